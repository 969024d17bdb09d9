using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Common;
using Velmora.Utils;

namespace Velmora.Game.Tests.Profile;

/// <summary>
/// Profile tests: preferences and packaged files in a temporary folder, a small catalogue and skin list, the
/// managers built as the scene wires them, and a "restart" that forgets everything not written to disk.
/// </summary>
public abstract class ProfileTest : GameTest
{
    /// <summary>Skins of the packaged list the tests use: ember and glacier share a style.</summary>
    protected const string PackagedBalls =
        "{\"Balls\":[{\"ID\":\"normal\",\"Style\":0,\"Locked\":false},{\"ID\":\"ember\",\"Style\":1,\"Locked\":true}," +
        "{\"ID\":\"glacier\",\"Style\":1,\"Locked\":true},{\"ID\":\"citrus\",\"Style\":2,\"Locked\":true}]}";

    protected static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
    protected const string FixedStamp = "20310405T060708Z";

    private readonly TempDir mTemp = new();
    private readonly List<string> mLog = new();

    protected ProfileTest()
    {
        AppPaths.Configure(DataDir, mTemp.PathOf("content"));
        Directory.CreateDirectory(Path.GetDirectoryName(ShopMgr.BallShopPath)!);
        WriteBallShop(PackagedBalls);
        EngineLog.Sink = (_, line) => mLog.Add(line);
    }

    protected string DataDir => mTemp.PathOf("data");

    protected string PrefsFile => Path.Combine(DataDir, Preferences.FileName);

    protected IReadOnlyList<string> LogLines => mLog;

    protected static void WriteBallShop(string? json)
    {
        if (json == null) File.Delete(ShopMgr.BallShopPath);
        else File.WriteAllText(ShopMgr.BallShopPath, json);
    }

    protected static string Json<T>(T value) => JsonSerializer.Serialize(value, JsonDefaults.Options);

    protected static SongInfo Song(string id, bool locked = false, int diamond = 0, string category = SongCategory.All) =>
        new() { ID = id, Name = "Song " + id, Locked = locked, Diamond = diamond, Category = category };

    protected static SongInfo Imported(string id) => Song(id, category: SongCategory.All + "," + SongCategory.MySongs);

    /// <summary>c1 free, c2 priced in diamonds, c3 unlocked by a video.</summary>
    protected static SongInfo[] Catalogue => [Song("c1"), Song("c2", locked: true, diamond: 40), Song("c3", locked: true)];

    protected sealed record Managers(SongMgr Songs, ShopMgr Shop, ProfileMgr Profile);

    /// <summary>The catalogue, the ball collection and the profile store on one object, the catalogue loaded.</summary>
    protected static Managers Scene(bool wire = true, SongInfo[]? catalogue = null)
    {
        var go = new GameObject("Managers");
        var songs = go.AddComponent<SongMgr>();
        var shop = go.AddComponent<ShopMgr>();
        var profile = go.AddComponent<ProfileMgr>();
        if (wire)
        {
            profile.SongMgr = songs;
            profile.ShopMgr = shop;
        }
        Assert.True(songs.LoadSong(Json(new SongData { List = (catalogue ?? Catalogue).ToList() })));
        return new Managers(songs, shop, profile);
    }

    /// <summary>A scene whose profile has been initialised as start-up does it.</summary>
    protected static Managers Started(SongInfo[]? catalogue = null)
    {
        var scene = Scene(catalogue: catalogue);
        scene.Profile.InitSettings();
        scene.Profile.Init();
        return scene;
    }

    protected static void StoreProfile(Profiles stored) => Preferences.SetString(ProfileMgr.KEY_PROFILES, Json(stored));

    /// <summary>
    /// The process ends without saving: preferences in memory and every object are gone; the file stays. A save
    /// already asked for is on the disk by then, as it is when the process is killed a moment after asking.
    /// </summary>
    protected void Restart()
    {
        Assert.True(ProfileSaver.WaitForIdle(TimeSpan.FromSeconds(30)));
        AppPaths.PersistentData = mTemp.PathOf("elsewhere");
        AppPaths.PersistentData = DataDir;
        Loop.Reset();
        SingletonRegistry.ResetAll();
    }

    public override void Dispose()
    {
        Clock.Use(new SystemClock());
        AppPaths.Configure(null, null);
        base.Dispose();
        mTemp.Dispose();
    }
}
