using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The wrapper of the Firebase services (remote configuration, analytics, messaging) for the whole run: checks their
/// dependencies, fetches and activates the remote configuration and reports both ends through two static
/// notifications, always on the main thread. Library tasks end on worker threads; each hand-over to game state goes
/// through <see cref="DoOnMainThread.QueueOnMainThread"/>.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>
{
    /// <summary>Analytics collection is switched on once the dependencies are available.</summary>
    public bool enableFirebaseAnalytic = true;
    /// <summary>Messaging subscribes to <see cref="topic"/> once the dependencies are available.</summary>
    public bool enableFirebaseCloudMessage = true;
    /// <summary>Kept as a scene setting; the fetch runs whatever it says.</summary>
    public bool enableFirebaseRemoteConfig = true;
    /// <summary>Cache expiration of the fetch, in hours: within it a second fetch of the same run is served from the cache.</summary>
    public float remoteConfigFetchTimeExpire = 12f;

    /// <summary>What the dependency check reported; <see cref="DependencyStatus.UnavailableOther"/> until it ends.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>Analytics is ready: events given to <see cref="LogEvent(string)"/> are recorded.</summary>
    public bool isFirebaseAnalyticInitSuccess;
    /// <summary>The messaging topic subscribed to.</summary>
    public string topic = "TestTopic";

    // The latest events only: a long run must not keep every event it ever sent.
    private readonly RecentList<LoggedEvent> mLoggedEvents = new(2000, 1024 * 1024, static e => 48 + 2L * e.Name.Length
        + e.Parameters.Sum(p => 32 + 2L * (p.Name.Length + (p.Value as string)?.Length ?? 0)));
    private bool mInitStarted;
    private bool mMessagingSubscribed;

    private sealed class State
    {
        public Action<bool>? onCheckFirebaseDependencyFinish;
        public Action<bool>? onRemoteConfigFetchComplete;
        public int Generation;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>The dependency check ended: true when the services are ready (false when they are not, so start-up can go on).</summary>
    public static event Action<bool>? onCheckFirebaseDependencyFinish
    {
        add => sState.Value.onCheckFirebaseDependencyFinish += value;
        remove => sState.Value.onCheckFirebaseDependencyFinish -= value;
    }

    /// <summary>The fetch ended: true when it ran without a task error, false otherwise. Raised once per fetch.</summary>
    public static event Action<bool>? onRemoteConfigFetchComplete
    {
        add => sState.Value.onRemoteConfigFetchComplete += value;
        remove => sState.Value.onRemoteConfigFetchComplete -= value;
    }

    /// <summary>One analytics parameter: an integer (long), a floating-point number (double) or a text.</summary>
    public readonly record struct Parameter(string Name, object Value);

    /// <summary>An analytics event as the service received it.</summary>
    public sealed record LoggedEvent(string Name, IReadOnlyList<Parameter> Parameters);

    /// <summary>The analytics events received so far (until analytics reaches a collector, this is where they go).</summary>
    public IReadOnlyList<LoggedEvent> LoggedEvents => mLoggedEvents;

    /// <summary>Starts the dependency check; its end is handled on the main thread. Only the first call does anything.</summary>
    public void Init()
    {
        if (mInitStarted)
        {
            Development.Log("FirebaseManager.Init called again; the first check stands", LogLevel.Warning);
            return;
        }
        mInitStarted = true;
        DoOnMainThread.Instance.Initial();
        Task<DependencyStatus> check;
        try { check = FirebaseDependencies.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        BackgroundWork.Track("dependency check", check.ContinueWith(task =>
        {
            DependencyStatus status = DependencyStatus.UnavailableOther;
            if (task.IsCompletedSuccessfully) status = task.Result;
            else Development.Log("Firebase dependency check failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"), LogLevel.Warning);
            DoOnMainThread.QueueOnMainThread(() => DependencyCheckEnded(status));
        }, TaskScheduler.Default));
    }

    /// <summary>Starts the fetch with the cache expiration of <see cref="remoteConfigFetchTimeExpire"/>; <paramref name="isTest"/> has no effect.</summary>
    public void FetchRemoteDataData(bool isTest)
    {
        Development.Log("RemoteConfig Fetching data...", LogLevel.Information);
        float hours = float.IsFinite(remoteConfigFetchTimeExpire) && remoteConfigFetchTimeExpire > 0 ? remoteConfigFetchTimeExpire : 0f;
        Task fetch;
        try { fetch = RemoteConfigService.FetchAsync(TimeSpan.FromHours(hours)); }
        catch (Exception e) { fetch = Task.FromException(e); }
        int generation = Volatile.Read(ref sGeneration);
        // A fetch that ends after a reset belongs to the state before it and raises nothing.
        BackgroundWork.Track("remote configuration fetch", fetch.ContinueWith(t =>
        {
            if (generation == Volatile.Read(ref sGeneration)) FetchRemoteComplete(t);
        }, TaskScheduler.Default));
    }

    /// <summary>
    /// Judges an ended fetch task (from any thread): a task that did not complete is a task error and raises
    /// <see cref="onRemoteConfigFetchComplete"/> with false; otherwise the last fetch status decides what is logged,
    /// fetched values are activated, and the notification is raised with true. Everything after the first line runs
    /// on the main thread.
    /// </summary>
    public void FetchRemoteComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        bool taskError = !fetchTask.IsCompletedSuccessfully;
        if (fetchTask.IsCanceled) Development.Log("RemoteConfig Fetch canceled.", LogLevel.Warning);
        else if (fetchTask.IsFaulted)
        {
            Development.Log("RemoteConfig Fetch encountered an error.", LogLevel.Warning);
            Development.Log("RemoteConfig fetch error: " + fetchTask.Exception!.GetBaseException().Message, LogLevel.Information);
        }
        DoOnMainThread.QueueOnMainThread(() =>
        {
            if (taskError) FetchFailed();
            else FetchEnded();
        });
    }

    /// <summary>The text with every space and every "-" replaced by "_", as analytics names must be.</summary>
    public static string ValidateFirebaseName(string? text) => (text ?? "").Replace(' ', '_').Replace('-', '_');

    /// <summary>Logs an analytics event without parameters.</summary>
    public void LogEvent(string name) => Record(name, []);

    /// <summary>Logs an analytics event with these parameters.</summary>
    public void LogEvent(string name, params Parameter[] parameters) => Record(name, parameters ?? []);

    /// <summary>
    /// Logs an analytics event from a parameter map, in the map's order: names validated, a long stays an integer,
    /// a float or double a floating-point number, anything else becomes its text (numbers in plain decimal).
    /// </summary>
    public void LogEvent(string name, IDictionary<string, object?>? parameters)
    {
        try
        {
            string validName = ValidateFirebaseName(name);
            if (parameters == null || parameters.Count == 0)
            {
                LogEvent(validName);
                return;
            }
            var converted = new Parameter[parameters.Count];
            int i = 0;
            foreach (var (key, value) in parameters)
                converted[i++] = new Parameter(ValidateFirebaseName(key), AsParameterValue(value));
            LogEvent(validName, converted);
        }
        catch (Exception e)
        {
            EngineLog.Error("Firebase LogEvent Exception:" + e.Message);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Every library result reaches the game through the main-thread queue: its object must exist before any arrives.
        if (IsTheInstance) DoOnMainThread.Instance.Initial();
    }

    protected override void OnEnable()
    {
        if (!IsTheInstance) return;
        CloudMessaging.TokenRegistrationOnInitEnabled = true;
        SubscribeMessaging();
    }

    protected override void OnDisable() => UnsubscribeMessaging();

    protected override void OnDestroy()
    {
        if (enableFirebaseCloudMessage) UnsubscribeMessaging();
    }

    /// <summary>Forgets every subscriber of the two notifications (a fresh start).</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref sGeneration);
        sState.Value.onCheckFirebaseDependencyFinish = null;
        sState.Value.onRemoteConfigFetchComplete = null;
    }

    private static ref int sGeneration => ref sState.Value.Generation;

    private void DependencyCheckEnded(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Development.Log("Could not resolve all Firebase dependencies: " + status, LogLevel.Error);
            Raise(sState.Value.onCheckFirebaseDependencyFinish, false, nameof(onCheckFirebaseDependencyFinish));
            return;
        }
        Development.Log("Velmora InitializeFirebase", LogLevel.Information);
        if (enableFirebaseAnalytic) isFirebaseAnalyticInitSuccess = true;
        if (enableFirebaseCloudMessage)
        {
            CloudMessaging.SubscribeAsync(topic);
            Development.Log("Firebase Messaging Initialized", LogLevel.Information);
        }
        Raise(sState.Value.onCheckFirebaseDependencyFinish, true, nameof(onCheckFirebaseDependencyFinish));
    }

    private static void FetchFailed()
    {
        if (InitialSettings.ErrorConfig || InitialSettings.Data.enable_log_analytics)
            Development.Log("Firebase RemoteConfig Fetch Error", LogLevel.Warning);
        Raise(sState.Value.onRemoteConfigFetchComplete, false, nameof(onRemoteConfigFetchComplete));
    }

    private static void FetchEnded()
    {
        Development.Log("Firebase RemoteConfig Fetch completed successfully!, Developer to do with Firebase Remote Config Here", LogLevel.Information);
        switch (RemoteConfigService.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                BackgroundWork.Track("remote configuration activation", RemoteConfigService.ActivateAsync().ContinueWith(activation =>
                {
                    if (!activation.IsCompletedSuccessfully)
                        Development.Log("RemoteConfig activation failed: " + (activation.Exception?.GetBaseException().Message ?? "cancelled"), LogLevel.Warning);
                    DoOnMainThread.QueueOnMainThread(() => Raise(sState.Value.onRemoteConfigFetchComplete, true, nameof(onRemoteConfigFetchComplete)));
                }, TaskScheduler.Default));
                Development.Log(string.Format(CultureInfo.InvariantCulture, "RemoteConfig Remote data loaded and ready (last fetch time {0}).",
                    Format(RemoteConfigService.LastFetchTime)), LogLevel.Information);
                break;
            case LastFetchStatus.Failure:
                Development.Log(RemoteConfigService.LastFetchFailureReason == FetchFailureReason.Throttled
                    ? "RemoteConfig Fetch throttled until " + Format(RemoteConfigService.ThrottledEndTime)
                    : "RemoteConfig Fetch failed for unknown reason", LogLevel.Information);
                Raise(sState.Value.onRemoteConfigFetchComplete, true, nameof(onRemoteConfigFetchComplete));
                break;
            default:
                Development.Log("RemoteConfig Latest Fetch call still pending.", LogLevel.Information);
                Raise(sState.Value.onRemoteConfigFetchComplete, true, nameof(onRemoteConfigFetchComplete));
                break;
        }
    }

    private void Record(string name, Parameter[] parameters)
    {
        if (!isFirebaseAnalyticInitSuccess) return;
        var logged = new LoggedEvent(name, (Parameter[])parameters.Clone());
        mLoggedEvents.Add(logged);
        FirebaseAnalytics.LogEvent(logged.Name, logged.Parameters);
    }

    private static object AsParameterValue(object? value) => value switch
    {
        long l => l,
        double d => d,
        float f => (double)f,
        null => "",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void SubscribeMessaging()
    {
        if (mMessagingSubscribed) return;
        mMessagingSubscribed = true;
        CloudMessaging.MessageReceived += OnMessageReceived;
        CloudMessaging.TokenReceived += OnTokenReceived;
    }

    private void UnsubscribeMessaging()
    {
        if (!mMessagingSubscribed) return;
        mMessagingSubscribed = false;
        CloudMessaging.MessageReceived -= OnMessageReceived;
        CloudMessaging.TokenReceived -= OnTokenReceived;
    }

    private static void OnMessageReceived(CloudMessage message)
    {
        Development.Log("title: " + message.Title, LogLevel.Information);
        Development.Log("body: " + message.Body, LogLevel.Information);
        Development.Log("from: " + message.From, LogLevel.Information);
        Development.Log("link: " + message.Link, LogLevel.Information);
        foreach (var (key, value) in message.Data) Development.Log("data:  " + key + ": " + value, LogLevel.Information);
    }

    // The token identifies the device: it stays out of the log.
    private static void OnTokenReceived(string token) => Development.Log("Firebase Received Registration Token: ", LogLevel.Information);

    private static void Raise(Action<bool>? handlers, bool result, string what)
    {
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList().Cast<Action<bool>>())
        {
            try { handler(result); }
            catch (Exception e) { EngineLog.Exception(e, "FirebaseManager " + what); }
        }
    }

    private static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
