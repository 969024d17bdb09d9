using Defines;
using Velmora.Engine;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Pacing;

/// <summary>
/// When an interstitial is due (time since the last ad, levels lost, a rewarded video just watched), the first-launch
/// grace, the test build, and which network is asked; in the real main scene with a fake network behind the helper.
/// </summary>
public sealed class PacingTests : FlowTest
{
    private FakeAdsProvider mAds = null!;

    private void LaunchWithAds(Action? beforeReady = null)
    {
        mAds = FakeAds.InstallOne();
        Launch(beforeReady);
        FakeAds.Start();
    }

    private static void Advance(double seconds) => ((SteppedClock)Clock.Current).Advance(seconds);

    public static TheoryData<double, int, bool, bool, bool> Occasions => new()
    {
        // seconds since the last ad, levels lost since, a video watched since, interstitial due, the video still counted after
        { 0, 0, false, false, false },
        { 29.9, 0, false, false, false },
        { 30, 0, false, true, false },
        { 0, 1, false, false, false },
        { 0, 2, false, true, false },
        { 9.9, 0, true, false, true },
        { 10, 0, true, true, false },
        // The plain time test passes first, so the watched video stays counted for the next occasion.
        { 30, 0, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Occasions))]
    public void An_interstitial_is_due_by_time_by_lost_levels_or_a_while_after_a_watched_video(double seconds, int lost, bool watched,
        bool due, bool watchedAfter)
    {
        var ads = Config.Firebase.Ads;
        ads.DelayBeforeFirstFS = 40;
        ads.DelayBetweenFS = 30;
        ads.DelayBetweenRVAndFS = 10;
        ads.MaxGamesBetweenFS = 2;
        LaunchWithAds();
        Game.ResetAdsTimer();
        Game.mAdsNumDead = lost;
        Game.mIsWatchedRV = watched;
        Advance(seconds);

        Assert.Equal(due, Game.CanShowInterstitial());
        Assert.Equal(watchedAfter, Game.mIsWatchedRV);
    }

    [Fact]
    public void A_test_build_never_shows_one()
    {
        LaunchWithAds();
        Config.IS_TEST_BUILD = true;
        Game.mAdsNumDead = 10;
        Advance(1000);

        Assert.False(Game.CanShowInterstitial());
        Game.ShowInterstitial();
        Assert.Empty(mAds.InterstitialAsks);
    }

    [Fact]
    public void After_a_watched_video_the_next_one_waits_its_delay_and_a_watched_interstitial_restarts_the_clock()
    {
        LaunchWithAds();
        SeasonedPlayer();
        Game.ShowRewardVideoForDiamond();
        Step(2);
        Assert.True(Game.mIsWatchedRV);

        Advance(Config.Firebase.Ads.DelayBetweenRVAndFS - 1);
        Game.ShowInterstitial();
        Assert.Empty(mAds.InterstitialAsks);

        Advance(1);
        Game.ShowInterstitial();
        Assert.Single(mAds.InterstitialAsks);
        Assert.False(Game.mIsWatchedRV);

        // The fake closes it a frame later: the helper reports it watched and the pacing starts again.
        var asked = Clock.UtcNow;
        Step(2);
        Assert.True(Game.mAdsTime >= asked);
        Game.ShowInterstitial();
        Assert.Single(mAds.InterstitialAsks);
    }

    [Fact]
    public void Each_lost_level_counts_towards_the_next_interstitial()
    {
        LaunchWithAds();
        SeasonedPlayer();
        for (int i = 0; i < 3; i++)
        {
            StartLevel();
            TouchToPlay();
            while (Game.mLife > 0) Report(Velmora.Game.Level.Ball.SCORE_MISS);
            StepUntilState(GameMgr.STATE.INGAME_LOSE, 400);
            Assert.Equal(i + 1, Game.mAdsNumDead);
            GameEventMgr.SendEvent("no_thanks");
            Step();
            GameEventMgr.SendEvent("home_finish");
            Step();
        }
        // The third loss reached the limit: its decline showed an interstitial, which reset the count.
        Assert.Single(mAds.InterstitialAsks);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 4)]
    public void On_the_first_launch_the_first_occasions_pass_without_an_interstitial(bool firstLaunch, int shown)
    {
        Config.Firebase.Ads.MaxFailBetweenFS = 3;
        Config.FirebaseDefault.Ads.MaxFailBetweenFS = 3;
        LaunchWithAds(() =>
        {
            // A player who has won before: the stored profile says so once start-up has read it.
            if (!firstLaunch) Preferences.SetString("profiles", "{\"FirstLaunch\":false,\"IsTutorial\":false}");
        });
        Assert.Equal(firstLaunch, Game.ProfileMgr!.FirstLaunch);

        for (int i = 0; i < 4; i++)
        {
            Advance(Config.Firebase.Ads.DelayBeforeFirstFS + 1);
            Game.ShowInterstitial();
            Step(2);
        }

        Assert.Equal(shown, mAds.InterstitialAsks.Count);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(100, 0, 1)]
    public void The_share_set_by_GameDifficult_goes_to_the_second_network_and_restarts_the_clock_at_once(int difficult, int helperAsks, int secondAsks)
    {
        LaunchWithAds();
        Config.Firebase.Difficult.GameDifficult = difficult;
        var second = Singleton<SecondAdNetwork>.Instance;
        second.Sdk.Settings.LoadSeconds = 0f;
        Advance(Config.Firebase.Ads.DelayBeforeFirstFS + 1);
        WaitFor(() => second.Sdk.IsReady());

        Game.ShowInterstitial();

        Assert.Equal(helperAsks, mAds.InterstitialAsks.Count);
        Assert.Equal(secondAsks == 1, second.Sdk.Showing != null);
        Assert.Equal(secondAsks == 1, Game.mAdsTime == Clock.UtcNow);
    }

    [Theory]
    [InlineData(GameMgr.STATE.INGAME_RESULT, false, 1)]
    [InlineData(GameMgr.STATE.INGAME_REWARD, false, 1)]
    [InlineData(GameMgr.STATE.INGAME_RESULT, true, 0)]
    [InlineData(GameMgr.STATE.INGAME_PLAYING, false, 0)]
    [InlineData(GameMgr.STATE.NULL, false, 0)]
    public void A_failed_interstitial_asks_the_next_network_only_on_the_result_or_gift_screen_and_never_in_a_test_build(GameMgr.STATE state,
        bool testBuild, int nextAsks)
    {
        var first = new FakeAdsProvider("IronSource");
        var next = new FakeAdsProvider("Backup");
        FakeAds.Install(first, next);
        // Start-up starts the helper 0.1 s into the scene: the order must be in place before that.
        SceneManager.SceneLoaded += _ =>
        {
            if (AdHelper.Exists) AdHelper.Instance!.adsProviders = ["IronSource", "Backup"];
        };
        Launch();
        FakeAds.Start();
        Assert.Equal(2, AdHelper.Instance!.adsProvidersMap.Count);
        AdHelper.Instance.ShowInterstitial(Game.OnIntertitialWatched, Game.OnIntertitialFailed, ClickShowAdsType.IntertitialAds);
        Game.mState = state;
        Config.IS_TEST_BUILD = testBuild;

        first.Fire(p => p.OnInterstitialRequestFailed);

        Assert.Equal(nextAsks, next.InterstitialAsks.Count);
    }

    [Fact]
    public void The_menu_asks_for_the_bottom_banner_each_time_it_is_shown_again()
    {
        LaunchWithAds();
        int before = mAds.Banners.Count;
        GameEventMgr.SendEvent(MainMenu.EVENT_SETTINGS);
        Step();
        GameEventMgr.SendEvent(Velmora.Game.UI.Settings.EVENT_BACK);
        Step();

        Assert.Equal(before + 1, mAds.Banners.Count);
        Assert.Equal((AdsBannerSize.SMART, AdsBannerPosition.BOTTOM), (mAds.Banners[^1].Size, mAds.Banners[^1].Position));
    }
}
