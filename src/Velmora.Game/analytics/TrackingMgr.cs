using Velmora.Engine;

namespace Velmora.Game.Analytics;

/// <summary>
/// The first-session funnel: numbered events for the first steps a new player takes. The first call of a run counts
/// the session; only the player's first session reports, each step at most <see cref="MAX_REPORTS"/> times.
/// </summary>
public static class TrackingMgr
{
    public const string LOGO = "logo";
    public const string HEADPHONE = "headphone";
    public const string START_GAME = "start_game";
    public const string LOADING_COMPLETE = "loading_complete";
    public const string LOADING_FAIL = "loading_fail";
    public const string LOADING_RELOAD = "loading_reload";
    public const string HOME_LOADING = "home_loading";
    public const string DEAD = "dead";
    public const string RETRY = "retry";
    public const string CONTINUE = "continue";
    public const string HOME_RESULT = "home_result";
    public const string FINISH = "finish";
    public const string HOME_FINISH = "home_finish";
    public const string SUGGEST_SONG = "suggest_song";
    public const string SUGGEST_SONG_ADS = "suggest_song_ads";
    public const string NEW_SONG = "new_song";
    public const string NEW_SONG_ADS = "new_song_ads";
    public const string SHOP = "shop";
    public const string SHOP_UNLOCK_BALL = "shop_unlock_ball";

    /// <summary>Most reports of one step.</summary>
    public const int MAX_REPORTS = 9;
    /// <summary>What every funnel event's name starts with.</summary>
    public const string EVENT_PREFIX = "first_session_";

    /// <summary>The nineteen steps.</summary>
    public static readonly IReadOnlyList<string> STEPS =
    [
        LOGO, HEADPHONE, START_GAME, LOADING_COMPLETE, LOADING_FAIL, LOADING_RELOAD, HOME_LOADING, DEAD, RETRY,
        CONTINUE, HOME_RESULT, FINISH, HOME_FINISH, SUGGEST_SONG, SUGGEST_SONG_ADS, NEW_SONG, NEW_SONG_ADS, SHOP,
        SHOP_UNLOCK_BALL,
    ];

    private sealed class State
    {
        public bool mIsInit;
        public bool mIs1stSession;
        public readonly Dictionary<string, int> mEventCount = new(StringComparer.Ordinal);
        public readonly List<string> Steps = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref bool mIsInit => ref sState.Value.mIsInit;
    private static ref bool mIs1stSession => ref sState.Value.mIs1stSession;
    private static Dictionary<string, int> mEventCount => sState.Value.mEventCount;
    private static List<string> sSteps => sState.Value.Steps;

    /// <summary>Every step given to <see cref="Track1st"/> in this run, in order, reported or not.</summary>
    public static IReadOnlyList<string> Steps => sSteps;

    /// <summary>This run is the player's first session (known after the first call).</summary>
    public static bool Is1stSession => mIs1stSession;

    /// <summary>Reports one funnel step.</summary>
    public static void Track1st(string eventName)
    {
        sSteps.Add(eventName);
        if (!mIsInit)
        {
            var tracker = UserPropertiesTracker.Instance;
            tracker.AddSessionCount();
            mIs1stSession = tracker.GetCachedInt("session") == 1;
            mEventCount.Clear();
            foreach (var step in STEPS) mEventCount[step] = 0;
            mIsInit = true;
        }
        if (!mIs1stSession) return;
        if (eventName == null || !mEventCount.TryGetValue(eventName, out int count))
        {
            EngineLog.Warning("TrackingMgr: not a funnel step: " + eventName);
            return;
        }
        mEventCount[eventName] = ++count;
        if (count > MAX_REPORTS) return;
        try
        {
            AnalyticService.LogEvent(EVENT_PREFIX + eventName + "_" + count, null, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
        }
        catch (Exception)
        {
            // A funnel report never stops the step it reports.
        }
    }

    /// <summary>Forgets the run's funnel state (a fresh start).</summary>
    internal static void Reset()
    {
        mIsInit = false;
        mIs1stSession = false;
        mEventCount.Clear();
        sSteps.Clear();
    }
}
