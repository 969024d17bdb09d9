/*
 * Tests the SecondAdNetwork component on a simulated network, mostly through the watched and
 * failed callbacks of a rewarded video. Started creates the component, gives it the network and
 * lets it start; Ask requests a video with callbacks that raise two counters. Tests then step
 * time, close the ad or call OnAdFinish directly, and compare the pair (watched, failed). The
 * outcome depends on both the placement and the result text the network reports.
 */
using Velmora.Engine;
using Velmora.Game.Services.Ads;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Networks;

public sealed class SecondAdNetworkTests : NetworkTest
{
    /// <summary>
    /// Raised by the callbacks and compared as a pair with mFailed, so a wrong or a double call
    /// shows up. xUnit makes a new instance for each case, so both begin at 0.
    /// </summary>
    private int mWatched;
    private int mFailed;

    private (SecondAdNetwork second, SimulatedAdNetwork sdk) Started(AdNetworkSettings? settings = null, bool loaded = true)
    {
        var sdk = Recorded(settings ?? Certain(), SimulatedAdNetworks.SECOND);
        var second = new GameObject(nameof(SecondAdNetwork)).AddComponent<SecondAdNetwork>();
        // Must be set before the step below, because the component begins listening to its network
        // in that first frame. With loaded false the 0.5 s load is still running on return.
        second.Sdk = sdk;
        Step();
        if (loaded) Seconds(LOAD);
        Events.Clear();
        return (second, sdk);
    }

    private void Ask(SecondAdNetwork second) => second.ShowRewardVideo(RewardType.Continue, () => mWatched++, () => mFailed++);

    [Fact]
    public void On_start_it_listens_to_the_network_and_starts_it_with_its_game_id_and_stops_listening_when_destroyed()
    {
        var (second, sdk) = Started(loaded: false);
        Assert.Equal(1, sdk.ListenerCount);
        Assert.Equal(second.GoogleStoreGameId, sdk.GameId);
        Assert.Matches("^[0-9]{7}$", second.GoogleStoreGameId);
        Assert.Matches("^[0-9]{7}$", second.AppleStoreGameId);
        Assert.Equal("rewardedVideo", second.mPlacementId);
        Assert.Same(second, Singleton<SecondAdNetwork>.Instance);
        Objects.Destroy(second.GameObject);
        // Destruction takes effect with the next frame, and only then is the listener gone.
        Step();
        Assert.Equal(0, sdk.ListenerCount);
    }

    [Fact]
    public void Without_a_video_ready_the_failure_callback_runs_at_once()
    {
        var (second, _) = Started(Certain(fill: 0f));
        Assert.False(second.RewardVideoAvailable());
        Ask(second);
        Assert.Equal((0, 1), (mWatched, mFailed));
        // The extra frame proves that the failure is not reported a second time by a later network
        // event.
        Step();
        Assert.Equal((0, 1), (mWatched, mFailed));
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void A_video_played_to_the_end_is_watched_and_one_closed_early_failed(bool closeEarly, int watched, int failed)
    {
        var (second, sdk) = Started();
        Assert.True(second.RewardVideoAvailable());
        Ask(second);
        // Halfway is 1 s of the 2 s video, so closing there counts as skipped; after the full time
        // the same close counts as watched.
        Seconds(closeEarly ? VIDEO / 2 : VIDEO);
        Assert.Equal((0, 0), (mWatched, mFailed));   // nothing before the player closes the video
        Assert.True(sdk.Showing!.Close());
        Step();
        Assert.Equal((watched, failed), (mWatched, mFailed));
    }

    [Fact]
    public void A_video_that_fails_to_show_calls_the_failure_callback()
    {
        var (second, _) = Started(Certain(showFailure: 1f));
        Ask(second);
        // An ad was ready, so the call itself reports nothing and the failure comes with the next
        // frame, unlike the case where no video is loaded.
        Assert.Equal((0, 0), (mWatched, mFailed));
        Step();
        Assert.Equal((0, 1), (mWatched, mFailed));
        Assert.False(ScreenVisible);
    }

    /// <summary>
    /// "finished" is the one result that counts as watched; "skipped" and "failed" both count as
    /// failed. An unknown result runs neither callback, and another placement is ignored whatever
    /// its result.
    /// </summary>
    public static TheoryData<string, string, int, int> Finishes => new()
    {
        { "rewardedVideo", "finished", 1, 0 },
        { "rewardedVideo", "skipped", 0, 1 },
        { "rewardedVideo", "failed", 0, 1 },
        { "rewardedVideo", "unknown", 0, 0 },
        { "video", "finished", 0, 0 },
        { "video", "skipped", 0, 0 },
        { "somewhere", "failed", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_finish_counts_only_for_the_rewarded_placement(string placement, string result, int watched, int failed)
    {
        // Nothing can load at fill 0, so the direct OnAdFinish call is the only source of
        // callbacks. They are assigned by hand because asking for a video would already have run
        // the failure one.
        var (second, _) = Started(Certain(fill: 0f));
        second.OnRewardVideoWatched = () => mWatched++;
        second.OnRewardVideoFailed = () => mFailed++;
        second.OnAdFinish(placement, result);
        Assert.Equal((watched, failed), (mWatched, mFailed));
    }

    [Fact]
    public void The_callbacks_stay_after_use()
    {
        var (second, sdk) = Started();
        Ask(second);
        Seconds(VIDEO);
        sdk.Showing!.Close();
        Step();
        Assert.Equal(1, mWatched);
        // No new video was asked for, yet the watched callback runs again: it stays set until the
        // next request replaces it, so a repeated finish counts twice.
        second.OnAdFinish(second.mPlacementId, SimulatedAdNetwork.RESULT_FINISHED);
        Assert.Equal(2, mWatched);
        Assert.NotNull(second.OnRewardVideoWatched);
    }

    [Fact]
    public void An_interstitial_shows_only_when_ready_and_calls_back_nobody()
    {
        var (second, sdk) = Started(loaded: false);
        Assert.False(second.ShowInterstitial());
        Assert.Null(sdk.Showing);
        Seconds(LOAD);
        // Set so that a finish wrongly passed on from the interstitial would move a counter.
        second.OnRewardVideoWatched = () => mWatched++;
        second.OnRewardVideoFailed = () => mFailed++;
        Assert.True(second.ShowInterstitial());
        Step();
        Assert.True(ScreenVisible);
        Assert.Equal(AdShowKind.Interstitial, sdk.Showing!.Kind);
        Seconds(CLOSE_WAIT);
        sdk.Showing.Close();
        Step();
        Assert.Equal((0, 0), (mWatched, mFailed));
        // The network loads the next one by itself.
        Seconds(LOAD);
        // No further call was made after the close, so being ready again comes from the network's
        // own reload.
        Assert.True(sdk.IsReady());
    }

    [Fact]
    public void A_network_that_throws_is_never_ready_and_fails_a_video_at_once()
    {
        var (second, sdk) = Started();
        // Switched on with a video already loaded, so the refusals come from the exceptions and
        // not from an empty network.
        sdk.Settings.Broken = true;
        Assert.False(second.RewardVideoAvailable());
        Assert.False(second.ShowInterstitial());
        Ask(second);
        Assert.Equal((0, 1), (mWatched, mFailed));
    }
}
