using System.Diagnostics;
using System.Globalization;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The start-up controller of the main scene. When created it loads the player settings and the language; then it
/// waits for the view graph, optionally starts the content delivery service, waits for the remote configuration
/// (which applies "GameConfig" and loads the catalogue), loads the profile on that catalogue, builds the shop items
/// and sends "init_completed", once. Whatever the fetch did, start-up goes on with the values available.
/// </summary>
public sealed class Init : Component
{
    /// <summary>The start-up steps, in the order they are walked.</summary>
    public enum STATE
    {
        /// <summary>Nothing to do (before start and after finishing).</summary>
        NONE,
        /// <summary>Waiting until the main view graph is initialised.</summary>
        INIT_VIEWS,
        /// <summary>Waiting for the content delivery service to finish initialising.</summary>
        INIT_TARN,
        /// <summary>Waiting for the remote configuration to complete.</summary>
        INIT_FIREBASE_REMOTE_CONFIG,
        /// <summary>Loading the profile (one frame).</summary>
        INIT_PROFILE,
        /// <summary>Done; "init_completed" goes out in the next frame.</summary>
        FINISHED,
    }

    /// <summary>Remote key of the configuration tree as JSON.</summary>
    public const string KEY_GAME_CONFIG = "GameConfig";
    /// <summary>Remote key of the catalogue in its JSON form.</summary>
    public const string KEY_SONGS = "Songs";
    /// <summary>Remote key of the catalogue in its delimited form, used when <c>UseTarn</c> is on.</summary>
    public const string KEY_TARN_SONGS = "TarnSongs";
    /// <summary>The game event that ends start-up and opens the main menu.</summary>
    public const string EVENT_INIT_COMPLETED = "init_completed";
    /// <summary>
    /// Longest start-up waits for the servers (content delivery, remote configuration), in wall-clock seconds from
    /// the scene's start: a server that accepts and never answers must not hold the menu back, so start-up then goes on
    /// with the values at hand (the earlier run's, else the packaged ones).
    /// </summary>
    public const double SERVER_WAIT_SECONDS = 2.5;
    /// <summary>Screen name reported once the services are ready.</summary>
    public const string SCREEN_NAME = "Init";

    /// <summary>The packaged catalogue in JSON form, relative to the packaged files.</summary>
    public static readonly string SongsTextPath = Path.Combine("Texts", "Songs.json");
    /// <summary>The packaged catalogue in delimited form, relative to the packaged files.</summary>
    public static readonly string TarnSongsTextPath = Path.Combine("Texts", "TarnSongs.txt");
    /// <summary>The text table, relative to the packaged files.</summary>
    public static readonly string TextsPath = Path.Combine("Texts", "Localization.csv");

    /// <summary>The catalogue; set by the scene, else the one found.</summary>
    public SongMgr? SongMgr;
    /// <summary>The profile store; set by the scene, else the one found.</summary>
    public ProfileMgr? ProfileMgr;
    /// <summary>The view kit's main graph; the one in use when start-up begins unless the scene sets another.</summary>
    public ViewGraph? MainGraph;
    /// <summary>The controller that builds the shop items; set by the scene, else the one of the run if any.</summary>
    public GameMgr? Game;
    /// <summary>The level camera, switched off while start-up and the menus show.</summary>
    public Camera? MainCamera;

    /// <summary>The current step.</summary>
    public STATE mState = STATE.NONE;

    private readonly List<string> mSteps = new();
    private readonly Stopwatch mServerWait = new();
    private bool mSubscribed;
    private bool mRemoteApplied;

    /// <summary>What start-up has done so far, in order: "settings", "configuration", "catalogue", "profile", "shop", "init_completed".</summary>
    public IReadOnlyList<string> Steps => mSteps;

    /// <summary>Raised by every <see cref="SetState"/> with the new state.</summary>
    public event Action<STATE>? StateChanged;

    /// <summary>Name of the start-up controller's object.</summary>
    public const string OBJECT_NAME = "Init";

    /// <summary>
    /// Builds the start-up objects in the current scene and returns the controller: the shared-services starter
    /// (unless one lives on from earlier), and the controller on the catalogue, the ball collection and the profile
    /// store of the scene (made when the scene has none).
    /// </summary>
    public static Init Create(GameMgr? game = null, Camera? mainCamera = null)
    {
        using (Objects.Build())
        {
            if (!Singleton<GameInitialManager>.HasInstance && Objects.FindObjectOfType<GameInitialManager>() == null)
                new GameObject(nameof(GameInitialManager)).AddComponent<GameInitialManager>();
            ShopMgr shop = Objects.FindObjectOfType<ShopMgr>() ?? new GameObject(nameof(ShopMgr)).AddComponent<ShopMgr>();
            SongMgr songs = Objects.FindObjectOfType<SongMgr>() ?? new GameObject(nameof(SongMgr)).AddComponent<SongMgr>();
            ProfileMgr profile = Objects.FindObjectOfType<ProfileMgr>() ?? new GameObject(nameof(ProfileMgr)).AddComponent<ProfileMgr>();
            profile.SongMgr ??= songs;
            profile.ShopMgr ??= shop;
            var init = new GameObject(OBJECT_NAME).AddComponent<Init>();
            init.SongMgr = songs;
            init.ProfileMgr = profile;
            init.Game = game;
            init.MainCamera = mainCamera;
            return init;
        }
    }

    /// <summary>Reads the packaged text table unless one is loaded already.</summary>
    public static void LoadTexts()
    {
        if (Localization.Keys.Count > 0) return;
        Localization.LoadFile(Path.Combine(AppPaths.Packaged, TextsPath));
    }

    protected override void Awake()
    {
        FirebaseManager.onCheckFirebaseDependencyFinish += CheckFirebaseDependencyFinish;
        FirebaseManager.onRemoteConfigFetchComplete += OnRemoteConfigFetchComplete;
        mSubscribed = true;
        LoadTexts();
        Guard("settings", () =>
        {
            Profile().InitSettings();
            ApplyStoredLanguage();
        });
        mSteps.Add("settings");
        if (MainCamera != null) MainCamera.Enabled = false;
    }

    protected override void Start()
    {
        MainGraph ??= ViewKit.Graph;
        mServerWait.Start();
        // A completion heard before this start has moved start-up on already.
        if (mState == STATE.NONE && !mRemoteApplied) SetState(STATE.INIT_VIEWS);
    }

    protected override void OnDestroy()
    {
        if (!mSubscribed) return;
        mSubscribed = false;
        FirebaseManager.onCheckFirebaseDependencyFinish -= CheckFirebaseDependencyFinish;
        FirebaseManager.onRemoteConfigFetchComplete -= OnRemoteConfigFetchComplete;
    }

    /// <summary>Stores the step, then runs its entry work.</summary>
    public void SetState(STATE state)
    {
        mState = state;
        StateChanged?.Invoke(state);
        if (state == STATE.INIT_TARN) StartTarn();
    }

    protected override void Update()
    {
        switch (mState)
        {
            case STATE.INIT_VIEWS:
                if (!(MainGraph ?? ViewKit.Graph).IsInitialized) break;
                // Read before any remote value is applied: the built-in default, or what an earlier step set.
                SetState(Config.Firebase.General.UseTarn ? STATE.INIT_TARN : STATE.INIT_FIREBASE_REMOTE_CONFIG);
                break;
            case STATE.INIT_TARN:
            case STATE.INIT_FIREBASE_REMOTE_CONFIG:
                if (mServerWait.Elapsed.TotalSeconds < SERVER_WAIT_SECONDS || mRemoteApplied) break;
                Development.Log(string.Create(CultureInfo.InvariantCulture,
                    $"Init: no answer from the server within {SERVER_WAIT_SECONDS:0.#} s ({mState}), starting on the values at hand"), LogLevel.Warning);
                OnRemoteConfigFetchComplete(false);
                break;
            case STATE.INIT_PROFILE:
                LoadProfile();
                SetState(STATE.FINISHED);
                break;
            case STATE.FINISHED:
                SetState(STATE.NONE);
                Complete();
                break;
        }
    }

    /// <summary>
    /// The Firebase services' dependency check ended. Ready: defaults, then the fetch, and the screen name "Init".
    /// Not ready: there is nothing to fetch from, so start-up goes on at once with the values available (the earlier
    /// run's, else the defaults) instead of waiting for a completion that never comes.
    /// </summary>
    public void CheckFirebaseDependencyFinish(bool result)
    {
        if (!result)
        {
            Development.Log("Init->CheckFirebaseDependencyFinish:False, starting without a fetch", LogLevel.Warning);
            RegisterDefaults(() => OnRemoteConfigFetchComplete(false));
            return;
        }
        SetDefaultValueForRemoteConfig();
        UserPropertiesTracker.Instance.AddScreen(SCREEN_NAME);
        TrackingMgr.Track1st(TrackingMgr.HEADPHONE);
    }

    /// <summary>Registers the three remote defaults and, once the registration has ended, starts the fetch.</summary>
    public void SetDefaultValueForRemoteConfig()
    {
        Development.Log("Init->SetDefaultValueForRemoteConfig", LogLevel.Warning);
        RegisterDefaults(() => FirebaseManager.Instance.FetchRemoteDataData(false));
    }

    /// <summary>
    /// The fetch ended (whatever its result): applies "GameConfig" to both configuration copies, loads the catalogue
    /// from "Songs" (or, with <c>UseTarn</c>, from "TarnSongs") and moves start-up to the profile step, from whichever
    /// step it was in. Start-up goes on once; a later call is logged and ignored.
    /// </summary>
    public void OnRemoteConfigFetchComplete(bool result)
    {
        if (mRemoteApplied)
        {
            Development.Log("Init->OnRemoteConfigFetchComplete:" + result + " ignored, start-up already went on", LogLevel.Warning);
            return;
        }
        mRemoteApplied = true;
        Development.Log("Init->OnRemoteConfigFetchComplete:" + result, LogLevel.Warning);
        // A "GameConfig" that cannot be read is logged by the configuration and the defaults stay.
        Guard("configuration", () => Config.ApplyRemote(RemoteConfigService.GetValue(KEY_GAME_CONFIG)));
        mSteps.Add("configuration");
        Guard("catalogue", LoadCatalogue);
        mSteps.Add("catalogue");
        SetState(STATE.INIT_PROFILE);
    }

    // The profile builds its song list from the catalogue and the shop items take their locks from the profile.
    private void LoadProfile()
    {
        Guard("profile", () =>
        {
            Profile().Init();
            ApplyStoredLanguage();
        });
        mSteps.Add("profile");
        GameMgr? game = Controller();
        if (game != null) Guard("shop items", game.CreateShopItem);
        else Development.Log("Init: no controller in this scene, no shop items to build", LogLevel.Information);
        mSteps.Add("shop");
    }

    private void Complete()
    {
        mSteps.Add(EVENT_INIT_COMPLETED);
        // Measured for the start-up budget (launch to a usable menu); never read by the game.
        double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Init: {EVENT_INIT_COMPLETED} at {sinceLaunch:0.000} s after launch, {Time.RealTimeSinceStart:0.000} s of game time"));
        GameEventMgr.SendEvent(EVENT_INIT_COMPLETED);
        StartupDriver.MarkReady();
    }

    private void StartTarn()
    {
        // The key goes to the service and nowhere else.
        string key = InitialSettings.Data.tarn_app_key;
        try { TarnService.Instance.Initialize(key, OnTarnFailed, OnTarnReady); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Init content delivery start");
            LeaveTarn();
        }
    }

    private void OnTarnFailed(string problem)
    {
        Development.Log("Init->Tarn initialisation failed: " + problem, LogLevel.Warning);
        LeaveTarn();
    }

    private void OnTarnReady(string config)
    {
        Development.Log("Init->Tarn initialised: " + config, LogLevel.Information);
        LeaveTarn();
    }

    // A completion heard meanwhile has moved start-up past this step: a late answer must not send it back.
    private void LeaveTarn()
    {
        if (!IsDestroyed && mState == STATE.INIT_TARN) SetState(STATE.INIT_FIREBASE_REMOTE_CONFIG);
    }

    private void ApplyStoredLanguage() => Localization.Language = Utils.LanguageId2Name(Profile().Language);

    private void RegisterDefaults(Action then)
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            // Written now, before any remote value has been applied: the built-in tree.
            [KEY_GAME_CONFIG] = ConfigJson.Write(Config.Firebase),
            [KEY_SONGS] = ReadPackaged(SongsTextPath),
            [KEY_TARN_SONGS] = ReadPackaged(TarnSongsTextPath),
        };
        Task registration;
        try { registration = RemoteConfigService.SetDefaultsAsync(defaults); }
        catch (Exception e) { registration = Task.FromException(e); }
        BackgroundWork.Track("remote defaults", registration.ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
                Development.Log("Init: the remote defaults were not registered: " + (task.Exception?.GetBaseException().Message ?? "cancelled"), LogLevel.Error);
            DoOnMainThread.QueueOnMainThread(() =>
            {
                if (!IsDestroyed) then();
            });
        }, TaskScheduler.Default));
    }

    private void LoadCatalogue()
    {
        SongMgr songs = Catalogue();
        bool tarn = Config.Firebase.General.UseTarn;
        string key = tarn ? KEY_TARN_SONGS : KEY_SONGS;
        string text = RemoteConfigService.GetValue(key);
        // Read on a worker while the splash showed, when that read was of this very text.
        SongMgr.CatalogueRead? prepared = StartupPrefetch.TakeCatalogue(text, tarn);
        bool loaded = prepared != null ? songs.LoadSong(prepared) : songs.LoadSong(tarn ? SongMgr.Csv2Json(text) : text);
        // An empty catalogue is no more playable than an unreadable one (and is what an unreadable delimited text becomes).
        if (loaded && songs.SongList.Count > 0) return;
        Development.Log($"Init: the \"{key}\" catalogue is not usable, loading the packaged one", LogLevel.Error);
        if (!songs.LoadSong(ReadPackaged(SongsTextPath)))
            Development.Log("Init: the packaged catalogue cannot be loaded either; there are no songs", LogLevel.Error);
    }

    private SongMgr Catalogue() => SongMgr ??= Objects.FindObjectOfType<SongMgr>() ?? SongMgr.Instance;

    private ProfileMgr Profile() => ProfileMgr ??= Objects.FindObjectOfType<ProfileMgr>() ?? ProfileMgr.Instance;

    private GameMgr? Controller() => Game ??= Singleton<GameMgr>.HasInstance ? Singleton<GameMgr>.Instance : null;

    private static string ReadPackaged(string relativePath)
    {
        string path = Path.Combine(AppPaths.Packaged, relativePath);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"Init: cannot read the packaged {relativePath}: {e.Message}", LogLevel.Error);
            return "";
        }
    }

    private static void Guard(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { EngineLog.Exception(e, "Init " + what); }
    }
}
