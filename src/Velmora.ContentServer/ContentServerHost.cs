using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Velmora.ContentServer.Routes;
using Velmora.RemoteData;

namespace Velmora.ContentServer;

/// <summary>The song and configuration server, running inside the calling process on 127.0.0.1.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    /// <summary>Folder under the content root holding the song files.</summary>
    public const string SongFolderName = RemoteLayout.SongFolderName;

    private readonly WebApplication _app;
    private readonly Lock _gate = new();
    private Task? _stopping;

    private ContentServerHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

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
        // The embedded server serves what it is given, so hostile values can be tried end to end; it only warns.
        foreach (string problem in CheckRemoteValues(options))
            app.Logger.LogWarning("Remote configuration: {Problem}", problem);
        var store = new AnalyticsStore(options.AnalyticsLogPath, app.Logger);
        string songFolder = Path.Combine(contentRoot, SongFolderName);
        SongFiles.Map(app, songFolder);
        RemoteConfig.Map(app, contentRoot, overridePath, TimeProvider.System, app.Logger);
        Tarn.Map(app, songFolder, options.TarnAppKey, store);
        Collector.Map(app, store);
        Health.Map(app);

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ContentServerHost(app, ReadBoundAddress(app));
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
            return _stopping ??= _app.StopAsync();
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
