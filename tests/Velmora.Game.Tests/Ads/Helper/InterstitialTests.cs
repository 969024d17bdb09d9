/*
 * Drives the helper's interstitial path with fake networks and simulated time, checking asks,
 * callbacks, analytics events and counters. A test starts the helper, asks for an interstitial,
 * then either steps time to let the retry loop run or fires network notifications by hand. The
 * fakes stay silent unless told otherwise, so whatever happens in between comes from the helper.
 * Times are counted from the request, with asks falling due at 0, 3, 6, 9 and 12 s.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Helper;

/// <summary>Interstitials: the retry loop (3 s passes, four re-asks), what stops it, the failure callback, the next network.</summary>
public sealed class InterstitialTests : AdHelperTest
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void One_never_shown_is_re_asked_four_times_at_three_second_steps_then_fails_once_more(bool loadFails, int failures)
    {
        var fake = StartOne();
        double start = Time.RealTimeSinceStart;
        Helper.ShowInterstitial(Callback("watched"), Callback("failed"), ClickShowAdsType.IntertitialAds);
        if (loadFails)
        {
            StepSeconds(1);
            // A load failure runs the failure callback at once but does not stop the loop, which
            // is why this case ends with two failures instead of one.
            fake.Fire(p => p.OnInterstitialRequestFailed);
            Assert.Equal(["failed"], Calls);
        }

        // Brings the total to 11.9 s in both cases, the second already stepped being deducted.
        // Asks at 0, 3, 6 and 9 s make four, and the fifth is not yet due.
        StepSeconds(11.9 - (loadFails ? 1 : 0));
        Assert.Equal(4, fake.InterstitialAsks.Count);
        Assert.Equal(failures - 1, Calls.Count);

        // Crosses the 12 s mark: the last ask goes out, the closing failure is reported and the
        // retry index returns to 0 for the next request.
        StepSeconds(0.2);
        Assert.Equal([0.0, 3, 6, 9, 12], fake.InterstitialAsks.Select(t => Math.Round(t - start, 1)));
        Assert.Equal(Enumerable.Repeat("failed", failures), Calls);
        Assert.Equal(0, Helper.indexIntertitialAdsRetry);

        StepSeconds(10);
        Assert.Equal(5, fake.InterstitialAsks.Count);
        Assert.Equal(failures, Calls.Count);
    }

    /// <summary>
    /// Each row holds the ending, the events it adds and the callbacks it runs. A failed show is
    /// only reported to analytics and does not run "failed".
    /// </summary>
    public static TheoryData<string, string[], string[]> Endings => new()
    {
        { "shown", ["FullAds_Show"], [] },
        { "show failed", ["FullAds_Show_Failed"], [] },
        { "closed", ["FullAds_Finish"], ["watched"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_loop_stops_once_the_network_shows_fails_to_show_or_closes_it(string ending, string[] events, string[] calls)
    {
        var fake = StartOne();
        Helper.ShowInterstitial(Callback("watched"), Callback("failed"), ClickShowAdsType.IntertitialAds);
        // At 4 s the asks of 0 and 3 s are out and the loop is waiting for 6 s, so the ending has
        // a pending retry to stop.
        StepSeconds(4);
        Assert.Equal(2, fake.InterstitialAsks.Count);
        // Events logged by the request itself are skipped by this count, leaving the ones the
        // ending causes.
        int before = AnalyticService.Instance.Events.Count;

        fake.Fire(ending switch
        {
            "shown" => p => p.OnInterstitialShowSuccess,
            "show failed" => p => p.OnInterstitialShowFailed,
            _ => p => p.OnInterstitialClosed,
        });
        StepSeconds(20);

        Assert.Equal(2, fake.InterstitialAsks.Count);
        Assert.Equal(calls, Calls);
        Assert.Equal(events, AnalyticService.Instance.Events.Skip(before).Select(e => e.Name));
    }

    [Fact]
    public void A_shown_and_closed_one_reports_its_click_type_and_bumps_the_counters()
    {
        var fake = StartOne();
        Helper.ShowInterstitial(null, null, ClickShowAdsType.IntertitialAds);
        // The request already logs one FullAds_Click, so the network's own click makes the counter
        // 2 while show and finish stay at 1.
        fake.Fire(p => p.OnInterstitialClicked, p => p.OnInterstitialShowSuccess, p => p.OnInterstitialClosed);

        Assert.Equal(["FullAds_Show_Ready", "FullAds_Click", "FullAds_Request", "fullads_user_all_show", "FullAds_Click", "FullAds_Show", "FullAds_Finish"],
            EventNames());
        Assert.Equal("Intertitial", Events("FullAds_Show").Single()["ClickType"]);
        Assert.Equal("Intertitial", Events("FullAds_Finish").Single()["ClickType"]);
        Assert.Equal((2, 1, 1), (Counter("fullads_click"), Counter("fullads_show"), Counter("fullads_finish")));
    }

    [Fact]
    public void The_next_network_is_asked_once_each_until_the_last_and_the_loop_keeps_asking_the_first()
    {
        var first = new FakeAdsProvider("IronSource");
        var second = new FakeAdsProvider("Backup");
        Start(first, second);
        Helper.ShowInterstitial(null, Callback("failed"), ClickShowAdsType.IntertitialAds);

        Helper.ShowInterstitialWithNextProvider();
        // Backup is the last network, so this second call finds none to move to and must not ask
        // it again.
        Helper.ShowInterstitialWithNextProvider();
        Assert.Single(second.InterstitialAsks);
        Assert.True(Logged("Ads - Try to open interstitial from Backup"));

        // The pass at 3 s goes back to the first network, although the fail-over had reached the
        // second.
        StepSeconds(3.1);
        Assert.Equal(2, first.InterstitialAsks.Count);
        Assert.Single(second.InterstitialAsks);
    }

    [Fact]
    public void Without_a_network_nothing_is_asked_no_retry_follows_and_no_callback_runs()
    {
        // No fakes means an empty provider list. The ready event is still logged, but 15 s, longer
        // than the whole retry span, bring neither an ask nor a callback.
        Start();
        Helper.ShowInterstitial(Callback("watched"), Callback("failed"), ClickShowAdsType.IntertitialAds);
        Helper.ShowInterstitialWithNextProvider();
        StepSeconds(15);

        Assert.True(Logged("Ads - There is no interstitial provider"));
        Assert.Empty(Calls);
        Assert.Equal(["FullAds_Show_Ready"], EventNames());
    }

    [Fact]
    public void A_load_failure_reaches_the_caller_each_time_and_is_reported_not_ready()
    {
        var fake = StartOne();
        Helper.ShowInterstitial(null, Callback("failed"), ClickShowAdsType.IntertitialAds);
        // No time is stepped, so both calls come straight from the notifications: the first
        // failure does not use up the callback.
        fake.Fire(p => p.OnInterstitialRequestFailed, p => p.OnInterstitialRequestFailed);

        Assert.Equal(["failed", "failed"], Calls);
        Assert.Equal(2, Events("FullAds_Show_NotReady").Count);
    }
}
