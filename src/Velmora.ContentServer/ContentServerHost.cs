using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;
using Velmora.ContentServer.Admin;
using Velmora.ContentServer.Routes;
using Velmora.ContentServer.Storage;
using Velmora.RemoteData;

namespace Velmora.ContentServer;

/// <summary>The song and configuration server, running inside the calling process on 127.0.0.1.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    /// <summary>Folder under the content root holding the song files.</summary>
    public const string SongFolderName = RemoteLayout.SongFolderName;

    private readonly WebApplication _app;
    private readonly AnalyticsStore _store;
    private readonly EventDatabase? _db;
    private readonly Lock _gate = new();
    private Task? _stopping;

    private ContentServerHost(WebApplication app, Uri baseAddress, AnalyticsStore store, EventDatabase? db, string? adminTokenPath)
    {
        _app = app;
        BaseAddress = baseAddress;
        _store = store;
        _db = db;
        AdminTokenPath = adminTokenPath;
    }

    /// <summary>Writes every analytics entry queued so far to the database.</summary>
    public Task FlushAnalyticsAsync() => _store.FlushAsync();

    /// <summary>Where collected events and published values are kept ("off" when nowhere).</summary>
    public string DatabaseDescription => _db?.Description ?? "off";

    /// <summary>The file holding the back office's token, or null when the operator set it or it is kept in memory.</summary>
    public string? AdminTokenPath { get; }

    /// <summary>The server's root address, such as http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The song file server address the game puts before a song's file name: <see cref="BaseAddress"/> plus "tresvik/".</summary>
    public string SongFileAddress => BaseAddress.AbsoluteUri + SongFolderName + "/";

    /// <summary>Starts a server with <paramref name="options"/> and returns once it accepts connections.</summary>
    /// <exception cref="DirectoryNotFoundException">The content root does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound (for example, it is in use).</exception>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.ContentRoot))
            throw new ArgumentException("ContentRoot is required", nameof(options));
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be from 0 to 65535");
        string contentRoot = Path.GetFullPath(options.ContentRoot);
        if (!Directory.Exists(contentRoot))
            throw new DirectoryNotFoundException("content folder not found: " + contentRoot);
        string? overridePath = string.IsNullOrEmpty(options.RemoteConfigOverridePath) ? null : Path.GetFullPath(options.RemoteConfigOverridePath);

        WebApplication app = Build(options.Port);
        // The embedded server serves what it is given, so hostile values can be tried end to end; it only warns, and
        // in the background: reading a large catalogue twice must not hold back the game's window.
        ILogger checkLogger = app.Logger;
        _ = Task.Run(() =>
        {
            try
            {
                foreach (string problem in CheckRemoteValues(options))
                    checkLogger.LogWarning("Remote configuration: {Problem}", problem);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                // The server stopped before the check ended; nobody is left to warn.
            }
        }, ct);
        EventDatabase? db = OpenDatabase(options, app.Logger);
        var store = new AnalyticsStore(db, options.AnalyticsLogPath, app.Logger, options.CollectorClock ?? TimeProvider.System, options.InstallBytesPerMinute);
        var published = db is null ? null : new PublishedValues(db, TimeProvider.System);
        AdminAccess access = CreateAccess(options, db, app.Logger);
        string songFolder = Path.Combine(contentRoot, SongFolderName);
        string remoteConfigPath = Path.Combine(contentRoot, RemoteConfig.FileName);
        SongFiles.Map(app, songFolder);
        RemoteConfig.Map(app, contentRoot, overridePath, TimeProvider.System, app.Logger, published is null ? null : published.Current);
        Tarn.Map(app, songFolder, options.TarnAppKey, store);
        Collector.Map(app, store);
        Health.Map(app);
        AdminRoutes.Map(app, access, db, published, () => RemoteConfig.Read(remoteConfigPath, overridePath, published?.Current()),
            () => RemoteConfig.Read(remoteConfigPath, null), RemoteValueCheck.Problems, TimeProvider.System, app.Logger);

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            if (db is not null)
                await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ContentServerHost(app, ReadBoundAddress(app), store, db, access.TokenPath);
    }

    // PostgreSQL when asked for, else SQLite in the data folder, else SQLite in memory. A database that cannot be
    // opened stops a server that requires one and turns collection off in one that does not.
    private static EventDatabase? OpenDatabase(ContentServerOptions options, ILogger logger)
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(options.DatabaseUrl))
                return EventDatabase.OpenPostgres(options.DatabaseUrl);
            if (options.DataDirectory is not null)
                return EventDatabase.OpenFile(options.DataDirectory);
            return EventDatabase.OpenMemory();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
            or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            if (options.RequireDatabase)
                throw new IOException("the database could not be opened: " + e.Message, e);
            logger.LogWarning("Analytics collection and publishing off: the database could not be opened ({Message})", e.Message);
            return null;
        }
    }

    private static AdminAccess CreateAccess(ContentServerOptions options, EventDatabase? db, ILogger logger)
    {
        try
        {
            return AdminAccess.Create(options.AdminToken, db is null || db.InMemory && options.DataDirectory is null ? null : options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (options.RequireDatabase)
                throw;
            logger.LogWarning("Back office token not written ({Message}); the back office is closed for this run", e.Message);
            return AdminAccess.Create(null, null);
        }
    }

    /// <summary>
    /// What a game client would have to drop from the remote values these options serve (the content folder's
    /// remote-config.json with the override applied), read with the game's own readers: one line per member, naming
    /// it ("GameConfig.Life.Max: text, not a whole number"). Empty when every value reaches the game whole.
    /// </summary>
    public static IReadOnlyList<string> CheckRemoteValues(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string basePath = Path.Combine(Path.GetFullPath(options.ContentRoot), RemoteConfig.FileName);
        string? overridePath = string.IsNullOrEmpty(options.RemoteConfigOverridePath) ? null : Path.GetFullPath(options.RemoteConfigOverridePath);
        System.Text.Json.Nodes.JsonObject values;
        try
        {
            values = RemoteConfig.Read(basePath, overridePath);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException)
        {
            // InvalidOperationException: a text that is not valid Unicode (a lone surrogate escape).
            return ["the remote configuration cannot be read: " + e.Message];
        }
        var texts = new List<KeyValuePair<string, string?>>();
        foreach ((string name, System.Text.Json.Nodes.JsonNode? value) in values)
            texts.Add(new(name, value?.GetValue<string>()));
        return RemoteDataCheck.RemoteValues(texts).Select(member => member.ToString()).ToList();
    }

    /// <summary>Stops accepting requests and lets running ones finish for up to two seconds. Safe to call more than once.</summary>
    public Task StopAsync()
    {
        lock (_gate)
            return _stopping ??= StopAndWriteAsync();
    }

    // Requests in flight finish first, then everything they queued reaches the database.
    private async Task StopAndWriteAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _store.DisposeAsync().ConfigureAwait(false);
        if (_db is not null)
            await _db.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the server and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // The empty builder reads no appsettings or environment variables, so nothing on the player's machine can move
    // the server off loopback, and it starts in a few milliseconds.
    private static WebApplication Build(int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.AddServerHeader = false;
            // A backstop only: every route that reads a body enforces its own, smaller limit.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, SilentLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The host only reports start failures here, with a stack trace, and the caller receives the same exception.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        return builder.Build();
    }

    private static Uri ReadBoundAddress(WebApplication app)
    {
        // Kestrel reports the port it actually bound, which is how a request for port 0 learns its port.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server reported no address");
        var bound = new Uri(first);
        return new Uri($"http://127.0.0.1:{bound.Port}/");
    }
}
