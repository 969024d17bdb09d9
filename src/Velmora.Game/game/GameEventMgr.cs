using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>Sends game events through the view kit and, while enabled, turns a fixed set of them into controller calls.</summary>
public class GameEventMgr : Component
{
    /// <summary>Path of the privacy-policy page below the studio's site.</summary>
    public const string PRIVACY_PATH = "/privacy-policy/";
    /// <summary>Path of the terms page below the studio's site.</summary>
    public const string TERMS_PATH = "/terms-and-conditions/";

    private Action<string>? mListener;

    /// <summary>Broadcasts a game event to every listener of the view kit.</summary>
    public static void SendEvent(string eventName) => ViewKit.SendEvent(eventName);

    /// <summary>Stores where the song was started as the controller's <c>mSongLocation</c>, then broadcasts the event.</summary>
    public static void SendEventWithLocation(string eventName, string location)
    {
        Singleton<GameMgr>.Instance.mSongLocation = location;
        SendEvent(eventName);
    }

    protected override void OnEnable() => ViewKit.AddListener(mListener ??= OnMessage);

    protected override void OnDisable()
    {
        if (mListener != null) ViewKit.RemoveListener(mListener);
    }

    /// <summary>Routes one game event; a missing or unknown name (matched exactly, case-sensitive) is ignored.</summary>
    public void OnMessage(string? message)
    {
        if (message == null) return;
        switch (message)
        {
            case "select_song": Game.Init(); break;
            case "retry": TrackingMgr.Track1st(TrackingMgr.RETRY); Game.Retry(); break;
            case "reload": Game.Reload(); break;
            case "continue": TrackingMgr.Track1st(TrackingMgr.CONTINUE); Game.ShowRewardVideoForContinue(); break;
            case "no_thanks": Game.NoThanks(); break;
            case "next_song": Game.NextSong(); break;
            case "home": Game.Home(""); break;
            case "home_finish":
                TrackingMgr.Track1st(TrackingMgr.HOME_FINISH);
                Singleton<ChallengeMgr>.Instance.StopChallenge();
                Game.Home("Result");
                break;
            case "home_loading": TrackingMgr.Track1st(TrackingMgr.HOME_LOADING); Game.Home("Loading"); break;
            case "next_reward": Game.NextReward(); break;
            case "open_reward": Game.OpenReward(); break;
            case "use_reward": Game.UseReward(); break;
            case "get_diamond": Game.ShowRewardVideoForDiamond(); break;
            case "get_diamond_multiply": Game.ShowRewardVideoForMultiplyDiamond(); break;
            case "import_song": Game.ImportSong(); break;
            case "delete_song": Game.DeleteSong(); break;
            case "show_challenge": Game.ShowChallenge(); break;
            case "share": Game.Share(); break;
            case "open_game_setting": Game.OpenGameSetting(); break;
            case "privacy": OpenSitePage(PRIVACY_PATH); break;
            case "term_of_service": OpenSitePage(TERMS_PATH); break;
            case "start_game": TrackingMgr.Track1st(TrackingMgr.LOADING_COMPLETE); break;
            case "you_win": TrackingMgr.Track1st(TrackingMgr.FINISH); break;
            case "you_lose": TrackingMgr.Track1st(TrackingMgr.DEAD); break;
        }
    }

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    private static void OpenSitePage(string path)
        => UrlOpener.Current.Open(UrlOpener.Combine(InitialSettings.Data.site_url, path));
}
