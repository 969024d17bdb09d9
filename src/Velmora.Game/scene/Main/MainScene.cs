using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.DevTools;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Scene;

/// <summary>
/// The main scene as data: the level world, the managers wired to each other, the start-up objects, the canvas with
/// every view and popup, and the view graph (which game event shows which view).
/// </summary>
public static class MainScene
{
    public const string Name = "Main";
    /// <summary>Layer of the HUD, so that it can stay under the popups while the main views change.</summary>
    public const string HudLayer = "hud";
    public const string SHOP_VIEW = "Shop";
    public const string LUCKY_EVENT_VIEW = "LuckyEvent";
    public const string FILE_BROWSER_VIEW = "FileBrowser";
    public const string CHALLENGE_POPUP = "Challenge";
    public const string DELETE_SONG_POPUP = "DeleteSong";

    private sealed class State
    {
        public MainSceneParts? Parts;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>What the last build made, for tools and tests.</summary>
    public static MainSceneParts? Parts { get => sState.Value.Parts; private set => sState.Value.Parts = value; }

    static MainScene() => SingletonRegistry.Register(static () => Parts = null);

    /// <summary>Registers the main scene and the splash scene that leads to it.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SplashScene.Register();
    }

    /// <summary>Adds a driver that plays <paramref name="songId"/> from the main menu once start-up is ready (kept across scene loads).</summary>
    public static AutoPlayDriver AddAutoPlay(string songId, bool autoplay, int levels = 1)
    {
        using (Objects.Build())
        {
            var driver = new GameObject("AutoPlay").AddComponent<AutoPlayDriver>();
            // Added while the splash shows, it must outlive the switch to the main scene.
            Objects.DontDestroyOnLoad(driver.GameObject);
            driver.SongId = songId;
            driver.Autoplay = autoplay;
            driver.LevelCount = levels;
            return driver;
        }
    }

    private static void Build()
    {
        // The controller comes first, so nothing that asks for it during the build makes a second one.
        var controllerObject = new GameObject(nameof(GameMgr));
        var music = controllerObject.AddComponent<AudioSource>();
        music.IsMusic = true;
        var game = controllerObject.AddComponent<GameMgr>();
        game.MainAudio = music;

        LevelTemplates.ExplosionClip = Sfx("explosion.wav");
        LevelTemplates.DiamondClip = Sfx("diamond.wav");
        var world = LevelScene.Build(music, Sfx("win.wav"), Sfx("lose.wav"));

        var shop = new GameObject(nameof(ShopMgr)).AddComponent<ShopMgr>();
        shop.BallTemplates = LevelTemplates.BallTemplates;
        shop.BallDiamondTemplate = LevelTemplates.DiamondBall;
        shop.BallSprites = LevelTemplates.BallSprites(shop.LoadBall());
        var songs = new GameObject(nameof(SongMgr)).AddComponent<SongMgr>();
        var profile = new GameObject(nameof(ProfileMgr)).AddComponent<ProfileMgr>();
        profile.SongMgr = songs;
        profile.ShopMgr = shop;
        var loader = new GameObject(nameof(StreamingAssetLoader)).AddComponent<StreamingAssetLoader>();
        var beatDetector = new GameObject(nameof(BeatDetector)).AddComponent<BeatDetector>();
        var challenge = new GameObject(nameof(ChallengeMgr)).AddComponent<ChallengeMgr>();
        new GameObject(nameof(GameEventMgr)).AddComponent<GameEventMgr>();
        new GameObject(nameof(AdHelper)).AddComponent<AdHelper>();
        new GameObject(nameof(SecondAdNetwork)).AddComponent<SecondAdNetwork>();
        new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();
        new GameObject(nameof(UserPropertiesTracker)).AddComponent<UserPropertiesTracker>();
        new GameObject(nameof(AppsFlyerService)).AddComponent<AppsFlyerService>();
        new GameObject(nameof(FacebookMgr)).AddComponent<FacebookMgr>();

        world.ObjectMgr.ProfileMgr = profile;
        world.ObjectMgr.ChallengeMgr = challenge;

        // Before the canvas: start-up wakes first, so the stored language is in use before any view shows text.
        Init.LoadTexts();
        var startup = Init.Create(game, world.Camera);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ui = UiParts.Fill("UI", canvas.Transform);
        // Drawn first, so the menus and results cover the HUD.
        var ingame = Ingame.Build(ui.Transform);
        var mainMenu = MainMenu.Build(ui.Transform);
        mainMenu.GameObject.AddComponent<LocalNotification>();
        var loading = Loading.Build(ui.Transform);
        var youWin = YouWin.Build(ui.Transform);
        var youLose = YouLose.Build(ui.Transform);
        var reward = Reward.Build(ui.Transform);
        var settings = Settings.Build(ui.Transform);
        Cheat.Build(ui.Transform);
        var shopView = Shop.Build(ui.Transform);
        var luckyEvent = LuckyEvent.Build(ui.Transform, shop);
        FileBrowserView.Build(ui.Transform);
        PermissionSettingsPage.Build(ui.Transform);
        StartupView.Build(ui.Transform);
        PopupTutorial.Build(ui.Transform);
        PopupGiveUp.Build(ui.Transform);
        PopupLoading.Build(ui.Transform);
        PopupChallenge.Build(ui.Transform);
        PopupDeleteSong.Build(ui.Transform);
        PopupLanguage.Build(ui.Transform);
        PopupRate.Build(ui.Transform);
        PopupCalibration.Build(ui.Transform);
        ui.AddComponent<SoundKeys>();
        ui.AddComponent<ConfirmKey>();
        PopupNoDiamond.Build(ui.Transform);
        PopupNewBall.Build(ui.Transform);
        PopupExit.Build(ui.Transform);

        game.MainCamera = world.Camera;
        game.UICamera = ui.Transform;
        game.Basket = world.Basket;
        game.ObjectMgr = world.ObjectMgr;
        game.BackgroundMgr = world.BackgroundMgr;
        game.SongMgr = songs;
        game.ShopMgr = shop;
        game.ProfileMgr = profile;
        game.StreamingAssetLoader = loader;
        game.BeatDetector = beatDetector;
        loading.LoadingError?.AddComponent<AnalysisFailureNote>();
        // The system's own dialog: built last, above every view and popup of the game.
        PermissionPrompt.Build(ui.Transform);
        game.MainMenu = mainMenu;
        game.Loading = loading;
        game.Ingame = ingame;
        game.YouWin = youWin;
        game.YouLose = youLose;
        game.Reward = reward;
        game.Shop = shopView;
        game.Settings = settings;
        game.LuckyEvent = luckyEvent;

        ViewKit.Graph = BuildGraph();
        startup.MainGraph = ViewKit.Graph;

        new GameObject("MainSceneStart").AddComponent<MainSceneStart>();

        Parts = new MainSceneParts(world, game, canvas, startup);
    }

    /// <summary>
    /// Which game event shows which view. Start-up shows its own view until "init_completed"; every way home hides
    /// the HUD and the popups; a level loads behind the loading view and plays under the HUD; each end of a level
    /// shows the screen its flow ends in.
    /// </summary>
    public static ViewGraph BuildGraph()
    {
        var graph = new ViewGraph { StartView = StartupView.VIEW_NAME };
        foreach (var name in new[] { "init_completed", "home", "home_finish", "home_loading" })
            graph.On(name).HideAllPopups().Hide(Ingame.VIEW_NAME).Show(MainMenu.VIEW_NAME);
        foreach (var name in new[] { "select_song", "retry", "reload", "continue_completed" })
            graph.On(name).HideAllPopups().Hide(Ingame.VIEW_NAME).Show(Loading.VIEW_NAME);
        graph.On("start_game").Hide(Loading.VIEW_NAME).Show(Ingame.VIEW_NAME);
        foreach (var name in new[] { "you_win", "no_thank_result", "next_reward", "use_reward" })
            graph.On(name).Hide(Ingame.VIEW_NAME).Show(YouWin.VIEW_NAME);
        // Declining the continue of an endless replay counts as a win, which has already shown the gift screen or the
        // result by the time this event comes: only the lose view has to go.
        graph.On("no_thank_reward").Hide(Ingame.VIEW_NAME).Hide(YouLose.VIEW_NAME);
        graph.On("you_lose").Hide(Ingame.VIEW_NAME).Show(YouLose.VIEW_NAME);
        graph.On("check_reward").Hide(Ingame.VIEW_NAME).Show(Reward.VIEW_NAME);

        graph.On(MainMenu.EVENT_SETTINGS).Show(Settings.VIEW_NAME);
        graph.On(Settings.EVENT_BACK).HideAllPopups().Show(MainMenu.VIEW_NAME);
        graph.On(MainMenu.EVENT_SHOP).Show(SHOP_VIEW);
        graph.On("shop_back").HideAllPopups().Show(MainMenu.VIEW_NAME);
        graph.On(MainMenu.EVENT_LUCKY_EVENT).Show(LUCKY_EVENT_VIEW);
        graph.On("close_lucky_event").HideAllPopups().Show(MainMenu.VIEW_NAME);
        graph.On(LuckyEvent.EVENT_NO_THANK).HideAllPopups().Show(MainMenu.VIEW_NAME);
        graph.On("show_import_song").Show(FILE_BROWSER_VIEW);
        graph.On("close_file_browser").Show(MainMenu.VIEW_NAME);
        graph.On("show_delete_song").ShowPopup(DELETE_SONG_POPUP);
        graph.On(FileBrowserControl.EVENT_OPEN_SETTINGS).Show(PermissionSettingsPage.VIEW_NAME);
        graph.On(PermissionSettingsPage.EVENT_CLOSE).Show(FILE_BROWSER_VIEW);
        graph.On(PermissionSettingsPage.EVENT_CLOSE_TO_MENU).Show(MainMenu.VIEW_NAME);
        graph.On(Cheat.EVENT_SHOW).HideAllPopups().Show(Cheat.VIEW_NAME);
        graph.On(Cheat.EVENT_CLOSE).Show(MainMenu.VIEW_NAME);
        return graph;
    }

    private static AudioClip? Sfx(string file)
    {
        string path = Path.Combine(AppPaths.Packaged, "Audios", "Sfx", file);
        try { return File.Exists(path) ? AudioClip.FromFile(path) : null; }
        catch (Exception e)
        {
            EngineLog.Warning("main scene: sound " + file + " not loaded: " + e.Message);
            return null;
        }
    }
}

/// <summary>The main objects of a built main scene.</summary>
public sealed record MainSceneParts(LevelWorld World, GameMgr Game, Canvas Canvas, Init Startup);
