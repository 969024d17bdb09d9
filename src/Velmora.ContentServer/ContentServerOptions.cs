namespace Velmora.ContentServer;

/// <summary>Where the content server finds its files, where it listens and what it accepts.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder holding <c>tresvik/</c> (song files) and <c>remote-config.json</c>; the repository's <c>content/server</c>.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Port on 127.0.0.1; 0 lets the system choose a free one (read it back from <see cref="ContentServerHost.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>A JSON file whose members replace or add remote configuration values (a null member removes one); null for none.</summary>
    public string? RemoteConfigOverridePath { get; set; }

    /// <summary>File that collected analytics lines are appended to as JSON lines; null keeps them in memory only.</summary>
    public string? AnalyticsLogPath { get; set; }

    /// <summary>
    /// The server's own folder: the SQLite database of collected events and published values, and the back office's
    /// token file. Null keeps both in memory (bounded) for this process only.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>A PostgreSQL connection (postgres://user:password@host:port/db or an Npgsql connection string) used instead of SQLite.</summary>
    public string? DatabaseUrl { get; set; }

    /// <summary>The back office's token as the operator set it; null makes one at first start in the data folder.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Bytes of analytics one game install may send per minute.</summary>
    public long InstallBytesPerMinute { get; set; } = AnalyticsStore.DefaultInstallBytesPerMinute;

    /// <summary>The clock of the analytics collector (received times, the per-minute bound); the system's when null.</summary>
    public TimeProvider? CollectorClock { get; set; }

    /// <summary>
    /// True when a database that cannot be opened should stop the server from starting (the stand-alone server);
    /// false turns collection off with a log line (the server inside the game).
    /// </summary>
    public bool RequireDatabase { get; set; }

    /// <summary>The application key the content delivery stand-in accepts; null accepts any key of 20 letters and digits.</summary>
    public string? TarnAppKey { get; set; }
}
