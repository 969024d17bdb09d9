namespace Velmora.Game;

/// <summary>
/// The first-session funnel: numbered events for the first steps a new player takes.
/// For now it only records the steps it is given.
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

    private static readonly List<string> sSteps = new();

    /// <summary>Steps recorded so far in this run, in order.</summary>
    public static IReadOnlyList<string> Steps => sSteps;

    /// <summary>Records one funnel step.</summary>
    public static void Track1st(string step) => sSteps.Add(step);

    internal static void Reset() => sSteps.Clear();
}
