/*
 * Turns the ad helper's requests into calls on one simulated network and passes that network's
 * events on through the callback fields inherited from AdsProvider. The owner fills those fields,
 * then steps Initialize as a timed routine, which registers each ad format, preloads an
 * interstitial and may set up rewarded videos later. Interstitials follow a small state machine
 * held in showingInterstitial, requestingInterstitial and nInterstitialAttempts, which the show
 * methods and the event handlers share. Rewarded videos and banners keep no such state: calls go
 * straight to the network, and their handlers only log and raise.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services.Ads;

namespace Velmora.Utils;

/// <summary>
/// The IronSource adapter. The desktop has no IronSource SDK, so it talks to our simulated network of that name;
/// the calls it makes and the events it takes are those of the SDK. Events arrive on the main thread.
/// </summary>
public sealed class AdsIronSource : AdsProvider
{
    public const string NAME = "IronSource";
    /// <summary>Loads of one interstitial request before giving up.</summary>
    public const int MAX_INTERSTITIAL_ATTEMPTS = 3;

    /// <summary>The app key given to <see cref="Initialize"/>; empty before.</summary>
    public string APP_KEY = "";
    /// <summary>Start-up finished without error.</summary>
    public bool initialized;
    /// <summary>Failed loads of the current interstitial request.</summary>
    public int nInterstitialAttempts;
    /// <summary>The current request shows the interstitial as soon as it has loaded.</summary>
    public bool showingInterstitial;
    /// <summary>A load is in progress.</summary>
    public bool requestingInterstitial;
    /// <summary>
    /// These three flags are set as the last step of each format's set-up. They keep a second
    /// Initialize from subscribing the same handlers again, which would deliver each event twice.
    /// </summary>
    public bool isIniBannerAds;
    public bool isInitInterstitialAds;
    public bool isInitRewardVideoAds;

    private readonly SimulatedAdNetwork mSdk;
    /// <summary>
    /// Held as a function rather than a value, so the settings are read when start-up runs and not
    /// when the adapter is constructed.
    /// </summary>
    private readonly Func<InitialSettingData> mSettings;

    /// <summary>An adapter on the run's IronSource network and build settings.</summary>
    public AdsIronSource() : this(SimulatedAdNetworks.IronSource, static () => InitialSettings.Data) { }

    /// <summary>An adapter on a given network and settings (tests).</summary>
    public AdsIronSource(SimulatedAdNetwork sdk, Func<InitialSettingData> settings)
    {
        mSdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        mSettings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The network this adapter talks to.</summary>
    public SimulatedAdNetwork Sdk => mSdk;

    public override string Name() => NAME;

    /// <summary>
    /// Being an iterator, it does nothing until the first step; that step then runs everything up
    /// to the first wait. The interstitial preload follows one second later and, when
    /// is_intertitial_reward_active is set, the rewarded set-up another second after that.
    /// </summary>
    public override IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        APP_KEY = keyIronsource ?? "";
        Development.Log("Ads - IronSource initialising", LogLevel.Warning);
        // Cleared first, so a repeated start-up that fails leaves the adapter reporting not ready
        // instead of keeping the earlier success.
        initialized = false;
        // Read once into a local, so both tests of is_intertitial_reward_active, which lie a wait
        // apart, agree. Exactly one of them leads to the rewarded set-up.
        var settings = mSettings();
        try
        {
            mSdk.SetClientSideCallbacks(true);
            string id = mSdk.GetAdvertiserId();
            Log("Ads - IronSource Advertiser Id : " + id);
            Log("Ads - IronSource validateIntegration");
            mSdk.ValidateIntegration();
            Log("Ads - IronSource plugin version : " + mSdk.PluginVersion());
            Log("Ads - IronSource Init");
            // The advertiser id doubles as the user id and is given to the network before the
            // first Init call.
            mSdk.SetUserId(id);
            InitInterstitialAds();
            if (settings.is_banner_active) InitBannerAds();
            if (settings.is_intertitial_reward_active) Log("Ads init notthing");
            else InitRewardVideoAds();
            OnEnabled();
            initialized = true;
            // Placed after initialized is set: a tracker that throws is logged by the catch below,
            // but the network still counts as started.
            userPropertiesTracker?.SetProperty("uid", id);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource start-up");
        }
        // Raised after a failed start-up too, so a listener must ask IsInterstitialReady or
        // IsRewardVideoReady to learn the outcome.
        Raise(OnInitialized, nameof(OnInitialized));

        // The waits stand outside the try blocks because C# forbids yield return in a try that has
        // a catch; hence each later step has its own small try.
        yield return new WaitForSecondsRealtime(1f);
        try { RequestInterstial(false); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource first interstitial load"); }

        if (!settings.is_intertitial_reward_active) yield break;
        yield return new WaitForSecondsRealtime(1f);
        try { InitRewardVideoAds(); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource rewarded set-up"); }
    }

    public override void OnApplicationPaused(bool isPaused)
    {
        try { mSdk.OnApplicationPause(isPaused); }
        catch (Exception) { /* a pause report that fails changes nothing for the game */ }
    }

    public override void OnEnabled() { }

    /// <summary>
    /// Reports only that start-up succeeded, not that an ad has loaded. ShowInterstitial asks the
    /// network itself and loads one if needed.
    /// </summary>
    public override bool IsInterstitialReady() => initialized;
    public override bool IsRewardVideoReady() => initialized;
    public override bool IsBannerReady() => false;

    public override bool IsRewardVideoAvailable()
    {
        // A network that throws counts as having no video, so callers need no handling of their
        // own.
        try { return mSdk.IsRewardedVideoAvailable(); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource rewarded availability"); return false; }
    }

    public override void ShowInterstitial()
    {
        // A call made while a load is under way is dropped without a callback, even if that load
        // is only a preload.
        if (showingInterstitial || requestingInterstitial) return;
        bool ready;
        try { ready = mSdk.IsInterstitialReady(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource interstitial ready test");
            // A failed test is treated as no ad ready, which leads to a fresh load rather than an
            // abandoned request.
            ready = false;
        }
        if (!ready)
        {
            // With no ad ready, the show is deferred: the request sets showingInterstitial, and
            // InterstitialAdReadyEvent shows the ad once it arrives.
            RequestInterstial(true);
            return;
        }
        showingInterstitial = false;
        ShowReadyInterstitial();
    }

    public override void ShowRewardVideo()
    {
        try
        {
            // Only a show call that returns normally leaves early. An unavailable video and an
            // exception both fall through to the not-ready notice, so the caller hears back in
            // either case.
            if (mSdk.IsRewardedVideoAvailable())
            {
                mSdk.ShowRewardedVideo();
                return;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource rewarded show");
        }
        Raise(OnRewardedVideoAdShowNotReady, nameof(OnRewardedVideoAdShowNotReady));
    }

    public override void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position)
    {
        Log("[AdsIronSource] show banner");
        // The size argument is not used; the network gets the named BANNER size. A position other
        // than TOP becomes BOTTOM.
        try { mSdk.LoadBanner(AdsBannerSize.BANNER, position == AdsBannerPosition.TOP ? AdsBannerPosition.TOP : AdsBannerPosition.BOTTOM); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource banner load");
            Raise(OnBannerAdLoadFailed, nameof(OnBannerAdLoadFailed));
        }
    }

    public override void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName)
    {
        Log("[AdsIronSource] show banner");
        try
        {
            // Only the measures are passed on, as a custom size: 320 by 50 arrives as "CUSTOM
            // 320x50", and a null size as "CUSTOM 0x0".
            var custom = new AdsBannerSize(size?.Width ?? 0, size?.Height ?? 0);
            mSdk.LoadBanner(custom, position == AdsBannerPosition.TOP ? AdsBannerPosition.TOP : AdsBannerPosition.BOTTOM, placementName);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource banner load");
            Raise(OnBannerAdLoadFailed, nameof(OnBannerAdLoadFailed));
        }
    }

    public override void HideBannerAds()
    {
        try { mSdk.HideBanner(); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource banner hide"); }
    }

    public override void DestroyBannerAds()
    {
        try { mSdk.DestroyBanner(); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource banner destroy"); }
    }

    // ---- requests ----

    /// <summary>Starts a fresh interstitial request: up to three loads, shown on arrival when asked.</summary>
    public void RequestInterstial(bool thenShow)
    {
        // The state is set before the load call, so a network that answers during the call already
        // finds the new request's values. Resetting the counter here gives each request its full
        // number of attempts.
        nInterstitialAttempts = 0;
        showingInterstitial = thenShow;
        requestingInterstitial = true;
        mSdk.LoadInterstitial();
    }

    private void ShowReadyInterstitial()
    {
        // Cleared before showing, so the show wish is used up once and an ad loaded later does not
        // appear unasked.
        showingInterstitial = false;
        try
        {
            mSdk.ShowInterstitial();
            OnInterstitialClicked?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Ads - IronSource interstitial show");
            Raise(OnInterstitialRequestFailed, nameof(OnInterstitialRequestFailed));
        }
    }

    // ---- format set-up ----

    private void InitInterstitialAds()
    {
        if (isInitInterstitialAds) return;
        // Init comes before the subscriptions and the flag: if it throws, no handler is attached
        // and a later call can try again.
        mSdk.Init(APP_KEY, AdUnit.INTERSTITIAL);
        mSdk.InterstitialReady += InterstitialAdReadyEvent;
        mSdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        mSdk.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        mSdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        mSdk.InterstitialClicked += InterstitialAdClickedEvent;
        mSdk.InterstitialOpened += InterstitialAdOpenedEvent;
        mSdk.InterstitialClosed += InterstitialAdClosedEvent;
        isInitInterstitialAds = true;
    }

    private void InitRewardVideoAds()
    {
        // Initialize reaches this either at once or after its second wait, depending on
        // is_intertitial_reward_active.
        if (isInitRewardVideoAds) return;
        mSdk.Init(APP_KEY, AdUnit.REWARDED_VIDEO);
        mSdk.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        mSdk.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        mSdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        mSdk.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        mSdk.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        mSdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        mSdk.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        mSdk.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        isInitRewardVideoAds = true;
    }

    private void InitBannerAds()
    {
        // The handlers are attached only when banners are active in the settings; otherwise the
        // banner events raise no callbacks here.
        if (isIniBannerAds || !mSettings().is_banner_active) return;
        mSdk.Init(APP_KEY, AdUnit.BANNER);
        mSdk.BannerLoaded += BannerAdLoadedEvent;
        mSdk.BannerClicked += BannerAdClickedEvent;
        mSdk.BannerLeftApplication += BannerAdLeftApplicationEvent;
        mSdk.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        mSdk.BannerScreenPresented += BannerAdScreenPresentedEvent;
        isIniBannerAds = true;
    }

    // ---- interstitial events ----

    private void InterstitialAdReadyEvent()
    {
        Log("Ads - IronSource interstitial ready");
        // The load is marked as over before any show, so ShowInterstitial is no longer blocked by
        // it. Listeners hear of the successful request only after the show attempt.
        requestingInterstitial = false;
        if (showingInterstitial) ShowReadyInterstitial();
        Raise(OnInterstitialRequestSuccess, nameof(OnInterstitialRequestSuccess));
    }

    private void InterstitialAdLoadFailedEvent(AdError error)
    {
        Log("Ads - IronSource interstitial not loaded, code: " + error.Code + ", description : " + error.Description);
        nInterstitialAttempts++;
        // Failures one and two lead to a reload; the third reaches MAX_INTERSTITIAL_ATTEMPTS and
        // clears both flags, so that a later ShowInterstitial can begin anew.
        if (nInterstitialAttempts >= MAX_INTERSTITIAL_ATTEMPTS)
        {
            showingInterstitial = false;
            requestingInterstitial = false;
        }
        else
        {
            // Calls the network directly, since RequestInterstial would reset the counter and the
            // attempts would never run out.
            try { mSdk.LoadInterstitial(); }
            catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource interstitial reload"); }
        }
        // Raised for each failed load, so one request can notify its listener up to three times.
        Raise(OnInterstitialRequestFailed, nameof(OnInterstitialRequestFailed));
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        Log("Ads - IronSource interstitial not shown, code :  " + error.Code + ", description : " + error.Description);
        // The helper learns of a failed show through the request failure: it reaches the caller's failure callback
        // and stops the rewarded time-out. The show-failed notice stops the retry loop, so it stays out.
        Raise(OnInterstitialRequestFailed, nameof(OnInterstitialRequestFailed));
        // Loads a replacement without the show wish, so a failed show is not repeated by itself
        // when the next ad arrives.
        try { RequestInterstial(false); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource interstitial reload"); }
    }

    private void InterstitialAdShowSucceededEvent()
    {
        Log("Ads - IronSource interstitial shown");
        Raise(OnInterstitialShowSuccess, nameof(OnInterstitialShowSuccess));
    }

    private void InterstitialAdClickedEvent()
    {
        Log("Ads - IronSource interstitial clicked");
        Raise(OnInterstitialClicked, nameof(OnInterstitialClicked));
    }

    private void InterstitialAdOpenedEvent() => Log("Ads - IronSource interstitial opened");

    private void InterstitialAdClosedEvent()
    {
        Log("Ads - IronSource interstitial closed");
        Raise(OnInterstitialClosed, nameof(OnInterstitialClosed));
        // Preloads the next interstitial, so that a later ShowInterstitial can find one ready and
        // show it without waiting.
        try { RequestInterstial(false); }
        catch (Exception e) { EngineLog.Exception(e, "Ads - IronSource interstitial preload"); }
    }

    // ---- rewarded video events ----

    private void RewardedVideoAdOpenedEvent()
    {
        Log("Ads - IronSource rewarded video opened");
        Raise(OnRewardVideoOpened, nameof(OnRewardVideoOpened));
    }

    private void RewardedVideoAdClosedEvent()
    {
        Log("Ads - IronSource rewarded video closed");
        Raise(OnRewardVideoClosed, nameof(OnRewardVideoClosed));
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Log("Ads - IronSource rewarded video ready = " + (available ? "True" : "False"));
        // The callback carries no value; a listener calls IsRewardVideoAvailable to learn the new
        // state.
        Raise(OnRewardedVideoAvailabilityChanged, nameof(OnRewardedVideoAvailabilityChanged));
    }

    private void RewardedVideoAdStartedEvent()
    {
        Log("Ads - IronSource rewarded video started");
        Raise(OnRewardedVideoAdStarted, nameof(OnRewardedVideoAdStarted));
    }

    private void RewardedVideoAdEndedEvent()
    {
        Log("Ads - IronSource rewarded video ended");
        Raise(OnRewardedVideoAdEnded, nameof(OnRewardedVideoAdEnded));
    }

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        Log("Ads - IronSource rewarded video rewarded: amount = " + placement.RewardAmount + " name = " + placement.RewardName);
        // The placement's amount and name reach only the log. What the player receives is up to
        // the listener, and closing the video is reported separately.
        Raise(OnRewardedVideoAdRewarded, nameof(OnRewardedVideoAdRewarded));
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        Log("Ads - IronSource rewarded video failed, code :  " + error.Code + ", description : " + error.Description);
        // The error code and description stay in the log; the listener learns only that the show
        // failed.
        Raise(OnRewardedVideoAdShowFailed, nameof(OnRewardedVideoAdShowFailed));
    }

    private void RewardedVideoAdClickedEvent(AdPlacement placement)
    {
        Log("Ads - IronSource rewarded video clicked");
        Raise(OnRewardedVideoAdClicked, nameof(OnRewardedVideoAdClicked));
    }

    // ---- banner events ----

    private void BannerAdLoadedEvent()
    {
        Log("Ads - IronSource banner loaded");
        // The network's own load result arrives here on success; OnBannerAdLoadFailed is raised
        // only when a load call throws in one of the two banner show methods.
        Raise(OnBannerAdLoaded, nameof(OnBannerAdLoaded));
    }

    private void BannerAdClickedEvent()
    {
        Log("Ads - IronSource banner click");
        Raise(OnBannerAdClicked, nameof(OnBannerAdClicked));
    }

    private void BannerAdLeftApplicationEvent()
    {
        Log("Ads - IronSource banner left");
        Raise(OnBannerAdLeftApplication, nameof(OnBannerAdLeftApplication));
    }

    private void BannerAdScreenDismissedEvent()
    {
        Log("Ads - IronSource banner dissmiss");
        Raise(OnBannerAdScreenDismissed, nameof(OnBannerAdScreenDismissed));
    }

    private void BannerAdScreenPresentedEvent()
    {
        Log("Ads - IronSource banner present");
        Raise(OnBannerAdScreenPresented, nameof(OnBannerAdScreenPresented));
    }

    private static void Log(string line) => Development.Log(line, LogLevel.Information);
}
