/*
 * Drives AdHelper with fake networks and checks what it keeps, passes on or drops. A test either
 * hands its fakes to the inherited Start, or builds Helper by hand when the provider names, the
 * factory or a repeated Initialize matter. Frames are then stepped, because start-up, retries and
 * object removal take time. Results are read back from Helper's lists and counters, the records
 * the fakes keep, the Calls list and the log.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Helper;

/// <summary>The helper's start-up (lists filled once every network reported), the banner, and pause reports.</summary>
public sealed class StartupAndBannerTests : AdHelperTest
{
    [Fact]
    public void The_lists_fill_in_one_step_once_the_slowest_network_reported_and_a_network_that_failed_enters_neither()
    {
        var fast = new FakeAdsProvider("IronSource");
        var broken = new FakeAdsProvider("Broken") { Ready = false, StartupFrames = 2 };
        var slow = new FakeAdsProvider("Slow") { StartupFrames = 10 };
        // The three networks report at different frames: fast without a set delay, broken after 2
        // and slow after 10. Broken reports too, but with Ready false.
        Start(fast, broken, slow);
        // Asked while the lists are still empty, so the request ends in a log line instead of
        // reaching fast, which has already started.
        Helper.ShowRewardVideo(RewardType.Continue, null, null);
        Assert.True(Logged("Ads - There is no rewarded video provider"));

        // After 9 frames fast and broken have reported, so the count is 2 although broken is not
        // usable. The list stays empty because slow is still missing; two more frames take it past
        // its 10.
        Step(9);
        Assert.Empty(Helper.rewardVideoProviders);
        Assert.Equal(2, Helper.nInitializedAdsProviders);
        Step(2);

        Assert.Equal([fast, slow], Helper.interstitialProviders);
        Assert.Equal([fast, slow], Helper.rewardVideoProviders);
        Assert.Equal(2, Helper.RewardVideoProviderCount);
        Assert.True(Helper.IsAdsProviderInitialized("Slow"));
        // Having reported is not enough to count as initialized: broken did report, yet the answer
        // is false, the same as for a name that was never configured. GetAdsProvider still returns
        // it.
        Assert.False(Helper.IsAdsProviderInitialized("Broken"));
        Assert.False(Helper.IsAdsProviderInitialized("Nobody"));
        Assert.Same(broken, Helper.GetAdsProvider("Broken"));
    }

    [Fact]
    public void A_second_initialize_makes_nothing_new_and_a_name_without_an_adapter_is_left_out()
    {
        var fake = new FakeAdsProvider();
        FakeAds.Install(fake);
        Helper = new GameObject("AdHelper").AddComponent<AdHelper>();
        // The names have to be set before Initialize, which builds the map from them. "Unknown"
        // gets no adapter and only a log line, so the map holds one entry and start-up does not
        // wait for a second report.
        Helper.adsProviders = ["IronSource", "Unknown"];
        Helper.Initialize("key", null);
        Helper.Initialize("key", null);

        Assert.Single(Helper.adsProvidersMap);
        Assert.Equal(1, Helper.nInitializedAdsProviders);
        Assert.Equal([fake], Helper.rewardVideoProviders);
        Assert.True(Logged("Ads - Ads provider Unknown won't be used"));
    }

    [Fact]
    public void Without_IronSource_in_the_order_the_real_factory_makes_nothing_and_every_request_finds_no_network()
    {
        // No fake is installed here, so the names go through the factory that is already in place.
        Helper = new GameObject("AdHelper").AddComponent<AdHelper>();
        Helper.adsProviders = ["Unknown"];
        Helper.Initialize("key", null);
        Helper.ShowInterstitial(null, Callback("failed"), ClickShowAdsType.IntertitialAds);
        Helper.ShowRewardVideo(RewardType.Diamond, null, Callback("failed"));
        Helper.ShowBannerAds(RewardType.Ruby, AdsBannerPosition.BOTTOM, null, Callback("failed"));
        StepSeconds(15);

        Assert.Empty(Helper.adsProvidersMap);
        Assert.True(Logged("Ads - There is no interstitial provider"));
        Assert.True(Logged("Ads - There is no rewarded video provider"));
        // Three requests were given a failure callback, and 15 seconds later none has run. With no
        // networks the log is the only sign, so a caller cannot rely on the callback here.
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_second_helper_object_removes_itself_and_the_first_stays_the_instance()
    {
        var first = new GameObject("AdHelper").AddComponent<AdHelper>();
        var copy = new GameObject("AdHelper copy").AddComponent<AdHelper>();
        // The copy is checked one frame later, once its removal has been carried out.
        Step();

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AdHelper.Instance);
    }

    [Fact]
    public void The_video_is_available_when_any_rewarded_network_has_one()
    {
        var first = new FakeAdsProvider("IronSource") { VideoAvailable = false };
        var second = new FakeAdsProvider("Backup") { VideoAvailable = false };
        Start(first, second);
        Assert.False(Helper.RewardVideoAvailable);
        // Only the fake's flag changes, with no notice raised and no frame stepped. The next read
        // still turns true, so the helper asks its networks on each read instead of keeping an
        // earlier answer.
        second.VideoAvailable = true;
        Assert.True(Helper.RewardVideoAvailable);
    }

    [Fact]
    public void The_banner_is_asked_of_the_first_rewarded_network_in_the_smart_size_and_its_news_reaches_the_caller()
    {
        var first = new FakeAdsProvider("IronSource");
        var second = new FakeAdsProvider("Backup");
        Start(first, second);
        Helper.ShowBannerAds(RewardType.Ruby, AdsBannerPosition.BOTTOM, Callback("watched"), Callback("failed"));
        Helper.ShowBannerAdsPlacement(RewardType.Ruby, AdsBannerPosition.TOP, Callback("watched"), Callback("failed"), "menu");
        Helper.HideBannerAds();

        // The caller passes no size; the helper adds SMART itself. The plain request arrives with
        // a null placement, the other one with "menu".
        Assert.Equal([(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM, (string?)null), (AdsBannerSize.SMART, AdsBannerPosition.TOP, "menu")],
            first.Banners);
        Assert.Empty(second.Banners);
        Assert.Equal(1, first.BannerHides);

        // Two requests were made but each notice fires once, and the callbacks and counters end at
        // one each. They follow the network's notices, not the number of requests. Being presented
        // on screen adds neither a call nor an event.
        first.Fire(p => p.OnBannerAdLoaded, p => p.OnBannerAdClicked, p => p.OnBannerWatched, p => p.OnBannerAdLoadFailed,
            p => p.OnBannerAdScreenPresented);
        Assert.Equal(["watched", "failed"], Calls);
        Assert.Equal((1, 1), (Counter("bannerads_show"), Counter("bannerads_click")));
        Assert.Equal(["bannerads_show", "bannerads_click"], EventNames());
    }

    [Fact]
    public void Pausing_and_resuming_the_app_is_told_to_every_network()
    {
        var first = new FakeAdsProvider("IronSource");
        // This network never becomes usable, yet it must still hear about pauses: those go to the
        // created networks, not just to the ones in the lists.
        var second = new FakeAdsProvider("Backup") { Ready = false };
        Start(first, second);
        Loop.RaiseApplicationPause(true);
        Loop.RaiseApplicationPause(false);

        Assert.Equal([true, false], first.Pauses);
        Assert.Equal([true, false], second.Pauses);
    }

    [Fact]
    public void A_network_that_throws_is_logged_and_the_helper_goes_on()
    {
        var fake = new ThrowingProvider();
        // The factory ignores the name it is given, so the default provider list can be left as it
        // is.
        AdHelper.ProviderFactory = _ => fake;
        Helper = new GameObject("AdHelper").AddComponent<AdHelper>();
        Helper.Initialize("key", null);

        Helper.ShowRewardVideo(RewardType.Continue, null, null);
        Helper.ShowInterstitial(null, null, ClickShowAdsType.IntertitialAds);
        StepSeconds(13);

        Assert.Equal(1, Helper.RewardVideoProviderCount);
        Assert.False(Helper.RewardVideoAvailable);
        Assert.False(Helper.LoadingRewardVideo);
        // One interstitial request led to five asks within the 13 seconds, so an exception counts
        // as a failed try and does not end the retries.
        Assert.Equal(5, fake.Asks);
    }

    /// <summary>
    /// Claims to be ready for both ad kinds so that the helper enters it in its lists, then throws
    /// when asked for an ad. Saying it was not ready would keep it out, and the error paths would
    /// not be reached.
    /// </summary>
    private sealed class ThrowingProvider : AdsProvider
    {
        public int Asks;

        public override string Name() => "IronSource";

        /// <summary>
        /// As an iterator, the body runs only when the routine is first advanced. It reports before
        /// any yield, so start-up needs no waiting frame.
        /// </summary>
        public override System.Collections.IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
        {
            Raise(OnInitialized, nameof(OnInitialized));
            yield break;
        }

        public override bool IsInterstitialReady() => true;
        public override bool IsRewardVideoReady() => true;
        public override bool IsRewardVideoAvailable() => throw new InvalidOperationException("no native part");
        public override void ShowRewardVideo() => throw new InvalidOperationException("no native part");

        public override void ShowInterstitial()
        {
            // Counted before the throw; otherwise the failed asks would not show up in the total.
            Asks++;
            throw new InvalidOperationException("no native part");
        }
    }
}
