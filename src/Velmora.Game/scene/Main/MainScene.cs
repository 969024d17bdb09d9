using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.DevTools;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Scene;

/// <summary>
/// The main scene as data: the level world, the managers wired to each other, the canvas with every view and popup,
/// the view graph (which game event shows which view) and the start-up objects.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";
    /// <summary>Layer of the HUD, so that it can stay under the popups while the main views change.</summary>
    public const string HudLayer = "hud";

    /// <summary>What the last build made, for tools and tests.</summary>
    public static MainSceneParts? Parts { get; private set; }

    static MainScene() => SingletonRegistry.Register(static () => Parts = null);

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Adds a driver that plays <paramref name="songId"/> from the main menu once start-up is ready.</summary>
    public static AutoPlayDriver AddAutoPlay(string songId, bool autoplay, int levels = 1)
    {
        using (Objects.Build())
        {
            var driver = new GameObject("AutoPlay").AddComponent<AutoPlayDriver>();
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
        var challenge = new GameObject(nameof(ChallengeMgr)).AddComponent<ChallengeMgr>();
        new GameObject(nameof(GameEventMgr)).AddComponent<GameEventMgr>();
        new GameObject(nameof(AdHelper)).AddComponent<AdHelper>();
        new GameObject(nameof(AnalyticService)).AddComponent<AnalyticService>();
        new GameObject(nameof(UserPropertiesTracker)).AddComponent<UserPropertiesTracker>();

        world.ObjectMgr.ProfileMgr = profile;
        world.ObjectMgr.ChallengeMgr = challenge;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ui = UiParts.Fill("UI", canvas.Transform);
        // Drawn first, so the menus and results cover the HUD.
        var ingame = Ingame.Build(ui.Transform);
        var mainMenu = MainMenu.Build(ui.Transform);
        var loading = Loading.Build(ui.Transform);
        var youWin = YouWin.Build(ui.Transform);
        var youLose = YouLose.Build(ui.Transform);
        var reward = Reward.Build(ui.Transform);
        PopupTutorial.Build(ui.Transform);
        PopupGiveUp.Build(ui.Transform);
        PopupLoading.Build(ui.Transform);

        game.MainCamera = world.Camera;
        game.UICamera = ui.Transform;
        game.Basket = world.Basket;
        game.ObjectMgr = world.ObjectMgr;
        game.BackgroundMgr = world.BackgroundMgr;
        game.SongMgr = songs;
        game.ShopMgr = shop;
        game.ProfileMgr = profile;
        game.StreamingAssetLoader = loader;
        game.MainMenu = mainMenu;
        game.Loading = loading;
        game.Ingame = ingame;
        game.YouWin = youWin;
        game.YouLose = youLose;
        game.Reward = reward;

        ViewKit.Graph = BuildGraph();

        var startup = BootObjects.Build();
        var wiring = new GameObject("MainSceneStart").AddComponent<MainSceneStart>();
        wiring.Game = game;

        Parts = new MainSceneParts(world, game, canvas, startup);
    }

    /// <summary>Which game event shows which view.</summary>
    public static ViewGraph BuildGraph()
    {
        var graph = new ViewGraph { StartView = MainMenu.VIEW_NAME };
        foreach (var name in new[] { "init_completed", "home", "home_finish", "home_loading" })
            graph.On(name).HideAllPopups().Hide(Ingame.VIEW_NAME).Show(MainMenu.VIEW_NAME);
        foreach (var name in new[] { "select_song", "retry", "reload", "continue_completed" })
            graph.On(name).Hide(Ingame.VIEW_NAME).Show(Loading.VIEW_NAME);
        graph.On("start_game").Hide(Loading.VIEW_NAME).Show(Ingame.VIEW_NAME);
        foreach (var name in new[] { "you_win", "no_thank_result", "no_thank_reward", "next_reward", "use_reward" })
            graph.On(name).Hide(Ingame.VIEW_NAME).Show(YouWin.VIEW_NAME);
        graph.On("you_lose").Hide(Ingame.VIEW_NAME).Show(YouLose.VIEW_NAME);
        graph.On("check_reward").Hide(Ingame.VIEW_NAME).Show(Reward.VIEW_NAME);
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
public sealed record MainSceneParts(LevelWorld World, GameMgr Game, Canvas Canvas, StartupDriver Startup);
