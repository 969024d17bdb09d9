using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;
using Velmora.Utils;

namespace Velmora.Game.Tests.Startup;

/// <summary>
/// Start-up tests: the real start-up objects, background work given wall-clock time between frames, the start-up
/// statics cleared around each test, and a "restart" that keeps only what reached the data folder.
/// </summary>
public abstract class StartupTest : LoopTest
{
    private readonly string mPackaged;

    protected StartupTest()
    {
        // Read here, not in a field initialiser: those run before the base class enters the test's context.
        mPackaged = AppPaths.Packaged;
        ResetStartup();
    }

    /// <summary>The catalogue text packaged with the game.</summary>
    protected static string PackagedSongs => File.ReadAllText(Path.Combine(AppPaths.Packaged, Init.SongsTextPath));

    /// <summary>The song identifiers of the packaged catalogue, in order.</summary>
    protected static string[] PackagedSongIds => IdsOf(PackagedSongs);

    protected static SongMgr Songs => SongMgr.Instance;

    protected static ProfileMgr Profile => ProfileMgr.Instance;

    protected static string[] CatalogueIds => Songs.SongList.Select(s => s.ID).ToArray();

    /// <summary>The configuration tree as JSON, to compare with another.</summary>
    protected static string Written(FirebaseConfig config) => ConfigJson.Write(config);

    protected static string BuiltIn => Written(new FirebaseConfig());

    /// <summary>Builds the start-up objects as a scene would and runs frames until start-up is ready.</summary>
    protected static Init Launch()
    {
        Init init = Init.Create();
        WaitFor(() => StartupDriver.IsReady);
        return init;
    }

    /// <summary>A new process on the same data folder: every static forgotten, unsaved preferences lost, files kept.</summary>
    protected void Restart()
    {
        // A process that ends waits for the profile's writer first.
        SavesWritten();
        Loop.Reset();
        SingletonRegistry.ResetAll();
        DoOnMainThread.ClearQueue();
        Config.Reset();
        Development.Reset();
        InitialSettings.Reset();
        TrackingMgr.Reset();
        // Switching the data folder away and back drops the preferences held in memory, as a new process would.
        AppPaths.PersistentData = TestDataDir + "-elsewhere";
        AppPaths.PersistentData = TestDataDir;
        ResetStartup();
    }

    /// <summary>A catalogue in JSON form with these song identifiers.</summary>
    protected static string CatalogueJson(params string[] ids) =>
        "{\"List\":[" + string.Join(",", ids.Select(id => $"{{\"ID\":\"{id}\",\"Name\":\"Song {id}\"}}")) + "]}";

    /// <summary>A catalogue in delimited form with these song identifiers (each also its service identifier).</summary>
    protected static string CatalogueDelimited(params string[] ids) =>
        "ID,TarnID,Name" + string.Concat(ids.Select(id => $"||{id},{id},Song {id}"));

    protected static string[] IdsOf(string catalogueJson) =>
        System.Text.Json.JsonSerializer.Deserialize<SongData>(catalogueJson, JsonDefaults.Options)!.List.Select(s => s.ID).ToArray();

    protected int CountLines(string line) => LogLines.Count(l => l == line);

    private static void ResetStartup()
    {
        RemoteConfigService.Reset();
        FirebaseManager.Reset();
        FirebaseDependencies.Reset();
        CloudMessaging.Reset();
        StartupDriver.Reset();
    }

    public override void Dispose()
    {
        ResetStartup();
        Localization.Language = Localization.English;
        AppPaths.Packaged = mPackaged;
        base.Dispose();
    }
}
