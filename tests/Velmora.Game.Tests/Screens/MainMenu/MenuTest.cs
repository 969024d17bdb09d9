using System.Numerics;
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>
/// The main menu built alone on a canvas, headless: the controller's object with its audio source, the catalogue,
/// the profile store and the loader wired as the main scene wires them, the English texts, the null audio backend,
/// a scripted pointer on a 540 × 960 window and a stepped clock. Song audio comes from the packaged song's file, so
/// previews load without a server.
/// </summary>
public abstract class MenuTest : LoopTest
{
    protected static readonly DateTime Now = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    protected readonly ScriptedInput Pointer = new(new Vector2(540, 960));
    protected readonly SteppedClock TestClock = new(Now);
    /// <summary>Game events sent since the menu was built, in order.</summary>
    protected readonly List<string> Events = new();

    protected MainMenu Menu = null!;
    protected GameMgr Game = null!;
    protected ProfileMgr Profile = null!;
    protected SongMgr Songs = null!;
    protected AudioSource Music = null!;

    protected MenuTest()
    {
        AudioSystem.Backend = NullAudioBackend.Instance;
        Input.Source = Pointer;
        Clock.Use(TestClock);
        GameRandom.Seed(1);
        Localization.LoadFile(Path.Combine(AppPaths.Packaged, "Texts", "Localization.csv"));
        Localization.Language = Localization.English;
    }

    public override void Dispose()
    {
        Clock.Use(new SystemClock());
        base.Dispose();
    }

    protected static SongInfo Song(string id, bool locked = false, int diamond = 0, string tag = "hidden", string category = SongCategory.All,
        int star = 0, bool completed = false) => new()
        {
            ID = id,
            Name = "Song " + id,
            Path = SongMgr.PACKAGED_SONG_PATH,
            Locked = locked,
            Diamond = diamond,
            Tag = tag,
            Category = category,
            Star = star,
            Completed = completed,
        };

    protected static SongInfo Imported(string id) => Song(id, category: SongCategory.All + "," + SongCategory.MySongs);

    /// <summary>The packaged song, a free one, one priced in diamonds, one behind a video, a new one, a Christmas one.</summary>
    protected static SongInfo[] SmallCatalogue =>
    [
        Song(SongMgr.PACKAGED_SONG_ID, star: 2), Song("free", tag: "HOT"), Song("priced", locked: true, diamond: 50),
        Song("video", locked: true), Song("fresh", tag: "new"), Song("xmas", category: "all,xmas"),
    ];

    /// <summary>The packaged song and <paramref name="count"/> − 1 more.</summary>
    protected static SongInfo[] Many(int count)
    {
        var songs = new SongInfo[count];
        songs[0] = Song(SongMgr.PACKAGED_SONG_ID);
        for (int i = 1; i < count; i++) songs[i] = Song("s" + i.ToString("000"), locked: i % 3 == 0, diamond: i % 6 == 0 ? 40 : 0);
        return songs;
    }

    /// <summary>
    /// Builds the managers and the menu, loads the catalogue and a fresh profile (not a first launch unless asked),
    /// lets <paramref name="prepare"/> adjust them, then runs the menu's scene-start work and two frames.
    /// </summary>
    protected MainMenu Build(SongInfo[]? catalogue = null, Action<ProfileMgr>? prepare = null, bool firstLaunch = false, bool init = true)
    {
        using (Objects.Build())
        {
            var controller = new GameObject(nameof(GameMgr));
            Music = controller.AddComponent<AudioSource>();
            Game = controller.AddComponent<GameMgr>();
            Game.MainAudio = Music;
            var managers = new GameObject("Managers");
            Songs = managers.AddComponent<SongMgr>();
            var shop = managers.AddComponent<ShopMgr>();
            Profile = managers.AddComponent<ProfileMgr>();
            Profile.SongMgr = Songs;
            Profile.ShopMgr = shop;
            var loader = new GameObject(nameof(StreamingAssetLoader)).AddComponent<StreamingAssetLoader>();
            new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();
            new GameObject(nameof(UserPropertiesTracker)).AddComponent<UserPropertiesTracker>();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var ui = UiParts.Fill("UI", canvas.Transform);
            Menu = MainMenu.Build(ui.Transform);
            Game.SongMgr = Songs;
            Game.ShopMgr = shop;
            Game.ProfileMgr = Profile;
            Game.StreamingAssetLoader = loader;
            Game.MainMenu = Menu;
        }
        Assert.True(Songs.LoadSong(JsonSerializer.Serialize(new SongData { List = (catalogue ?? SmallCatalogue).ToList() }, JsonDefaults.Options)));
        // Every song plays the packaged audio, so no preview needs the song server.
        foreach (var song in Songs.SongList) song.Path = SongMgr.PACKAGED_SONG_PATH;
        Profile.Init();
        Profile.FirstLaunch = firstLaunch;
        prepare?.Invoke(Profile);
        ViewKit.AddListener(Events.Add);
        if (init)
        {
            Menu.Init();
            Step(2);
        }
        return Menu;
    }

    protected SongListAdapter List => Menu.SongListView!;
    protected TabController Tabs => Menu.TabController!;
    protected ScrollRect Scroll => List.GetComponent<ScrollRect>()!;

    /// <summary>The row on screen that shows the song, or a failure.</summary>
    protected SelectSong Row(string id) => List.GetBaseItemBySongId(id)?.selectSong ?? throw new Xunit.Sdk.XunitException($"no row on screen for {id}");

    protected List<string> DataIds() => List.Data.Select(s => s.ID).ToList();

    /// <summary>Hides and shows the menu again, as going to a level and back home does.</summary>
    protected void ShowAgain()
    {
        Menu.GameObject.SetActive(false);
        Step();
        Menu.GameObject.SetActive(true);
        Step();
    }

    /// <summary>Scripted pointer positions for a canvas point.</summary>
    protected static Vector2 At(Vector2 canvas) => Canvas.CanvasToPointer(canvas);

    /// <summary>Drags from one canvas point to another over <paramref name="frames"/> frames and lets go.</summary>
    protected void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Pointer.Press(At(from));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Pointer.MoveTo(At(Vector2.Lerp(from, to, i / (float)frames)));
            Step();
        }
        Pointer.Release();
        Step();
    }

    /// <summary>A tap on a canvas point.</summary>
    protected void Tap(Vector2 canvas)
    {
        Pointer.Press(At(canvas));
        Step();
        Pointer.Release();
        Step();
    }

    /// <summary>A named object directly under the menu.</summary>
    protected GameObject MenuChild(string name) => Menu.Transform.Find(name)?.GameObject ?? throw new Xunit.Sdk.XunitException("no " + name);

    protected static Vector2 CentreOf(Component c) => RectTransform.Of(c.GameObject).CanvasRect.Center;
}
