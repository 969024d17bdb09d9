/*
 * Runs the AdsIronSource adapter against a simulated network and checks how it turns network
 * events into AdsProvider notices. Started builds the pair, records the notices and launches the
 * start-up routine; Idle goes on until the first interstitial is loaded and clears the record.
 * Tests then make a request, step unscaled time by the constants in NetworkTest and compare Events
 * or Notices with the expected order. The adapter's own flags show whether a load is running and
 * whether it will show on arrival.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services.Ads;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Networks;

public sealed class AdsIronSourceTests : NetworkTest
{
    /// <summary>
    /// The adapter gets a delegate that reads this field, not the object itself, so Started must
    /// replace the object before the start-up routine runs.
    /// </summary>
    private InitialSettingData mSettings = new();

    /// <summary>
    /// Builds the adapter and runs its start-up as far as the first wait. Recording must be in
    /// place before Initialize, because OnInitialized is raised during that first run.
    /// RecordNotifications sets the fields outright, so a handler put there earlier would be lost.
    /// </summary>
    private (AdsIronSource adapter, SimulatedAdNetwork sdk) Started(AdNetworkSettings? network = null, bool deferRewarded = false,
        bool banners = true, UserPropertiesTracker? tracker = null)
    {
        mSettings = new InitialSettingData { is_intertitial_reward_active = deferRewarded, is_banner_active = banners };
        var sdk = new SimulatedAdNetwork(AdsIronSource.NAME, network ?? Certain());
        var adapter = new AdsIronSource(sdk, () => mSettings);
        RecordNotifications(adapter);
        Owner().StartRoutine(adapter.Initialize("app-key", tracker));
        return (adapter, sdk);
    }

    /// <summary>Started, with the first interstitial load (1 s after start-up) answered and the notices cleared.</summary>
    private (AdsIronSource adapter, SimulatedAdNetwork sdk) Idle(AdNetworkSettings? network = null)
    {
        // The wait covers the one second before the start-up load plus the load itself, 1.5 s in
        // all. Seconds adds a spare frame, so the answer has arrived by the time the record is
        // cleared.
        var started = Started(network);
        Seconds(1f + LOAD);
        Events.Clear();
        return started;
    }

    /// <summary>
    /// The second value is the time after the first second. With deferral on, rewarded videos are
    /// still missing at 1 s and present at 2.2 s; with it off they are there by 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(true, 1.2f, true)]
    public void Start_up_sets_up_rewarded_videos_at_once_or_about_two_seconds_later(bool defer, float after, bool rewardedSetUp)
    {
        var (adapter, sdk) = Started(deferRewarded: defer);
        // Checked before any frame is stepped: the report and the interstitial set-up do not wait
        // for the deferred rewarded part, and IsRewardVideoReady is already true while that part
        // is pending.
        Assert.Equal(new[] { "OnInitialized" }, Events);
        Assert.True(adapter.initialized);
        Assert.True(adapter.IsInterstitialReady());
        Assert.True(adapter.IsRewardVideoReady());
        Assert.Equal("app-key", adapter.APP_KEY);
        Assert.Equal("app-key", sdk.AppKey);
        Assert.True(sdk.ClientSideCallbacks);
        Assert.Equal(sdk.GetAdvertiserId(), sdk.UserId);
        Assert.True(adapter.isInitInterstitialAds);
        Seconds(1f + after);
        Assert.Equal(rewardedSetUp, adapter.isInitRewardVideoAds);
        Assert.Equal(rewardedSetUp, sdk.InitializedUnits.Contains(AdUnit.REWARDED_VIDEO));
    }

    [Fact]
    public void One_interstitial_is_loaded_a_second_after_start_up_without_being_shown()
    {
        var (adapter, sdk) = Started();
        Seconds(0.9f);
        Assert.Equal(0, sdk.InterstitialLoads);
        // The time goes from about 0.9 s to 1.1 s and crosses the one-second mark. The load takes
        // 0.5 s, so it is still running when the flags are read.
        Seconds(0.2f);
        Assert.Equal(1, sdk.InterstitialLoads);
        Assert.True(adapter.requestingInterstitial);
        // False here means the load is only a preload: when it arrives the ad is kept, and Showing
        // stays null.
        Assert.False(adapter.showingInterstitial);
        Seconds(LOAD);
        Assert.Equal(new[] { "OnInitialized", "OnInterstitialRequestSuccess" }, Notices);
        Assert.False(adapter.requestingInterstitial);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void Start_up_that_throws_still_reports_initialized_and_the_adapter_takes_no_part()
    {
        var broken = Certain();
        // Set before Started, so the network already throws during the start-up routine itself.
        broken.Broken = true;
        var (adapter, _) = Started(broken);
        Seconds(2.5f);
        // The report must come even after a failure, because AdHelper fills its lists only once
        // its networks have all reported. The two ready answers then keep this adapter out of
        // those lists.
        Assert.Equal(new[] { "OnInitialized" }, Events);
        Assert.False(adapter.initialized);
        Assert.False(adapter.IsInterstitialReady());
        Assert.False(adapter.IsRewardVideoReady());
        adapter.OnApplicationPaused(true);   // ignored, as every failing pause report is
    }

    [Fact]
    public void Start_up_gives_the_tracker_the_advertiser_id_as_uid()
    {
        var tracker = new GameObject("tracker").AddComponent<UserPropertiesTracker>();
        // The tracker is handed to Initialize, which writes the id during start-up; no frame has
        // to pass before it can be read.
        var (_, sdk) = Started(tracker: tracker);
        Assert.Equal(sdk.GetAdvertiserId(), tracker.Properties["uid"]);
        Assert.Matches("^[0-9a-f-]{36}$", sdk.GetAdvertiserId());
    }

    [Fact]
    public void A_request_with_an_interstitial_ready_is_reported_clicked_before_any_network_event()
    {
        var (adapter, sdk) = Idle();
        adapter.ShowInterstitial();
        // "Clicked" means here that a request found an ad ready, not that the player tapped it. It
        // is raised inside ShowInterstitial, while the network's own news follows a frame later.
        Assert.Equal(new[] { "OnInterstitialClicked" }, Events);
        Step();
        Assert.Equal(new[] { "OnInterstitialClicked", "OnInterstitialShowSuccess" }, Events);
        // Lets the close delay that Certain sets for interstitials run out before the ad is
        // closed.
        Seconds(CLOSE_WAIT);
        sdk.Showing!.Close();
        Step();
        Assert.Equal("OnInterstitialClosed", Events[^1]);
        // A close preloads the next one without showing it.
        Assert.True(adapter.requestingInterstitial);
        Assert.False(adapter.showingInterstitial);
    }

    [Fact]
    public void A_request_without_one_ready_loads_and_shows_on_arrival()
    {
        var (adapter, sdk) = Started();
        Step();
        // Drops OnInitialized, so the empty check below proves that a request with nothing loaded
        // stays silent until the ad arrives.
        Events.Clear();
        adapter.ShowInterstitial();   // before the start-up load: a load that shows on arrival
        Assert.True(adapter.showingInterstitial);
        Assert.True(adapter.requestingInterstitial);
        Assert.Empty(Events);
        Seconds(LOAD);
        // The click notice is held back until the load succeeds and then comes before the success
        // notice. Only the first two are compared, because the show may follow within the same
        // wait.
        Assert.Equal(new[] { "OnInterstitialClicked", "OnInterstitialRequestSuccess" }, Notices.Take(2));
        Seconds(0.1f);
        Assert.Contains("OnInterstitialShowSuccess", Events);
        Assert.Same(sdk, AdNetworkHost.Instance.Current?.Network);
    }

    [Fact]
    public void A_request_while_a_load_runs_does_nothing_even_when_that_load_does_not_show()
    {
        var (adapter, sdk) = Started();
        // At 1.05 s the start-up load has begun but, needing 0.5 s, has not been answered.
        Seconds(1.05f);
        Assert.True(adapter.requestingInterstitial);
        Assert.False(adapter.showingInterstitial);
        adapter.ShowInterstitial();
        // The request is dropped, not queued: it neither starts a second load nor turns the
        // running one into a load that shows. The ad therefore arrives and Showing stays null.
        Assert.False(adapter.showingInterstitial);
        Assert.Equal(1, sdk.InterstitialLoads);
        Seconds(LOAD);
        Assert.Null(sdk.Showing);
    }

    [Theory]
    [InlineData(0f, 0f)]   // no fill
    [InlineData(1f, 1f)]   // network errors
    public void A_request_loads_three_times_at_most_and_a_later_request_starts_afresh(float fill, float loadFailure)
    {
        var (adapter, sdk) = Started(Certain(fill, loadFailure));
        // The start-up load is the first of the three. It begins at 1 s, and the failures come at
        // about 1.5, 2 and 2.5 s, each of the first two starting the next load at once. The extra
        // 0.2 s covers frame rounding.
        Seconds(1f + 3 * LOAD + 0.2f);
        Assert.Equal(3, sdk.InterstitialLoads);
        Assert.Equal(3, Events.Count(e => e == "OnInterstitialRequestFailed"));
        Assert.Equal(3, adapter.nInterstitialAttempts);
        Assert.False(adapter.requestingInterstitial);
        Assert.False(adapter.showingInterstitial);
        Seconds(2f);
        Assert.Equal(3, sdk.InterstitialLoads);   // gave up

        adapter.ShowInterstitial();
        Assert.Equal(4, sdk.InterstitialLoads);
        // A new request sets the attempt count back to 0 before loading. Without that, the 3 left
        // from the earlier failures would block it.
        Assert.Equal(0, adapter.nInterstitialAttempts);
        Assert.True(adapter.showingInterstitial);
    }

    [Fact]
    public void A_failed_show_reports_a_request_failure_and_loads_again_without_showing()
    {
        // With a show failure rate of 1 the load still succeeds, so the request finds an ad ready
        // and fails only when showing it.
        var (adapter, sdk) = Idle(Certain(showFailure: 1f));
        adapter.ShowInterstitial();
        Step();
        Assert.Equal(new[] { "OnInterstitialClicked", "OnInterstitialRequestFailed" }, Events);
        Assert.True(adapter.requestingInterstitial);
        // The reload is a preload. If it were to show on arrival, a network that keeps failing
        // would go round in an endless loop of loads and shows. The count of 2 is the start-up
        // load plus this one.
        Assert.False(adapter.showingInterstitial);
        Assert.Equal(2, sdk.InterstitialLoads);
    }

    /// <summary>
    /// A full play gives the end and the reward before the close. Closing at a third of the 2 s
    /// video leaves both out, so a close without a reward is how an abandoned video is recognised.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "OnRewardVideoOpened", "OnRewardedVideoAdStarted", "OnRewardedVideoAdEnded", "OnRewardedVideoAdRewarded", "OnRewardVideoClosed" })]
    [InlineData(true, new[] { "OnRewardVideoOpened", "OnRewardedVideoAdStarted", "OnRewardVideoClosed" })]
    public void A_rewarded_video_reports_the_full_play_or_only_the_close(bool closeEarly, string[] expected)
    {
        var (adapter, sdk) = Idle();
        Assert.True(adapter.IsRewardVideoAvailable());
        adapter.ShowRewardVideo();
        Seconds(closeEarly ? VIDEO / 3 : VIDEO);
        sdk.Showing!.Close();
        Step();
        Assert.Equal(expected, Notices);
    }

    [Theory]
    [InlineData(0f, 0f, "OnRewardedVideoAdShowNotReady")]   // nothing loaded
    [InlineData(1f, 1f, "OnRewardedVideoAdShowFailed")]     // loaded, but the show fails
    public void A_rewarded_video_that_cannot_show_says_why(float fill, float showFailure, string notice)
    {
        var (adapter, _) = Idle(Certain(fill, showFailure: showFailure));
        adapter.ShowRewardVideo();
        Step();
        // Only the last notice is compared, so unrelated ones recorded before it do not matter.
        Assert.Equal(notice, Notices.Last());
        Assert.False(ScreenVisible);
    }

    [Fact]
    public void A_rewarded_show_that_throws_is_reported_not_ready()
    {
        var (adapter, sdk) = Idle();
        // Broken is switched on only after start-up, so the adapter is in use when the network
        // begins to throw. The exception becomes a notice raised within the call, and the
        // availability question is answered with false.
        sdk.Settings.Broken = true;
        adapter.ShowRewardVideo();
        Assert.Equal(new[] { "OnRewardedVideoAdShowNotReady" }, Events);
        Assert.False(adapter.IsRewardVideoAvailable());
    }

    /// <summary>
    /// The plain form sends BANNER with width 0 whether SMART or LARGE was asked. The placement
    /// form sends CUSTOM and keeps the width, so 320 stays 320 and SMART arrives as 0. The position
    /// passes through unchanged in both.
    /// </summary>
    public static TheoryData<string, AdsBannerSize, AdsBannerPosition, string, int, AdsBannerPosition, string?> Banners => new()
    {
        { "standard", AdsBannerSize.SMART, AdsBannerPosition.BOTTOM, "BANNER", 0, AdsBannerPosition.BOTTOM, null },
        { "standard", AdsBannerSize.LARGE, AdsBannerPosition.TOP, "BANNER", 0, AdsBannerPosition.TOP, null },
        { "placement", AdsBannerSize.SMART, AdsBannerPosition.BOTTOM, "CUSTOM", 0, AdsBannerPosition.BOTTOM, "menu" },
        { "placement", new AdsBannerSize(320, 50), AdsBannerPosition.TOP, "CUSTOM", 320, AdsBannerPosition.TOP, "menu" },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void Banner_requests_reach_the_network_in_its_own_sizes(string form, AdsBannerSize size, AdsBannerPosition position,
        string sentDescription, int sentWidth, AdsBannerPosition sentPosition, string? sentPlacement)
    {
        var (adapter, sdk) = Idle();
        if (form == "standard") adapter.ShowbannerAds(size, position);
        else adapter.ShowBannerAdsPlacement(size, position, "menu");
        // Read without stepping a frame, since the request is handed over within the call; only
        // the loaded notice needs the wait.
        var request = sdk.LastBannerRequest!;
        Assert.Equal(sentDescription, request.Size.Description);
        Assert.Equal(sentWidth, request.Size.Width);
        Assert.Equal(sentPosition, request.Position);
        Assert.Equal(sentPlacement, request.Placement);
        Seconds(LOAD);
        Assert.Equal(new[] { "OnBannerAdLoaded" }, Events);
        Assert.True(ViewKit.FindView(AdBanner.VIEW_NAME)!.IsVisible);
    }

    [Fact]
    public void With_banners_off_banner_calls_still_reach_the_network_but_nothing_is_subscribed()
    {
        var (adapter, sdk) = Started(banners: false);
        // The same wait as in Idle, which has no parameter for switching banners off. It gets the
        // start-up notices out of the way before the record is cleared.
        Seconds(1f + LOAD);
        Events.Clear();
        Assert.False(adapter.isIniBannerAds);
        adapter.ShowbannerAds(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM);
        Assert.NotNull(sdk.LastBannerRequest);
        Seconds(LOAD);
        // The banner setting decides whether the adapter subscribes, not whether it forwards
        // requests. The load has had its time, so an empty record shows that nobody was listening.
        Assert.Empty(Events);
    }

    [Fact]
    public void A_banner_load_that_throws_is_reported_as_a_load_failure()
    {
        var (adapter, sdk) = Idle();
        sdk.Settings.Broken = true;
        adapter.ShowbannerAds(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM);
        adapter.ShowBannerAdsPlacement(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM, "menu");
        // One notice for each form of the call, both raised before a frame passes.
        Assert.Equal(new[] { "OnBannerAdLoadFailed", "OnBannerAdLoadFailed" }, Events);
    }

    [Fact]
    public void The_adapter_never_raises_the_notices_it_has_no_source_for()
    {
        var (adapter, sdk) = Idle();
        adapter.ShowbannerAds(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM);
        adapter.ShowInterstitial();
        Seconds(CLOSE_WAIT);
        sdk.Showing!.Close();
        adapter.ShowRewardVideo();
        Seconds(VIDEO);
        sdk.Showing!.Close();
        Seconds(1f);
        // DoesNotContain would also pass for a name that does not exist. These strings must
        // therefore match the AdsProvider field names letter for letter, as RecordNotifications
        // writes them.
        Assert.DoesNotContain("OnInterstitialRequest", Events);
        Assert.DoesNotContain("OnInterstitialRewareded", Events);
        Assert.DoesNotContain("OnBannerOpen", Events);
        Assert.DoesNotContain("OnBannerWatched", Events);
        Assert.Equal("IronSource", adapter.Name());
    }
}
