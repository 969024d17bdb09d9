/*
 * Holds event names as compile-time text for the analytics calls. The text itself is the identity:
 * AnalyticService.EventsNamed matches it exactly, case included, and the Firebase path rewrites
 * only blanks and "-", which none of these names contain. Changing a value therefore reports a
 * different event, while renaming a constant does not.
 */
namespace Velmora.Game.Analytics;

/// <summary>The names of the analytics events.</summary>
public static class AnalyticsEventConst
{
    // Songs and play.
    public const string SONG_START = "song_start";
    public const string SONG_AP = "song_ap";
    public const string SONG_RESULT = "song_result";
    public const string SONG_FAIL = "song_fail";
    /// <summary>
    /// Shares its text with the "song_end" counter key of UserPropertiesTracker, but logging this
    /// event does not raise that counter; AddSongEnd does.
    /// </summary>
    public const string SONG_END = "song_end";
    public const string SONG_REVIVAL = "song_revival";
    public const string SONG_RETRY = "song_retry";
    public const string SONG_CLICK = "song_click";
    public const string SONG_SUGGEST_SHOW = "song_suggest_show";
    public const string SONG_SUGGEST_CLICK = "song_suggest_click";
    public const string CONTINUE_IMPRESSION = "continue_impression";
    public const string SONG_IMPORT = "song_import";
    public const string SONG_IMPRESSION = "song_impression";
    public const string CHALLENGE_CLICK = "challenge_click";
    public const string CHALLENGE_ACCEPT = "challenge_accept";
    public const string LUCKY_EVENT_SHOW = "lucky_event_show";
    public const string LUCKY_EVENT_CLICK = "lucky_event_click";
    public const string LUCKY_EVENT_OPEN_BOX = "lucky_event_open_box";
    public const string BUTTON_CLICK = "button_click";
    public const string BACK_BUTTON = "back_button";
    /// <summary>
    /// A prefix whose trailing "_" expects a suffix. TrackingMgr builds its names from its own
    /// EVENT_PREFIX with the same text, so the first "logo" report becomes "first_session_logo_1";
    /// a change here alone does not reach those events.
    /// </summary>
    public const string FIRST_SESSION = "first_session_";

    // Interstitials.
    public const string FULLADS_SHOW_READY = "FullAds_Show_Ready";
    public const string FULLADS_CLICK = "FullAds_Click";
    public const string FULLADS_REQUEST = "FullAds_Request";
    /// <summary>
    /// All lower case, unlike the other interstitial names; matching its neighbours' style would
    /// make it a different event.
    /// </summary>
    public const string FULLADS_USER_ALL_SHOW = "fullads_user_all_show";
    public const string FULLADS_REQUEST_SUCCESS = "FullAds_Request_Success";
    public const string FULLADS_REQUEST_FAILED = "FullAds_Request_Failed";
    /// <summary>
    /// Not interchangeable with the "fullads_show" property key: UserPropertiesTracker looks keys
    /// up ordinally, so SetProperty would reject this mixed-case text.
    /// </summary>
    public const string FULLADS_SHOW = "FullAds_Show";
    public const string FULLADS_SHOW_FAILED = "FullAds_Show_Failed";
    public const string FULLADS_SHOW_NOTREADY = "FullAds_Show_NotReady";
    public const string FULLADS_FINISH = "FullAds_Finish";

    // Rewarded videos.
    public const string VIDEOADS_SHOW_READY = "VideoAds_Show_Ready";
    public const string VIDEOADS_REQUEST = "VideoAds_Request";
    public const string VIDEOADS_CLICK = "VideoAds_Click";
    public const string VIDEOADS_SHOW = "VideoAds_Show";
    public const string VIDEOADS_END = "VideoAds_End";
    public const string VIDEOADS_FINISH = "VideoAds_Finish";
    public const string VIDEOADS_SHOW_FAILED = "VideoAds_Show_Failed";
    public const string VIDEOADS_SHOW_NOTREADY = "VideoAds_Show_NotReady";
    public const string VIDEOADS_REQUEST_FAILED = "VideoAds_Request_Failed";

    // Banners.
    public const string BANNERADS_SHOW = "bannerads_show";
    public const string BANNERADS_CLICK = "bannerads_click";

    // Attribution.
    public const string AF_OPEN_SESSION = "af_open_session";

    // Declared for reports the game does not make.
    public const string TUTORIAL = "tutorial";
    public const string TUTORIAL_START = "tutorial_start";
    public const string TUTORIAL_FINISH = "tutorial_finish";
    public const string SHARE = "share";
    public const string ITEM_BUY = "item_buy";
    public const string CURRENCY_INCOME = "currency_income";
    public const string ITEM_USAGE = "item_usage";
    public const string STATUS_CHANGE = "status_change";
    public const string LEVEL_UP = "level_up";
}
