using System.Collections;
using Velmora.Engine;
using Velmora.Game.Analytics;

namespace Velmora.Utils;

/// <summary>
/// The one way the game shows interstitials, rewarded videos and banners. Owns the network adapters in preference
/// order, retries an interstitial every 3 s (four re-asks), ends a rewarded request that never opens after 3 s,
/// fails a rewarded video over to the next adapter, hands outcomes to the caller's callbacks and reports each step
/// to analytics. When an ad is due is the game controller's decision, not the helper's.
/// </summary>
public sealed class AdHelper : Component
{
    /// <summary>Seconds between two asks of the interstitial retry loop.</summary>
    public const float INTERSTITIAL_RETRY_DELAY = 3f;
    /// <summary>Re-asks of one interstitial before it counts as failed.</summary>
    public const int INTERSTITIAL_RETRIES = 4;
    /// <summary>Seconds a rewarded request may take to open before it is given up.</summary>
    public const float REWARD_TIMEOUT = 3f;
    /// <summary>Seconds the rewarded-to-interstitial fallback waits before asking for the video again.</summary>
    public const float REWARD_FALLBACK_WAIT = 10f;

    private const ANALYTIC_MODULE MODULE = ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER;

    private sealed class State
    {
        public AdHelper? instance;
        public Func<string, AdsProvider?> ProviderFactory = DefaultProvider;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref AdHelper? instance => ref sState.Value.instance;

    /// <summary>
    /// Makes the adapter for a name of <see cref="adsProviders"/>, or nothing for a name the helper cannot make.
    /// Tests put a double of the adapter here; a fresh start restores the default.
    /// </summary>
    public static Func<string, AdsProvider?> ProviderFactory { get => sState.Value.ProviderFactory; set => sState.Value.ProviderFactory = value; }

    static AdHelper() => SingletonRegistry.Register(static () =>
    {
        instance = null;
        ProviderFactory = DefaultProvider;
    });

    private static AdsIronSource? DefaultProvider(string name) => name == AdsIronSource.NAME ? new AdsIronSource() : null;

    /// <summary>Names of the adapters to use, in preference order.</summary>
    public List<string> adsProviders = [AdsIronSource.NAME];
    /// <summary>The adapters made by <see cref="Initialize"/>, by name.</summary>
    public readonly Dictionary<string, AdsProvider> adsProvidersMap = new(StringComparer.Ordinal);
    /// <summary>Adapters that have reported the end of their start-up.</summary>
    public int nInitializedAdsProviders;
    /// <summary>Adapters that serve interstitials, in preference order; filled once every adapter has started.</summary>
    public readonly List<AdsProvider> interstitialProviders = new();
    /// <summary>Index in <see cref="interstitialProviders"/> of the adapter now asked.</summary>
    public int iInterstitalProvider;
    /// <summary>Adapters that serve rewarded videos (and the banner), in preference order.</summary>
    public readonly List<AdsProvider> rewardVideoProviders = new();
    /// <summary>Index in <see cref="rewardVideoProviders"/> of the adapter now asked.</summary>
    public int iRewardVideoProvider;

    /// <summary>What the current rewarded request is for.</summary>
    public RewardType typeReward;
    /// <summary>A rewarded video was asked for and is neither rewarded, closed, failed everywhere nor timed out.</summary>
    public bool openingRewardVideo;
    /// <summary>Generation of the latest rewarded time-out; an older one that wakes does nothing.</summary>
    public int indexTimeout;
    /// <summary>What triggered the current ad.</summary>
    public ClickShowAdsType clickShowAdsType = ClickShowAdsType.RewardVideoAds;

    public Action? onRewardVideoWatched;
    public Action? onRewardVideoFailed;
    public Action? onIntertitialWatched;
    public Action? onIntertitialFailed;
    public Action? onBannerWatched;
    public Action? onBannerFailed;

    /// <summary>Re-asks made by the retry loop for the current interstitial.</summary>
    public int indexIntertitialAdsRetry;

    // One map reused for the rewarded "show" and "finish" events (the analytics service copies what it is given).
    private readonly Dictionary<string, object> allParamsDics = new(3);
    private Routine? mInterstitialRetry;
    private Routine? mRewardTimeout;
    private Routine? mRewardFallback;

    /// <summary>The helper of the scene; nothing (with an error line) when there is none.</summary>
    public static AdHelper? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = Objects.FindObjectOfType<AdHelper>();
                if (instance == null) EngineLog.Error("Adhelper instance is null, is this an error?");
            }
            return instance;
        }
    }

    /// <summary>True when a helper exists in the scene (no error is written).</summary>
    public static bool Exists => (instance != null && !instance.IsDestroyed) || Objects.FindObjectOfType<AdHelper>() != null;

    /// <summary>At least one rewarded adapter has a video to show now.</summary>
    public bool RewardVideoAvailable
    {
        get
        {
            foreach (var provider in rewardVideoProviders)
                if (Guarded(provider, p => p.IsRewardVideoAvailable(), "IsRewardVideoAvailable")) return true;
            return false;
        }
    }

    /// <summary>A rewarded request is in flight.</summary>
    public bool LoadingRewardVideo => openingRewardVideo;

    /// <summary>Number of adapters serving rewarded videos.</summary>
    public int RewardVideoProviderCount => rewardVideoProviders.Count;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Objects.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ==================================================================== start-up

    /// <summary>Makes and starts the adapters; a second call does nothing. The tracker is not handed on.</summary>
    public void Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        if (adsProvidersMap.Count > 0) return;
        foreach (var name in adsProviders)
        {
            if (adsProvidersMap.ContainsKey(name)) continue;
            AdsProvider? provider = null;
            try { provider = ProviderFactory(name); }
            catch (Exception e) { EngineLog.Exception(e, "AdHelper: making the adapter " + name); }
            if (provider != null) adsProvidersMap[name] = provider;
        }
        nInitializedAdsProviders = 0;
        foreach (var provider in adsProvidersMap.Values)
        {
            Subscribe(provider);
            try { StartRoutine(provider.Initialize(keyIronsource, null)); }
            catch (Exception e) { EngineLog.Exception(e, "AdHelper: starting " + NameOf(provider)); }
        }
    }

    private void Subscribe(AdsProvider p)
    {
        p.OnInitialized += OnInitialized;
        p.OnInterstitialRequest += OnInterstitialRequest;
        p.OnInterstitialRequestFailed += OnInterstitialRequestFailed;
        p.OnInterstitialRequestSuccess += OnInterstitialRequestSuccess;
        p.OnInterstitialShowSuccess += OnInterstitialShowSuccess;
        p.OnInterstitialShowFailed += OnInterstitialShowFailed;
        p.OnInterstitialClosed += OnInterstitialClosed;
        p.OnInterstitialRewareded += OnInterstitialRewareded;
        p.OnInterstitialClicked += OnInterstitialClicked;
        p.OnRewardVideoOpened += OnRewardVideoOpened;
        p.OnRewardVideoClosed += OnRewardVideoClosed;
        p.OnRewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        p.OnRewardedVideoAdStarted += OnRewardedVideoAdStarted;
        p.OnRewardedVideoAdEnded += OnRewardedVideoAdEnded;
        p.OnRewardedVideoAdRewarded += OnRewardedVideoAdRewarded;
        p.OnRewardedVideoAdShowFailed += OnRewardedVideoAdShowFailed;
        p.OnRewardedVideoAdShowNotReady += OnRewardedVideoAdShowNotReady;
        p.OnRewardedVideoAdClicked += OnRewardedVideoAdClicked;
        p.OnBannerOpen += OnBannerNothing;
        p.OnBannerWatched += OnBannerWatchedByAdapter;
        p.OnBannerAdLoaded += OnBannerAdLoaded;
        p.OnBannerAdClicked += OnBannerAdClicked;
        p.OnBannerAdLoadFailed += OnBannerAdLoadFailed;
        p.OnBannerAdLeftApplication += OnBannerNothing;
        p.OnBannerAdScreenDismissed += OnBannerNothing;
        p.OnBannerAdScreenPresented += OnBannerNothing;
    }

    // The lists fill in one step once the last adapter has reported; before that every request finds none.
    private void OnInitialized()
    {
        nInitializedAdsProviders += 1;
        if (nInitializedAdsProviders < adsProvidersMap.Count) return;
        interstitialProviders.Clear();
        rewardVideoProviders.Clear();
        foreach (var name in adsProviders)
        {
            if (!adsProvidersMap.TryGetValue(name, out var provider))
            {
                Log("Ads - Ads provider " + name + " won't be used");
                continue;
            }
            if (interstitialProviders.Contains(provider)) continue;
            if (Guarded(provider, p => p.IsInterstitialReady(), "IsInterstitialReady")) interstitialProviders.Add(provider);
            if (Guarded(provider, p => p.IsRewardVideoReady(), "IsRewardVideoReady")) rewardVideoProviders.Add(provider);
        }
    }

    // ==================================================================== interstitials

    /// <summary>Shows an interstitial from the first adapter and re-asks it every 3 s until it shows or fails.</summary>
    public void ShowInterstitial(Action? successCallback, Action? failCallback, ClickShowAdsType clickShowAdsType)
    {
        Log("Ads - Trigger interstitial");
        Event("FullAds_Show_Ready");
        this.clickShowAdsType = clickShowAdsType;
        onIntertitialFailed = failCallback;
        onIntertitialWatched = successCallback;
        indexIntertitialAdsRetry = 0;
        StopInterstitialRetry();
        if (interstitialProviders.Count == 0)
        {
            Log("Ads - There is no interstitial provider");
            return;
        }
        mInterstitialRetry = StartRoutine(InterstitialRetry());
        Event("FullAds_Click");
        Event("FullAds_Request");
        iInterstitalProvider = 0;
        Ask(interstitialProviders[0], p => p.ShowInterstitial(), "ShowInterstitial");
        Event("fullads_user_all_show");
    }

    private IEnumerator InterstitialRetry()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(INTERSTITIAL_RETRY_DELAY);
            indexIntertitialAdsRetry += 1;
            if (interstitialProviders.Count > 0) Ask(interstitialProviders[0], p => p.ShowInterstitial(), "ShowInterstitial");
            if (indexIntertitialAdsRetry < INTERSTITIAL_RETRIES) continue;
            Event("FullAds_Show_NotReady");
            indexIntertitialAdsRetry = 0;
            mInterstitialRetry = null;
            Invoke(onIntertitialFailed, "interstitial failed");
            yield break;
        }
    }

    private void StopInterstitialRetry()
    {
        StopRoutine(mInterstitialRetry);
        mInterstitialRetry = null;
    }

    /// <summary>Asks the next interstitial adapter in order, if there is one; the retry loop is left as it is.</summary>
    public void ShowInterstitialWithNextProvider()
    {
        if (iInterstitalProvider >= interstitialProviders.Count - 1) return;
        iInterstitalProvider += 1;
        var provider = interstitialProviders[iInterstitalProvider];
        Log("Ads - Try to open interstitial from " + NameOf(provider));
        Ask(provider, p => p.ShowInterstitial(), "ShowInterstitial");
    }

    /// <summary>The adapter of that name serves interstitials; false for a name the helper did not make.</summary>
    public bool IsAdsProviderInitialized(string adsProviderName)
        => adsProviderName != null && adsProvidersMap.TryGetValue(adsProviderName, out var provider)
            && Guarded(provider, p => p.IsInterstitialReady(), "IsInterstitialReady");

    /// <summary>The adapter of that name, or nothing.</summary>
    public AdsProvider? GetAdsProvider(string name) => name != null && adsProvidersMap.TryGetValue(name, out var p) ? p : null;

    // ==================================================================== rewarded videos

    /// <summary>
    /// Requests a rewarded video for <paramref name="type"/>. While one is opening the call changes nothing; the
    /// watched callback runs once, when the adapter reports the reward of a video still open.
    /// </summary>
    public void ShowRewardVideo(RewardType type, Action? onWatched, Action? onFailed)
    {
        clickShowAdsType = ClickShowAdsType.RewardVideoAds;
        Event("VideoAds_Show_Ready");
        if (openingRewardVideo) return;
        onRewardVideoFailed = onFailed;
        onRewardVideoWatched = onWatched;
        typeReward = type;
        if (rewardVideoProviders.Count == 0)
        {
            Log("Ads - There is no rewarded video provider");
            return;
        }
        Event("VideoAds_Request");
        openingRewardVideo = true;
        AskFirstRewardVideo();
        StartRewardTimeout(indexTimeout + 1);
    }

    private void AskFirstRewardVideo()
    {
        Event("VideoAds_Click", "reward", typeReward.ToText());
        iRewardVideoProvider = 0;
        Ask(rewardVideoProviders[0], p => p.ShowRewardVideo(), "ShowRewardVideo");
    }

    private void StartRewardTimeout(int generation)
    {
        StopRewardTimeout();
        // The routine claims its generation at once; a later request's time-out claims the next one.
        mRewardTimeout = StartRoutine(RewardTimeout(generation));
    }

    private IEnumerator RewardTimeout(int generation)
    {
        indexTimeout = generation;
        yield return new WaitForSecondsRealtime(REWARD_TIMEOUT);
        if (indexTimeout != generation) yield break;
        mRewardTimeout = null;
        Log("Ads - Loading rewarded video time out " + BoolText(openingRewardVideo) + " isOpen " + BoolText(openingRewardVideo)
            + " callback " + (onRewardVideoFailed?.Method.Name ?? "null"));
        Event("FullAds_Request_Failed", "Error", "Time out");
        if (!openingRewardVideo) yield break;
        if (onRewardVideoFailed != null) Event("VideoAds_Request_Failed");
        openingRewardVideo = false;
    }

    private void StopRewardTimeout()
    {
        StopRoutine(mRewardTimeout);
        mRewardTimeout = null;
    }

    /// <summary>
    /// Rewarded-to-interstitial fallback (no game code calls it): an interstitial from a ready adapter, else a new
    /// ask for the video after a wait.
    /// </summary>
    public void CheckShowIntertitial()
    {
        foreach (var provider in interstitialProviders.ToArray())
        {
            if (Guarded(provider, p => p.IsInterstitialReady(), "IsInterstitialReady"))
                ShowInterstitial(onRewardVideoWatched, onRewardVideoFailed, ClickShowAdsType.NoRewardCallIntertitial);
            else
            {
                StopRoutine(mRewardFallback);
                mRewardFallback = StartRoutine(RewardFallback());
            }
        }
    }

    private IEnumerator RewardFallback()
    {
        yield return new WaitForSecondsRealtime(REWARD_FALLBACK_WAIT);
        mRewardFallback = null;
        Log("Ads - Loading rewarded video time out 20 ");
        if (openingRewardVideo || rewardVideoProviders.Count == 0) yield break;
        AskFirstRewardVideo();
    }

    // ==================================================================== banner

    /// <summary>Shows a banner of the smart size from the first rewarded adapter; it stays until hidden.</summary>
    public void ShowBannerAds(RewardType type, AdsBannerPosition position, Action? onWatched, Action? onFailed)
    {
        onBannerFailed = onFailed;
        onBannerWatched = onWatched;
        iRewardVideoProvider = 0;
        if (rewardVideoProviders.Count == 0) return;
        Ask(rewardVideoProviders[0], p => p.ShowbannerAds(AdsBannerSize.SMART, position), "ShowbannerAds");
    }

    /// <summary>As <see cref="ShowBannerAds"/>, through the adapter's placement form.</summary>
    public void ShowBannerAdsPlacement(RewardType type, AdsBannerPosition position, Action? onWatched, Action? onFailed, string placement)
    {
        onBannerFailed = onFailed;
        onBannerWatched = onWatched;
        iRewardVideoProvider = 0;
        if (rewardVideoProviders.Count == 0) return;
        Ask(rewardVideoProviders[0], p => p.ShowBannerAdsPlacement(AdsBannerSize.SMART, position, placement ?? ""), "ShowBannerAdsPlacement");
    }

    /// <summary>Hides the banner of the first rewarded adapter (the game itself never does).</summary>
    public void HideBannerAds()
    {
        if (rewardVideoProviders.Count > 0) Ask(rewardVideoProviders[0], p => p.HideBannerAds(), "HideBannerAds");
    }

    /// <summary>Does nothing: the banner lives as long as the app.</summary>
    public void DestroyBannerAds() { }

    // ==================================================================== adapter notifications

    private void OnInterstitialRequest()
    {
        Log("Ads - OnInterstitialRequest");
        Event("FullAds_Request_Failed", "Error", "Request fail");
    }

    private void OnInterstitialRequestFailed()
    {
        Log("Ads - Cannot open interstitial from ");
        // A rewarded request in flight keeps its time-out: stopping it would leave the request open for good and
        // every later rewarded request would be refused.
        if (!openingRewardVideo)
        {
            indexTimeout = 0;
            StopRewardTimeout();
        }
        Invoke(onIntertitialFailed, "interstitial failed");
        if (interstitialProviders.Count > 0) Event("FullAds_Show_NotReady");
    }

    private void OnInterstitialRequestSuccess()
    {
        Log("Ads - OnInterstitialRequestSuccess");
        Event("FullAds_Request_Success");
    }

    private void OnInterstitialShowSuccess()
    {
        Log("Ads - OnInterstitialShowSuccess");
        StopInterstitialRetry();
        Event("FullAds_Show", "ClickType", clickShowAdsType.ToText());
    }

    private void OnInterstitialShowFailed()
    {
        Log("Ads - OnInterstitialShowFailed");
        StopInterstitialRetry();
        Event("FullAds_Show_Failed");
    }

    private void OnInterstitialClosed()
    {
        Log("Ads - OnInterstitialClosed");
        StopInterstitialRetry();
        Event("FullAds_Finish", "ClickType", clickShowAdsType.ToText());
        Invoke(onIntertitialWatched, "interstitial watched");
    }

    private void OnInterstitialRewareded() => Log("Ads - OnInterstitialRewareded");

    private void OnInterstitialClicked()
    {
        Log("Ads - OnInterstitialClicked");
        Event("FullAds_Click");
    }

    private void OnRewardVideoOpened()
    {
        Log("Ads - OnRewardVideoOpened");
        openingRewardVideo = true;
        StopRewardTimeout();
        RewardEvent("VideoAds_Show");
    }

    private void OnRewardVideoClosed()
    {
        Log("Ads - OnRewardVideoClosed");
        StopRewardTimeout();
        openingRewardVideo = false;
    }

    private void OnRewardedVideoAvailabilityChanged() => Log("Ads - OnRewardedVideoAvailabilityChanged");

    private void OnRewardedVideoAdStarted()
    {
        Log("Ads - OnRewardedVideoAdStarted");
        RewardEvent("VideoAds_Show");
    }

    private void OnRewardedVideoAdEnded()
    {
        Log("Ads - OnRewardedVideoAdEnded");
        StopRewardTimeout();
        Event("VideoAds_End");
    }

    // The reward counts only while the request is open: not after a close, a time-out or an earlier reward.
    private void OnRewardedVideoAdRewarded()
    {
        Log("Ads - on reward video watched " + CurrentRewardProviderName());
        StopRewardTimeout();
        if (!openingRewardVideo) return;
        openingRewardVideo = false;
        var watched = onRewardVideoWatched;
        onRewardVideoWatched = null;
        Invoke(watched, "rewarded video watched");
        RewardEvent("VideoAds_Finish");
    }

    // The next adapter is asked; after the last one the request ends without telling the caller.
    private void OnRewardedVideoAdShowFailed()
    {
        Log("Ads - Cannot open rewarded video from " + CurrentRewardProviderName());
        iRewardVideoProvider += 1;
        if (iRewardVideoProvider < rewardVideoProviders.Count)
        {
            var next = rewardVideoProviders[iRewardVideoProvider];
            Log("Ads - Try to open rewarded video from " + NameOf(next));
            Ask(next, p => p.ShowRewardVideo(), "ShowRewardVideo");
            return;
        }
        if (!openingRewardVideo) return;
        Event("VideoAds_Show_Failed");
        openingRewardVideo = false;
    }

    private void OnRewardedVideoAdShowNotReady() => Event("VideoAds_Show_NotReady");

    private void OnRewardedVideoAdClicked()
    {
        Log("Ads - OnRewardVideoClicked");
        Event("VideoAds_Click", "reward", typeReward.ToText());
    }

    private void OnBannerAdLoaded() => Event("bannerads_show");

    private void OnBannerAdClicked()
    {
        Log("Ads - OnBannerAdClicked");
        Event("bannerads_click");
    }

    private void OnBannerWatchedByAdapter() => Invoke(onBannerWatched, "banner watched");

    private void OnBannerAdLoadFailed() => Invoke(onBannerFailed, "banner failed");

    private static void OnBannerNothing() { }

    protected override void OnApplicationPause(bool paused)
    {
        foreach (var provider in adsProvidersMap.Values) Ask(provider, p => p.OnApplicationPaused(paused), "OnApplicationPaused");
    }

    // ==================================================================== helpers

    private string CurrentRewardProviderName()
        => iRewardVideoProvider >= 0 && iRewardVideoProvider < rewardVideoProviders.Count ? NameOf(rewardVideoProviders[iRewardVideoProvider]) : "";

    private void RewardEvent(string name)
    {
        allParamsDics.Clear();
        allParamsDics["reward"] = typeReward.ToText();
        allParamsDics["ClickType"] = clickShowAdsType.ToText();
        Event(name, allParamsDics);
    }

    private static void Event(string name, string key, string value) => Event(name, new Dictionary<string, object>(1) { [key] = value });

    // Every helper event goes to analytics; some also bump their user-property counter.
    private static void Event(string name, Dictionary<string, object>? data = null)
    {
        try
        {
            AnalyticService.LogEvent(name, data, MODULE);
            var tracker = CounterOf(name);
            if (tracker != null) tracker(UserPropertiesTracker.Instance);
        }
        catch (Exception e) { EngineLog.Exception(e, "AdHelper event " + name); }
    }

    private static Action<UserPropertiesTracker>? CounterOf(string name) => name switch
    {
        "FullAds_Click" => static t => t.AddInterstitialClickCount(),
        "FullAds_Show" => static t => t.AddInterstitialShowCount(),
        "FullAds_Finish" => static t => t.AddInterstitialFinishCount(),
        "VideoAds_Click" => static t => t.AddRewardVideoClickCount(),
        "VideoAds_Show" => static t => t.AddRewardVideoShowCount(),
        "VideoAds_Finish" => static t => t.AddRewardVideoFinishCount(),
        "bannerads_show" => static t => t.AddBannerAdsShowCount(),
        "bannerads_click" => static t => t.AddBannerAdsClickCount(),
        _ => null,
    };

    private static void Log(string line) => Development.Log(line, LogLevel.Information);

    private static string BoolText(bool value) => value ? "True" : "False";

    private static string NameOf(AdsProvider provider)
    {
        try { return provider.Name(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "AdHelper: adapter name");
            return "";
        }
    }

    // Calls into an adapter stay inside the helper: an adapter that throws is logged and the game goes on.
    private static void Ask(AdsProvider provider, Action<AdsProvider> call, string what)
    {
        try { call(provider); }
        catch (Exception e) { EngineLog.Exception(e, "AdHelper: " + what); }
    }

    private static bool Guarded(AdsProvider provider, Func<AdsProvider, bool> question, string what)
    {
        try { return question(provider); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "AdHelper: " + what);
            return false;
        }
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, "AdHelper " + what + " callback"); }
    }
}
