using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Utils;

namespace Velmora.Game.Scene;

/// <summary>
/// What the main scene's first moments would otherwise spend, done on a worker while the splash shows: the ball skin
/// pictures (their maker is safe to call from any thread and keeps what it made), the first use of the record reader
/// for the texts start-up reads, and the first request of the run to the embedded song server (its "/health"
/// answer), so the remote-configuration fetch does not pay for setting up the connection. Nothing here touches the
/// scene or any game state; a failure only costs the time it would have saved.
/// </summary>
public static class MainScenePreload
{
    /// <summary>Longest wait for the server's answer.</summary>
    public static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Starts the work in the background; returns its task (never faulted).</summary>
    public static Task Start() => Task.Run(RunAsync).ContinueWith(t =>
    {
        if (t.IsFaulted) EngineLog.Warning("main scene preload: " + t.Exception!.GetBaseException().Message);
    }, TaskScheduler.Default);

    private static async Task RunAsync()
    {
        for (int style = 0; style <= BallSkins.DiamondStyle; style++) _ = BallSkins.Look(style);
        // The reader prepares each record type at its first use; an empty object is enough for that.
        _ = JsonSerializer.Deserialize<BallShopData>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<SongData>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<Profiles>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<ProfileSetting>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<FirebaseConfig>("{}", JsonDefaults.Options);
        await WarmServerAsync().ConfigureAwait(false);
    }

    // Only the server on this machine: a server elsewhere is asked for nothing the game did not ask for.
    private static async Task WarmServerAsync()
    {
        Uri? server = GameServices.Server;
        if (server == null || !server.IsLoopback) return;
        using var client = new HttpClient { Timeout = HealthTimeout };
        try
        {
            using HttpResponseMessage answer = await client.GetAsync(new Uri(server, "health")).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            // No server to warm: the fetch will find that out for itself.
        }
    }
}
