using System.Reflection;
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Services.Ads;
using Velmora.Game.UI;
using Velmora.Game.UI.Hud;
using Velmora.Utils;

namespace Velmora.Game.Scene;

/// <summary>
/// What the main scene's first moments would otherwise spend, done on workers while the splash shows: the pictures
/// the views and the level draw in code (the ball skins; icons; HUD, menu, file browser, lucky board, ad, gift and
/// countdown art), the first use of the record reader for the texts start-up reads, and the first request of the run
/// to the embedded song server (its "/health" answer), so the remote-configuration fetch does not pay for setting up
/// the connection. The splash lets the main scene in only once this is done, so no picture is ever made on two
/// threads at once. Nothing here touches the scene or any game state; a failure only costs the time it would have
/// saved.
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
        typeof(UiSprites), typeof(HudSprites), typeof(MenuSprites), typeof(IconSprites), typeof(LevelLooks), typeof(BrowserSprites),
        typeof(LuckySprites), typeof(AdSprites), typeof(RewardAppear), typeof(YouLose.CountdownRing),
    };

    private static async Task RunAsync()
    {
        var pictures = Task.WhenAll(Array.ConvertAll(sPictureHolders, type => Task.Run(() => Fill(type)))
            .Append(Task.Run(AdSprites.PrepareGlyphs)));
        try
        {
            for (int style = 0; style <= BallSkins.DiamondStyle; style++) _ = BallSkins.Look(style);
            WarmRecordReader();
            await WarmServerAsync().ConfigureAwait(false);
        }
        finally
        {
            // Whatever failed here, the preload ends only after the last picture is made.
            await pictures.ConfigureAwait(false);
        }
    }

    // The reader and the writer prepare each record type at its first use, per set of options, and a nested type only
    // when a text reaches it: the packaged catalogue and a whole configuration tree (written as the remote defaults
    // are, read as "GameConfig" is) reach every type of those two. A damaged catalogue is start-up's to report.
    private static void WarmRecordReader()
    {
        _ = JsonSerializer.Deserialize<BallShopData>("{}", JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<Profiles>(JsonSerializer.Serialize(new Profiles(), JsonDefaults.Options), JsonDefaults.Options);
        _ = JsonSerializer.Deserialize<ProfileSetting>(JsonSerializer.Serialize(new ProfileSetting(), JsonDefaults.Options), JsonDefaults.Options);
        _ = ConfigJson.TryParse(ConfigJson.Write(new FirebaseConfig()), out _);
        try { _ = JsonSerializer.Deserialize<SongData>(PackagedCatalogue(), JsonDefaults.Options); }
        catch (JsonException) { }
    }

    // The packaged catalogue's text, or an empty object when it cannot be read.
    private static string PackagedCatalogue()
    {
        try { return File.ReadAllText(Path.Combine(AppPaths.Packaged, Init.SongsTextPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "{}"; }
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
