using Velmora.Engine;
using Velmora.Game.Analytics;

namespace Velmora.Utils;

/// <summary>
/// The ad helper in its desktop form: no ad network, an ad "shows" for one frame and then completes as watched or
/// failed as <see cref="Simulate"/> says. Every request is kept in <see cref="Requests"/>. The callback fields hold
/// what the last request stored, so a handler added at scene start is replaced by the first request's callbacks.
/// </summary>
public sealed class AdHelper : Component
{
    private static AdHelper? sInstance;

    /// <summary>How the stand-in behaves; a fresh start restores the defaults.</summary>
    public static AdSimulation Simulate { get; private set; } = new();

    static AdHelper() => SingletonRegistry.Register(static () =>
    {
        sInstance = null;
        Simulate = new AdSimulation();
    });

    public Action? onRewardVideoWatched;
    public Action? onRewardVideoFailed;
    public Action? onIntertitialWatched;
    public Action? onIntertitialFailed;
    public Action? onBannerWatched;
    public Action? onBannerFailed;

    /// <summary>What the current rewarded request is for.</summary>
    public RewardType typeReward;
    /// <summary>A rewarded video has been asked for and has not completed yet.</summary>
    public bool openingRewardVideo;

    private readonly List<AdRequest> mRequests = new();
    private AdRequest? mPendingReward;
    private AdRequest? mPendingInterstitial;

    /// <summary>The helper of the scene; null (logged) when there is none.</summary>
    public static AdHelper? Instance
    {
        get
        {
            if (sInstance == null || sInstance.IsDestroyed)
            {
                sInstance = Objects.FindObjectOfType<AdHelper>();
                if (sInstance == null) EngineLog.Error("Adhelper instance is null, is this an error?");
            }
            return sInstance;
        }
    }

    /// <summary>True when a helper exists in the scene (no error is logged).</summary>
    public static bool Exists => (sInstance != null && !sInstance.IsDestroyed) || Objects.FindObjectOfType<AdHelper>() != null;

    /// <summary>Every ad asked for in this run, oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests => mRequests;

    /// <summary>A rewarded video can be shown now.</summary>
    public bool RewardVideoAvailable
    {
        get => Simulate.RewardAvailable;
        set => Simulate.RewardAvailable = value;
    }

    /// <summary>A rewarded video has been asked for and has not completed yet.</summary>
    public bool LoadingRewardVideo => openingRewardVideo;

    protected override void Awake()
    {
        if (sInstance == null || sInstance.IsDestroyed) sInstance = this;
    }

    /// <summary>Shows a rewarded video; it completes at the next frame through the callbacks given here.</summary>
    public void ShowRewardVideo(RewardType type, Action? onWatched, Action? onFailed)
    {
        typeReward = type;
        onRewardVideoWatched = onWatched;
        onRewardVideoFailed = onFailed;
        openingRewardVideo = true;
        var request = new AdRequest("reward", type, ClickShowAdsType.RewardVideoAds, Time.FrameCount);
        mRequests.Add(request);
        mPendingReward = request;
        Log("VideoAds_Show", type);
    }

    /// <summary>Shows an interstitial; it completes at the next frame through the callbacks given here.</summary>
    public void ShowInterstitial(Action? successCallback, Action? failCallback, ClickShowAdsType clickShowAdsType)
    {
        onIntertitialWatched = successCallback;
        onIntertitialFailed = failCallback;
        var request = new AdRequest("interstitial", RewardType.Ruby, clickShowAdsType, Time.FrameCount);
        mRequests.Add(request);
        mPendingInterstitial = request;
        Log("FullAds_Show", null);
    }

    /// <summary>Asks the next ad network for an interstitial; the desktop has no other network, so it only records.</summary>
    public void ShowInterstitialWithNextProvider()
        => mRequests.Add(new AdRequest("interstitial_next", RewardType.Ruby, ClickShowAdsType.IntertitialAds, Time.FrameCount));

    /// <summary>Shows the menu banner (recorded; the desktop draws none).</summary>
    public void ShowBannerAds(RewardType type, AdsBannerPosition position, Action? onWatched, Action? onFailed)
    {
        onBannerWatched = onWatched;
        onBannerFailed = onFailed;
        mRequests.Add(new AdRequest("banner", type, ClickShowAdsType.IntertitialAds, Time.FrameCount));
    }

    /// <summary>Hides the menu banner.</summary>
    public void HideBannerAds() { }

    /// <summary>Number of requests of one kind so far.</summary>
    public int CountOf(string kind)
    {
        int n = 0;
        foreach (var r in mRequests) if (r.Kind == kind) n++;
        return n;
    }

    protected override void Update()
    {
        if (mPendingReward is { } reward && reward.Frame < Time.FrameCount)
        {
            mPendingReward = null;
            openingRewardVideo = false;
            bool watched = Simulate.RewardAvailable && Simulate.WatchToEnd;
            if (watched) Log("VideoAds_Finish", reward.Reward);
            Invoke(watched ? onRewardVideoWatched : onRewardVideoFailed, "rewarded video");
        }
        if (mPendingInterstitial is { } ad && ad.Frame < Time.FrameCount)
        {
            mPendingInterstitial = null;
            Invoke(Simulate.InterstitialWatched ? onIntertitialWatched : onIntertitialFailed, "interstitial");
        }
    }

    private static void Invoke(Action? callback, string what)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "AdHelper " + what + " callback"); }
    }

    private static void Log(string name, RewardType? reward)
    {
        Dictionary<string, object>? data = reward is { } r ? new Dictionary<string, object> { ["reward"] = r.ToString() } : null;
        AnalyticService.LogEvent(name, data, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
    }
}
