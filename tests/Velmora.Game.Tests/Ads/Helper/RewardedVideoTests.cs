/*
 * Drives the helper's rewarded-video path with fake networks and simulated time. A request opens
 * with ShowRewardVideo, shows as LoadingRewardVideo while it waits, and leaves that state when the
 * video plays or closes, the last network fails to show it, or its time-out passes. Tests fire the
 * network notifications by hand or through PlayToEnd, then check callbacks, events and counters.
 * Order matters: a reward counts only after an opened notification and before the closed one.
 */
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Helper;

/// <summary>Rewarded requests: one at a time, the reward granted once and only while the video is open, the time-out and its generation, fail-over.</summary>
public sealed class RewardedVideoTests : AdHelperTest
{
    [Fact]
    public void A_second_request_while_one_is_opening_changes_nothing_but_its_ready_event()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched 1"), Callback("failed 1"));
        // Refused because the first request is still opening. Its ready event is logged, but its
        // reward type and callbacks must not replace those of the first.
        Helper.ShowRewardVideo(RewardType.Diamond, Callback("watched 2"), Callback("failed 2"));

        Assert.Equal(1, fake.RewardVideoAsks);
        Assert.Equal(RewardType.Continue, Helper.typeReward);
        Assert.Equal(2, Events("VideoAds_Show_Ready").Count);
        Assert.Single(Events("VideoAds_Request"));
        Assert.Single(Events("VideoAds_Click"));

        // Finishing the video shows whose data was kept: "watched 1" runs and the event carries
        // Continue.
        fake.PlayToEnd();
        Assert.Equal(["watched 1"], Calls);
        Assert.Equal("Continue", Events("VideoAds_Finish").Single()["reward"]);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("timed out")]
    public void A_reward_reported_after_the_request_ended_grants_nothing(string ending)
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.UnlockSong, Callback("watched"), Callback("failed"));
        // The two endings differ in what came before: one video was opened and closed without a
        // reward, the other never opened at all.
        if (ending == "closed") fake.Fire(p => p.OnRewardVideoOpened, p => p.OnRewardVideoClosed);
        else StepSeconds(AdHelper.REWARD_TIMEOUT + 0.1);
        Assert.False(Helper.LoadingRewardVideo);

        // A late reward must leave no trace, so the callback, the finish event and the counter are
        // all checked.
        fake.Fire(p => p.OnRewardedVideoAdRewarded);

        Assert.Empty(Calls);
        Assert.Empty(Events("VideoAds_Finish"));
        Assert.Equal(0, Counter("videoads_finish"));
    }

    [Fact]
    public void The_watched_callback_runs_once_even_when_the_network_rewards_twice()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Diamond, Callback("watched"), null);
        // Both rewards arrive while the video is open, so the closed state cannot be what stops
        // the second.
        fake.Fire(p => p.OnRewardVideoOpened, p => p.OnRewardedVideoAdRewarded, p => p.OnRewardedVideoAdRewarded, p => p.OnRewardVideoClosed);

        Assert.Equal(["watched"], Calls);
        Assert.Single(Events("VideoAds_Finish"));
        // The callback is cleared once it has run.
        Assert.Null(Helper.onRewardVideoWatched);
    }

    [Fact]
    public void Of_two_requests_within_three_seconds_only_the_second_time_out_acts()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched 1"), Callback("failed 1"));
        // The only network cannot show it: the request ends, its time-out still runs.
        fake.Fire(p => p.OnRewardedVideoAdShowFailed);
        Assert.False(Helper.LoadingRewardVideo);
        StepSeconds(1.5);
        Helper.ShowRewardVideo(RewardType.Diamond, Callback("watched 2"), Callback("failed 2"));
        // The index grows with each request, which lets a time-out recognise that a newer request
        // has replaced its own.
        Assert.Equal(2, Helper.indexTimeout);

        // Now at 3.5 s: the first time-out fell due at 3 s and must not end the second request,
        // which started at 1.5 s and runs until 4.5 s.
        StepSeconds(2);   // the first request's 3 s are over
        Assert.True(Helper.LoadingRewardVideo);
        Assert.Empty(Events("FullAds_Request_Failed"));

        // At 4.6 s the second time-out has acted, and it is the only one to have logged anything.
        StepSeconds(1.1);   // and now the second's
        Assert.False(Helper.LoadingRewardVideo);
        Assert.Equal("Time out", Events("FullAds_Request_Failed").Single()["Error"]);
        Assert.Single(Events("VideoAds_Request_Failed"));
        Assert.Empty(Calls);   // the caller hears of a time-out from nobody
    }

    [Fact]
    public void A_video_that_opens_after_its_time_out_is_still_rewarded()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched"), null);
        StepSeconds(AdHelper.REWARD_TIMEOUT + 1);
        Assert.False(Helper.LoadingRewardVideo);

        // PlayToEnd starts with the opened notification. That is what separates this from a bare
        // reward after a time-out, which grants nothing, and it requires the callback to outlive
        // the time-out.
        fake.PlayToEnd();
        Assert.Equal(["watched"], Calls);
    }

    [Fact]
    public void A_video_the_first_network_cannot_show_goes_to_the_next_and_after_the_last_the_request_ends_quietly()
    {
        var first = new FakeAdsProvider("IronSource");
        var second = new FakeAdsProvider("Backup");
        Start(first, second);
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched"), Callback("failed"));

        // A failure with another network left passes the request on and keeps it open, so the
        // caller notices nothing yet.
        first.Fire(p => p.OnRewardedVideoAdShowFailed);
        Assert.Equal(1, second.RewardVideoAsks);
        Assert.True(Helper.LoadingRewardVideo);
        Assert.True(Logged("Ads - Try to open rewarded video from Backup"));

        // With no network left the request ends. Two networks failed, yet one VideoAds_Show_Failed
        // is logged and the caller's failure callback stays silent.
        second.Fire(p => p.OnRewardedVideoAdShowFailed);
        Assert.False(Helper.LoadingRewardVideo);
        Assert.Single(Events("VideoAds_Show_Failed"));
        Assert.Empty(Calls);
        // The fail-over does not wrap round to the first network.
        Assert.Equal(1, first.RewardVideoAsks);
    }

    [Fact]
    public void A_video_watched_on_the_second_network_after_a_fail_over_is_granted()
    {
        var first = new FakeAdsProvider("IronSource");
        var second = new FakeAdsProvider("Backup");
        Start(first, second);
        Helper.ShowRewardVideo(RewardType.MutiplyDiamond, Callback("watched"), null);
        first.Fire(p => p.OnRewardedVideoAdShowFailed);
        // The watched callback has to survive the fail-over, and the log line names the network
        // that really played the video.
        second.PlayToEnd();

        Assert.Equal(["watched"], Calls);
        Assert.True(Logged("Ads - on reward video watched Backup"));
    }

    [Fact]
    public void A_video_not_ready_is_reported_and_the_time_out_frees_the_helper_for_the_next_request()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched"), Callback("failed"));
        fake.Fire(p => p.OnRewardedVideoAdShowNotReady);
        Assert.Single(Events("VideoAds_Show_NotReady"));
        // Not ready does not end the request, so this one is refused and the network is not asked
        // again.
        Helper.ShowRewardVideo(RewardType.Continue, null, null);
        Assert.Equal(1, fake.RewardVideoAsks);

        // Only the time-out frees the helper here; the next request then reaches the network as
        // its second ask.
        StepSeconds(AdHelper.REWARD_TIMEOUT + 0.1);
        Helper.ShowRewardVideo(RewardType.Continue, null, null);
        Assert.Equal(2, fake.RewardVideoAsks);
    }

    [Fact]
    public void An_interstitial_load_failure_while_a_video_is_opening_leaves_the_video_s_time_out_running()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.Continue, null, null);
        // The interstitial failure comes last, while the video request still depends on its
        // time-out to end.
        fake.Fire(p => p.OnRewardedVideoAdShowNotReady, p => p.OnInterstitialRequestFailed);

        StepSeconds(AdHelper.REWARD_TIMEOUT + 0.1);

        // Without its time-out the request would stay open for good and refuse every later one.
        Assert.False(Helper.LoadingRewardVideo);
        Helper.ShowRewardVideo(RewardType.Diamond, null, null);
        Assert.Equal(2, fake.RewardVideoAsks);
    }

    [Fact]
    public void A_whole_video_reports_its_steps_with_the_reward_and_click_texts_and_bumps_the_counters()
    {
        var fake = StartOne();
        Helper.ShowRewardVideo(RewardType.UnlockBall, Callback("watched"), null);
        fake.PlayToEnd();

        // Five notifications yield four events, two of them VideoAds_Show, which is why the show
        // counter is 2 for a single video.
        Assert.Equal(["VideoAds_Show_Ready", "VideoAds_Request", "VideoAds_Click", "VideoAds_Show", "VideoAds_Show", "VideoAds_End", "VideoAds_Finish"],
            EventNames());
        Assert.All(Events("VideoAds_Show").Concat(Events("VideoAds_Finish")), e =>
        {
            Assert.Equal("UnlockBall", e["reward"]);
            Assert.Equal("RewardAds", e["ClickType"]);
        });
        Assert.Equal((1, 2, 1), (Counter("videoads_click"), Counter("videoads_show"), Counter("videoads_finish")));
    }

    [Theory]
    [InlineData(RewardType.AddKeys, "AddKeys")]
    [InlineData(RewardType.MutiplyDiamond, "MutiplyDiamond")]
    [InlineData((RewardType)11, "")]
    [InlineData((RewardType)(-1), "")]
    public void The_reward_reaches_analytics_as_its_text_and_a_value_outside_the_list_as_an_empty_one(RewardType type, string text)
    {
        StartOne();
        Helper.ShowRewardVideo(type, null, null);
        // Numbers without a reward text, such as 11 and -1, must give an empty string rather than
        // the number or an exception.
        Assert.Equal(text, Events("VideoAds_Click").Single()["reward"]);
    }

    [Fact]
    public void Without_a_network_a_request_keeps_its_callbacks_calls_none_and_is_not_left_open()
    {
        Start();
        Helper.ShowRewardVideo(RewardType.Continue, Callback("watched"), Callback("failed"));
        // Stepping past the time-out shows that no late failure is reported for a request that
        // never reached a network.
        StepSeconds(AdHelper.REWARD_TIMEOUT + 1);

        Assert.True(Logged("Ads - There is no rewarded video provider"));
        Assert.False(Helper.LoadingRewardVideo);
        Assert.False(Helper.RewardVideoAvailable);
        // The callback is stored even though no network could be asked, and it stays stored after
        // the wait.
        Assert.NotNull(Helper.onRewardVideoWatched);
        Assert.Empty(Calls);
        Assert.Empty(Events("VideoAds_Request"));
    }
}
