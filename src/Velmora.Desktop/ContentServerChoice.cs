using Velmora.ContentServer;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Desktop;

/// <summary>
/// Which song and configuration server the game uses: the embedded one on loopback by default (so a first run has
/// every song), the one --content-server names, or none with "off". A server that cannot start leaves the game
/// running without one.
/// </summary>
internal static class ContentServerChoice
{
    /// <summary>Points the game at the chosen server; returns the embedded server to stop at exit, or null.</summary>
    public static ContentServerHost? Apply(Options options)
    {
        if (options.ContentServer == "off")
        {
            EngineLog.Info("content server: off");
            GameServices.UseServer(null);
            return null;
        }
        if (options.ContentServer != null)
        {
            EngineLog.Info($"content server: {options.ContentServer}");
            GameServices.UseServer(new Uri(options.ContentServer));
            return null;
        }
        string root = Path.Combine(AppPaths.Packaged, "server");
        try
        {
            ContentServerHost host = ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentRoot = root,
                Port = 0,
                RemoteConfigOverridePath = options.RemoteConfig,
                // Collected events and published values stay in the player's data folder; one that cannot be
                // written turns collection off and the game plays on.
                DataDirectory = Path.Combine(AppPaths.PersistentData, "server"),
            }).GetAwaiter().GetResult();
            EngineLog.Info($"content server: embedded at {host.BaseAddress}, serving {root}"
                + (options.RemoteConfig != null ? $" with the remote values of {options.RemoteConfig} laid over" : "")
                + $"; analytics: {host.DatabaseDescription}; back office token: {host.AdminTokenPath ?? "none"}");
            GameServices.UseServer(host.BaseAddress);
            return host;
        }
        catch (Exception e)
        {
            EngineLog.Error($"content server: the embedded server did not start ({e.GetType().Name}: {e.Message}); running without one");
            GameServices.UseServer(null);
            return null;
        }
    }

    /// <summary>Stops the embedded server; a failure to stop is only logged, the run is over anyway.</summary>
    public static void Stop(ContentServerHost? host)
    {
        if (host == null) return;
        try { host.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { EngineLog.Warning($"content server: stopping failed ({e.Message})"); }
    }
}
