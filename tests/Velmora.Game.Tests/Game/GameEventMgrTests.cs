using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Common;
using Velmora.Utils;

namespace Velmora.Game.Tests.Game;

public class GameEventMgrTests : GameTest
{
    private readonly GameEventMgr mRouter;
    private readonly GameMgr mGame;
    private readonly List<string> mCalls = new();

    public GameEventMgrTests()
    {
        mGame = new GameObject("GameMgr").AddComponent<GameMgr>();
        mGame.Called += mCalls.Add;
        mRouter = new GameObject("GameEvents").AddComponent<GameEventMgr>();
    }

    /// <summary>
    /// The rows with other capitals, a trailing space or no text expect nothing at all: names are
    /// matched exactly and an unknown name is ignored.
    /// </summary>
    public static TheoryData<string, string[], string[]> Routes => new()
    {
        // game event, controller calls, funnel steps (sent before the call)
        { "select_song", new[] { "Init" }, Array.Empty<string>() },
        { "retry", new[] { "Retry" }, new[] { TrackingMgr.RETRY } },
        { "reload", new[] { "Reload" }, new[] { TrackingMgr.LOADING_RELOAD } },   // the controller counts the reload itself
        { "continue", new[] { "ShowRewardVideoForContinue" }, new[] { TrackingMgr.CONTINUE } },
        { "no_thanks", new[] { "NoThanks" }, Array.Empty<string>() },
        { "next_song", new[] { "NextSong" }, Array.Empty<string>() },
        { "home", new[] { "Home()" }, Array.Empty<string>() },
        { "home_finish", new[] { "Home(Result)" }, new[] { TrackingMgr.HOME_FINISH } },
        { "home_loading", new[] { "Home(Loading)" }, new[] { TrackingMgr.HOME_LOADING } },
        { "next_reward", new[] { "NextReward" }, Array.Empty<string>() },
        { "open_reward", new[] { "OpenReward" }, Array.Empty<string>() },
        { "use_reward", new[] { "UseReward" }, Array.Empty<string>() },
        { "get_diamond", new[] { "ShowRewardVideoForDiamond" }, Array.Empty<string>() },
        { "get_diamond_multiply", new[] { "ShowRewardVideoForMultiplyDiamond" }, Array.Empty<string>() },
        { "import_song", new[] { "ImportSong" }, Array.Empty<string>() },
        { "delete_song", new[] { "DeleteSong" }, Array.Empty<string>() },
        { "show_challenge", new[] { "ShowChallenge" }, Array.Empty<string>() },
        { "share", new[] { "Share" }, Array.Empty<string>() },
        { "open_game_setting", new[] { "OpenGameSetting" }, Array.Empty<string>() },
        { "start_game", Array.Empty<string>(), new[] { "loading_complete" } },
        { "you_win", Array.Empty<string>(), new[] { "finish" } },
        { "you_lose", Array.Empty<string>(), new[] { "dead" } },
        { "Select_Song", Array.Empty<string>(), Array.Empty<string>() },
        { "SELECT_SONG", Array.Empty<string>(), Array.Empty<string>() },
        { "select_song ", Array.Empty<string>(), Array.Empty<string>() },
        { "init_completed", Array.Empty<string>(), Array.Empty<string>() },
        { "", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_event_routes_to_its_call_and_FunnelStep(string message, string[] calls, string[] funnel)
    {
        mRouter.OnMessage(message);

        Assert.Equal(calls, mCalls);
        Assert.Equal(funnel, TrackingMgr.Steps);
        Assert.Empty(Opener.Requested);
    }

    [Fact]
    public void FunnelStep_is_sent_before_the_call()
    {
        int stepsSeenByRetry = -1;
        Development.Enabled = true;
        EngineLog.Sink = (_, line) => { if (line == "GameMgr.Retry") stepsSeenByRetry = TrackingMgr.Steps.Count; };

        mRouter.OnMessage("retry");

        Assert.Equal(1, stepsSeenByRetry);
    }

    [Fact]
    public void Home_finish_stops_the_challenge_too()
    {
        mRouter.OnMessage("home_finish");
        Assert.Equal(new[] { "StopChallenge" }, Singleton<ChallengeMgr>.Instance.Calls);
    }

    [Fact]
    public void A_missing_message_is_ignored()
    {
        mRouter.OnMessage(null);
        Assert.Empty(mCalls);
    }

    [Fact]
    public void Sent_events_reach_the_router_while_it_is_enabled()
    {
        GameEventMgr.SendEvent("select_song");
        Step();
        Assert.Equal(new[] { "Init" }, mCalls);

        mRouter.GameObject.SetActive(false);
        GameEventMgr.SendEvent("retry");
        Step();
        Assert.Equal(new[] { "Init" }, mCalls);

        mRouter.GameObject.SetActive(true);
        GameEventMgr.SendEvent("next_song");
        Step();
        Assert.Equal(new[] { "Init", "NextSong" }, mCalls);
    }

    [Fact]
    public void SendEventWithLocation_stores_the_location_first()
    {
        string? locationAtInit = null;
        EngineLog.Sink = (_, line) => { if (line == "GameMgr.Init") locationAtInit = mGame.mSongLocation; };

        GameEventMgr.SendEventWithLocation("select_song", "Main Menu");
        Step();

        Assert.Equal("Main Menu", mGame.mSongLocation);
        Assert.Equal("Main Menu", locationAtInit);
    }

    [Theory]
    [InlineData("privacy", "https://velmora.example/privacy-policy/")]
    [InlineData("term_of_service", "https://velmora.example/terms-and-conditions/")]
    public void Web_page_events_open_the_site_page(string message, string address)
    {
        mRouter.OnMessage(message);

        Assert.Equal(new[] { address }, Opener.Opened);
        Assert.Empty(mCalls);
    }

    [Theory]
    [InlineData("https://studio.example", "https://studio.example/privacy-policy/")]
    [InlineData("https://studio.example/games/", "https://studio.example/games/privacy-policy/")]
    public void The_page_address_follows_the_site_setting(string site, string address)
    {
        using var dir = new TempDir();
        InitialSettings.Load(dir.Write("settings.json", $$"""{"site_url":"{{site}}"}"""));

        mRouter.OnMessage("privacy");

        Assert.Equal(new[] { address }, Opener.Opened);
    }

    [Fact]
    public void A_site_setting_that_is_not_a_web_address_opens_nothing()
    {
        using var dir = new TempDir();
        InitialSettings.Load(dir.Write("settings.json", """{"site_url":"file:///etc"}"""));

        mRouter.OnMessage("privacy");

        Assert.Empty(Opener.Opened);
    }
}
