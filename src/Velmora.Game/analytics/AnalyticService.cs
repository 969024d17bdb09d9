using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Analytics;

/// <summary>
/// Routes one event to the engine's analytics, Firebase and AppsFlyer as its <see cref="ANALYTIC_MODULE"/> says, in
/// that order. Delivery is fire-and-forget: a service that is not ready drops the event, nothing is queued or retried.
/// Every event handed to <see cref="LogEvent"/> is also kept in <see cref="Events"/> for the run.
/// </summary>
public sealed class AnalyticService : SingletonMono<AnalyticService>
{
    private static readonly string STARS = new('*', 72);

    /// <summary>When false, <see cref="LogEvent"/> does nothing.</summary>
    public bool isEnableAnalytics = true;
    /// <summary>When true, every event is also written to the engine log.</summary>
    public bool isShowDebugLog = true;
    /// <summary>The AppsFlyer gate, opened by <see cref="AppsFlyerService.Init"/>.</summary>
    public bool isInitAppFlyerSuccess;
    /// <summary>The text form of the last AppsFlyer event's parameters (one map, reused).</summary>
    public readonly Dictionary<string, string> paraConvert = new(StringComparer.Ordinal);

    private readonly List<AnalyticEvent> mEvents = new();

    /// <summary>The AppsFlyer gate, read and written.</summary>
    public bool IsInitAppFlyerSuccess
    {
        get => isInitAppFlyerSuccess;
        set => isInitAppFlyerSuccess = value;
    }

    /// <summary>The events logged in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticEvent> Events => mEvents;

    /// <summary>Logs one event through the scene's analytics service.</summary>
    public static void LogEvent(string customEventName, Dictionary<string, object>? eventData, ANALYTIC_MODULE type)
        => Instance.Log(customEventName, eventData, type);

    /// <summary>Logs a prepared event record to the engine's analytics and Firebase.</summary>
    public static void OnAnalyticLogEvent(CustomEvent customEvent)
    {
        ArgumentNullException.ThrowIfNull(customEvent);
        LogEvent(customEvent.eventName, customEvent.eventParams, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
    }

    /// <summary>The events of that name logged in this run, oldest first.</summary>
    public List<AnalyticEvent> EventsNamed(string name)
    {
        var found = new List<AnalyticEvent>();
        foreach (var e in mEvents)
            if (e.Name == name) found.Add(e);
        return found;
    }

    /// <summary>The text with every blank and every "-" replaced by "_", as Firebase names must be.</summary>
    public static string ValidateFirebaseName(string? text) => FirebaseManager.ValidateFirebaseName(text);

    /// <summary>The engine analytics service's custom event, values in their own kinds.</summary>
    public void EngineLogEvent(string name, Dictionary<string, object>? data)
    {
        try { EngineAnalytics.CustomEvent(name, data); }
        catch (Exception e) { EngineLog.Error("Engine analytics event failed: " + e.Message); }
    }

    /// <summary>Firebase forwarding: dropped until the Firebase wrapper reports analytics ready.</summary>
    public void FirebaseLogEvent(string name, Dictionary<string, object>? data)
    {
        if (!FirebaseManager.HasInstance || !FirebaseManager.Instance.isFirebaseAnalyticInitSuccess) return;
        try
        {
            var firebase = FirebaseManager.Instance;
            string validName = ValidateFirebaseName(name);
            if (data == null)
            {
                firebase.LogEvent(validName);
                return;
            }
            var map = new Dictionary<string, object?>(data.Count, StringComparer.Ordinal);
            foreach (var (key, value) in data) map[key] = value;
            firebase.LogEvent(validName, map);
        }
        catch (Exception e)
        {
            EngineLog.Error("Firebase LogEvent Exception:" + e.Message);
        }
    }

    /// <summary>AppsFlyer forwarding: dropped until the gate is open; parameters go as texts.</summary>
    public void AppsFlyerLogEvent(string name, Dictionary<string, object>? data)
    {
        if (!isInitAppFlyerSuccess) return;
        if (data != null)
        {
            paraConvert.Clear();
            foreach (var (key, value) in data) paraConvert[key] = TextOf(value);
            try { AppsFlyerSdk.SendEvent(name, paraConvert); }
            catch (Exception e) { EngineLog.Error("AF TrackRichEvent Exception: " + e.Message); }
            return;
        }
        try
        {
            AppsFlyerSdk.SendEvent(name, new Dictionary<string, string> { ["test"] = "test" });
        }
        catch (Exception e)
        {
            EngineLog.Error("AF TrackRichEvent messageError: " + e.Message);
        }
    }

    /// <summary>Facebook takes no events.</summary>
    public void FacebookLogEvent(string name, Dictionary<string, object>? data) { }

    private void Log(string name, Dictionary<string, object>? data, ANALYTIC_MODULE type)
    {
        if (!isEnableAnalytics) return;
        name ??= "";
        var parameters = new List<KeyValuePair<string, object>>(data?.Count ?? 0);
        if (data != null)
            foreach (var p in data) parameters.Add(p);
        mEvents.Add(new AnalyticEvent(name, parameters, type, Clock.UtcNow));
        if (isShowDebugLog) EngineLog.Info(Describe(name, data));

        var (engine, firebase, appsFlyer) = Destinations(type);
        if (engine) EngineLogEvent(name, data);
        if (firebase) FirebaseLogEvent(name, data);
        if (appsFlyer) AppsFlyerLogEvent(name, data);
    }

    /// <summary>Which services a module code delivers to: engine analytics, Firebase, AppsFlyer.</summary>
    public static (bool Engine, bool Firebase, bool AppsFlyer) Destinations(ANALYTIC_MODULE type) => type switch
    {
        ANALYTIC_MODULE.ALL or ANALYTIC_MODULE.FACEBOOK or ANALYTIC_MODULE.ENGINE_FIREBASE_APPSFLYER => (true, true, true),
        ANALYTIC_MODULE.ENGINE => (true, false, false),
        ANALYTIC_MODULE.FIREBASE => (false, true, false),
        ANALYTIC_MODULE.APPSFLYER => (false, false, true),
        ANALYTIC_MODULE.ENGINE_FIREBASE or ANALYTIC_MODULE.ENGINE_FACEBOOK_FIREBASE or ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER => (true, true, false),
        ANALYTIC_MODULE.ENGINE_APPFLYER or ANALYTIC_MODULE.ENGINE_APPFLYER_FACEBOOK => (true, false, true),
        _ => (false, false, false),   // ENGINE_FACEBOOK goes nowhere
    };

    private static string Describe(string name, Dictionary<string, object>? data)
    {
        var sb = new StringBuilder("==========EVENT NAME: ").Append(name).Append("=========");
        if (data == null) return sb.ToString();
        sb.Append('\n').Append(STARS);
        foreach (var (key, value) in data)
            sb.Append("\nPARA NAME: ").Append(key).Append(" - PARA VALUE: ").Append(TextOf(value));
        return sb.Append('\n').Append(STARS).ToString();
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) AnalyticsFiles.Flush(TimeSpan.FromSeconds(1));
    }

    protected override void OnApplicationQuit() => AnalyticsFiles.Flush(TimeSpan.FromSeconds(2));
}
