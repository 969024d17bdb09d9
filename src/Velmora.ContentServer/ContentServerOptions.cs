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

    /// <summary>The application key the content delivery stand-in accepts; null accepts any key of 20 letters and digits.</summary>
    public string? TarnAppKey { get; set; }
}
