using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The start-up at launch, up to a loaded profile: player settings and language when created; build settings, the
/// main-thread queue and the Firebase services when started; remote configuration defaults and one fetch once the
/// services are ready; then the configuration, the catalogue and the profile, in that order, and <see cref="Ready"/>.
/// Whatever the fetch did, start-up goes on with the values available.
/// </summary>
public sealed class StartupDriver : Component
{
    /// <summary>Remote key of the configuration tree as JSON.</summary>
    public const string KEY_GAME_CONFIG = "GameConfig";
    /// <summary>Remote key of the catalogue in its JSON form.</summary>
    public const string KEY_SONGS = "Songs";
    /// <summary>Remote key of the catalogue in its delimited form, used when <c>UseTarn</c> is on.</summary>
    public const string KEY_TARN_SONGS = "TarnSongs";

    /// <summary>The packaged catalogue in JSON form, relative to the packaged files.</summary>
    public static readonly string SongsTextPath = Path.Combine("Texts", "Songs.json");
    /// <summary>The packaged catalogue in delimited form, relative to the packaged files.</summary>
    public static readonly string TarnSongsTextPath = Path.Combine("Texts", "TarnSongs.txt");

    /// <summary>The catalogue; set by the scene, else the one found.</summary>
    public SongMgr? SongMgr;
    /// <summary>The profile store; set by the scene, else the one found.</summary>
    public ProfileMgr? ProfileMgr;

    private bool mSubscribed;
    private bool mCompleted;

    /// <summary>Raised once the configuration, the catalogue and the profile are in place (on the main thread).</summary>
    public static event Action? Ready;

    /// <summary>True from the moment <see cref="Ready"/> is raised.</summary>
    public static bool IsReady { get; private set; }

    protected override void Awake()
    {
        FirebaseManager.onCheckFirebaseDependencyFinish += CheckFirebaseDependencyFinish;
        FirebaseManager.onRemoteConfigFetchComplete += OnRemoteConfigFetchComplete;
        mSubscribed = true;
        ProfileMgr profile = Profile();
        profile.InitSettings();
        Localization.Language = Utils.LanguageId2Name(profile.Language);
    }

    protected override void Start()
    {
        InitialSettingData settings = InitialSettings.Load();
        // Damaged or missing settings are logged by the reader; the services then keep their own defaults.
        if (InitialSettings.ErrorConfig) Development.Log("Init: the build settings are missing, the services run on their defaults", LogLevel.Warning);
        else Development.Enabled = settings.enable_log_analytics;
        DoOnMainThread.Instance.Initial();
        FirebaseManager.Instance.Init();
    }

    protected override void OnDestroy()
    {
        if (!mSubscribed) return;
        mSubscribed = false;
        FirebaseManager.onCheckFirebaseDependencyFinish -= CheckFirebaseDependencyFinish;
        FirebaseManager.onRemoteConfigFetchComplete -= OnRemoteConfigFetchComplete;
    }

    /// <summary>
    /// The Firebase services' dependency check ended. Ready: defaults, then the fetch. Not ready: there is nothing to
    /// fetch from, so start-up goes on at once with the values available (the earlier run's, else the defaults).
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
    /// from "Songs" (or, with <c>UseTarn</c>, from "TarnSongs"), loads the profile and raises <see cref="Ready"/>.
    /// Start-up goes on once; a later call is logged and ignored.
    /// </summary>
    public void OnRemoteConfigFetchComplete(bool result)
    {
        if (mCompleted)
        {
            Development.Log("Init->OnRemoteConfigFetchComplete:" + result + " ignored, start-up already went on", LogLevel.Warning);
            return;
        }
        mCompleted = true;
        Development.Log("Init->OnRemoteConfigFetchComplete:" + result, LogLevel.Warning);
        // A "GameConfig" that cannot be read is logged by the configuration and the defaults stay.
        Guard("configuration", () => Config.ApplyRemote(RemoteConfigService.GetValue(KEY_GAME_CONFIG)));
        Guard("catalogue", LoadCatalogue);
        // The profile builds its song list from the catalogue, so it comes last.
        Guard("profile", () =>
        {
            ProfileMgr profile = Profile();
            profile.Init();
            Localization.Language = Utils.LanguageId2Name(profile.Language);
        });
        IsReady = true;
        Action? ready = Ready;
        if (ready == null) return;
        foreach (Action handler in ready.GetInvocationList().Cast<Action>()) Guard("Ready handler", handler);
    }

    /// <summary>Forgets the start-up of a previous run (tests and a fresh start).</summary>
    internal static void Reset()
    {
        Ready = null;
        IsReady = false;
    }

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
        registration.ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
                Development.Log("Init: the remote defaults were not registered: " + (task.Exception?.GetBaseException().Message ?? "cancelled"), LogLevel.Error);
            DoOnMainThread.QueueOnMainThread(() =>
            {
                if (!IsDestroyed) then();
            });
        }, TaskScheduler.Default);
    }

    private void LoadCatalogue()
    {
        SongMgr songs = Catalogue();
        bool tarn = Config.Firebase.General.UseTarn;
        string key = tarn ? KEY_TARN_SONGS : KEY_SONGS;
        string text = RemoteConfigService.GetValue(key);
        // An empty catalogue is no more playable than an unreadable one (and is what an unreadable delimited text becomes).
        if (songs.LoadSong(tarn ? SongMgr.Csv2Json(text) : text) && songs.SongList.Count > 0) return;
        Development.Log($"Init: the \"{key}\" catalogue is not usable, loading the packaged one", LogLevel.Error);
        if (!songs.LoadSong(ReadPackaged(SongsTextPath)))
            Development.Log("Init: the packaged catalogue cannot be loaded either; there are no songs", LogLevel.Error);
    }

    private SongMgr Catalogue() => SongMgr ??= Objects.FindObjectOfType<SongMgr>() ?? SongMgr.Instance;

    private ProfileMgr Profile() => ProfileMgr ??= Objects.FindObjectOfType<ProfileMgr>() ?? ProfileMgr.Instance;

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
