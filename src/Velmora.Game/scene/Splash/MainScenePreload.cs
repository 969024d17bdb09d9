using System.Reflection;
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.UI;
using Velmora.Game.UI.Hud;
using Velmora.Utils;

namespace Velmora.Game.Scene;

/// <summary>
/// What the main scene's first moments would otherwise spend, done on workers while the splash shows: the pictures
/// the views and the level draw in code (the ball skins, icons, HUD and menu art), the first use of the record reader
/// for the texts start-up reads, and the first request of the run to the embedded song server (its "/health"
/// answer), so the remote-configuration fetch does not pay for setting up the connection. The splash lets the main
/// scene in only once this is done, so no picture is ever made on two threads at once. Nothing here touches the scene
/// or any game state; a failure only costs the time it would have saved.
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

    /// <summary>
    /// The holders of the views' and the level's pictures: each keeps what its getters make, and nothing in the splash
    /// scene reads them, so a worker may fill them before the main scene exists. One worker per holder.
    /// </summary>
    private static readonly Type[] sPictureHolders =
    {
        typeof(UiSprites), typeof(HudSprites), typeof(MenuSprites), typeof(IconSprites), typeof(LevelLooks),
    };

    private static async Task RunAsync()
    {
        var pictures = Task.WhenAll(Array.ConvertAll(sPictureHolders, type => Task.Run(() => Fill(type))));
        for (int style = 0; style <= BallSkins.DiamondStyle; style++) _ = BallSkins.Look(style);
        // The reader prepares each record type at its first use; an empty object is enough for that.
        _ = JsonSerializer.Deserialize<BallShopData>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<SongData>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<Profiles>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<ProfileSetting>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<FirebaseConfig>("{}", JsonDefaults.Options);
        await WarmServerAsync().ConfigureAwait(false);
        await pictures.ConfigureAwait(false);
    }

    // Every picture the holder offers, made now and kept by the holder.
    private static void Fill(Type holder)
    {
        foreach (PropertyInfo property in holder.GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (property.PropertyType == typeof(Sprite) || property.PropertyType == typeof(Texture2D)) _ = property.GetValue(null);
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
