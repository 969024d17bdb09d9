using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services.Ads;

/// <summary>The ad formats a network is set up for, one at a time.</summary>
public enum AdUnit
{
    INTERSTITIAL,
    REWARDED_VIDEO,
    BANNER,
}

/// <summary>Why a load or a show did not happen.</summary>
public sealed record AdError(int Code, string Description);

/// <summary>The placement a rewarded video was watched for and what it grants.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>A banner load the network was asked for.</summary>
public sealed record BannerRequest(AdsBannerSize Size, AdsBannerPosition Position, string? Placement);

/// <summary>
/// A desktop ad network: it "loads" ads after a while with the fill and failure odds of its settings (drawn from
/// <see cref="GameRandom"/>, and only for odds strictly between 0 and 1) and shows them as full-screen views above
/// the game. It speaks two dialects: IronSource-style events and placement-style listeners. Every event is queued
/// and delivered by <see cref="AdNetworkHost"/> on the main loop, never inside the call that caused it.
/// </summary>
public sealed class SimulatedAdNetwork
{
    public const string RESULT_FINISHED = "finished";
    public const string RESULT_SKIPPED = "skipped";
    public const string RESULT_FAILED = "failed";
    /// <summary>The placement-style interstitial placement.</summary>
    public const string DEFAULT_PLACEMENT = "video";
    /// <summary>The placement-style rewarded placement.</summary>
    public const string REWARDED_PLACEMENT = "rewardedVideo";
    /// <summary>The placement an IronSource-style rewarded show uses when none is named.</summary>
    public const string DEFAULT_REWARDED_PLACEMENT = "DefaultRewardedVideo";
    public const string PLUGIN_VERSION = "7.3.0-desktop";

    public const int ERROR_NO_FILL = 509;
    public const int ERROR_NOT_INITIALISED = 510;
    public const int ERROR_NETWORK = 520;
    public const int ERROR_SHOW = 524;
    public const int ERROR_ALREADY_SHOWING = 1036;
    public const int ERROR_NOT_READY = 1037;

    private enum Slot { Empty, Loading, Ready }

    private sealed class Loader
    {
        public Slot State;
        public float TimeLeft;
    }

    private readonly Loader mInterstitial = new();
    private readonly Loader mRewarded = new();
    private readonly Loader mBanner = new();
    private readonly HashSet<AdUnit> mUnits = new();
    private readonly List<IAdNetworkListener> mListeners = new();
    private readonly Queue<Action> mPending = new();
    private float mRewardedRetry = -1f;
    private bool mPlacementStyle;
    private int mCreativeIndex;
    private string? mAdvertiserId;

    public SimulatedAdNetwork(string name, AdNetworkSettings settings)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        mCreativeIndex = (int)(StableHash(name) % (uint)AdCreative.All.Count);
    }

    public string Name { get; }
    public AdNetworkSettings Settings { get; }

    /// <summary>Client-side reward callbacks are on (else a watched video's reward goes to a server, not to us).</summary>
    public bool ClientSideCallbacks { get; private set; }
    public string UserId { get; private set; } = "";
    public string AppKey { get; private set; } = "";
    /// <summary>The game id the placement-style start-up was given; empty before.</summary>
    public string GameId { get; private set; } = "";
    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdShow? Showing { get; internal set; }
    /// <summary>One of this network's full-screen ads is on screen.</summary>
    public bool IsShowing => Showing != null;
    /// <summary>The last banner load asked for.</summary>
    public BannerRequest? LastBannerRequest { get; private set; }
    /// <summary>A banner is loaded and on screen (not hidden).</summary>
    public bool BannerShown { get; private set; }
    /// <summary>Loads asked for, by format (tests read them).</summary>
    public int InterstitialLoads { get; private set; }
    public int RewardedLoads { get; private set; }
    public IReadOnlyCollection<AdUnit> InitializedUnits => mUnits;
    public int ListenerCount => mListeners.Count;

    // ---- IronSource-style events ----
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public event Action? BannerLoaded;
    public event Action? BannerClicked;
    // The desktop opens no store or browser for an ad, so nothing ever leaves the application.
#pragma warning disable CS0067
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
    public event Action? BannerScreenDismissed;
    public event Action? BannerScreenPresented;

    // ---- start-up ----

    public void SetClientSideCallbacks(bool on)
    {
        Check();
        ClientSideCallbacks = on;
    }

    /// <summary>The device's advertising id: stable for a data folder, like a phone's.</summary>
    public string GetAdvertiserId()
    {
        Check();
        return mAdvertiserId ??= MakeAdvertiserId();
    }

    public void ValidateIntegration()
    {
        Check();
        Development.Log("IntegrationHelper " + Name + ": simulated adapter " + PLUGIN_VERSION + " - VERIFIED", LogLevel.Information);
    }

    public string PluginVersion()
    {
        Check();
        return PLUGIN_VERSION;
    }

    public void SetUserId(string id)
    {
        Check();
        UserId = id ?? "";
    }

    /// <summary>Sets up one format. A rewarded set-up starts loading videos, as the SDK does by itself.</summary>
    public void Init(string appKey, AdUnit unit)
    {
        Check();
        AppKey = appKey ?? "";
        if (!mUnits.Add(unit)) return;
        if (unit == AdUnit.REWARDED_VIDEO) StartLoad(mRewarded);
    }

    /// <summary>The placement-style start-up: every format, ads loaded (and reloaded after each show) by the network.</summary>
    public void Initialize(string gameId)
    {
        Check();
        GameId = gameId ?? "";
        mPlacementStyle = true;
        mUnits.Add(AdUnit.INTERSTITIAL);
        if (mUnits.Add(AdUnit.REWARDED_VIDEO)) StartLoad(mRewarded);
        if (mInterstitial.State == Slot.Empty) StartLoad(mInterstitial);
    }

    public void AddListener(IAdNetworkListener listener)
    {
        Check();
        if (listener != null && !mListeners.Contains(listener)) mListeners.Add(listener);
    }

    public void RemoveListener(IAdNetworkListener listener)
    {
        Check();
        mListeners.Remove(listener);
    }

    public void OnApplicationPause(bool paused)
    {
        Check();
        Development.Log(Name + (paused ? " paused" : " resumed"), LogLevel.Information);
    }

    // ---- interstitials ----

    /// <summary>Starts loading an interstitial; answered by ready or load failed. A load already running is kept.</summary>
    public void LoadInterstitial()
    {
        Check();
        InterstitialLoads++;
        if (!mUnits.Contains(AdUnit.INTERSTITIAL))
        {
            var error = new AdError(ERROR_NOT_INITIALISED, "Interstitial not initialised");
            Post(() => InterstitialLoadFailed?.Invoke(error));
            return;
        }
        if (mInterstitial.State == Slot.Ready)
        {
            Post(() => InterstitialReady?.Invoke());
            return;
        }
        if (mInterstitial.State == Slot.Loading) return;
        StartLoad(mInterstitial);
    }

    public bool IsInterstitialReady()
    {
        Check();
        return mInterstitial.State == Slot.Ready;
    }

    public void ShowInterstitial()
    {
        Check();
        if (!TryBeginShow(mInterstitial, out var error))
        {
            Post(() => InterstitialShowFailed?.Invoke(error!));
            return;
        }
        var show = Present(AdShowKind.Interstitial, DEFAULT_PLACEMENT);
        Post(() =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
            Tell(l => l.OnAdStart(show.Placement));
        });
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable()
    {
        Check();
        return mRewarded.State == Slot.Ready;
    }

    public void ShowRewardedVideo(string placementName = DEFAULT_REWARDED_PLACEMENT)
    {
        Check();
        if (!TryBeginShow(mRewarded, out var error))
        {
            Post(() => RewardedVideoShowFailed?.Invoke(error!));
            return;
        }
        var show = Present(AdShowKind.Rewarded, placementName);
        Post(() =>
        {
            RewardedVideoAvailabilityChanged?.Invoke(false);
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
            Tell(l => l.OnAdStart(show.Placement));
        });
    }

    // ---- placement style ----

    /// <summary>The placement has an ad ready: the default placement an interstitial, the rewarded one a video.</summary>
    public bool IsReady(string placementId = DEFAULT_PLACEMENT)
    {
        Check();
        return placementId switch
        {
            DEFAULT_PLACEMENT => mInterstitial.State == Slot.Ready,
            REWARDED_PLACEMENT => mRewarded.State == Slot.Ready,
            _ => false,
        };
    }

    /// <summary>Shows the placement's ad; the outcome comes as the listeners' finish notification.</summary>
    public void Show(string placementId = DEFAULT_PLACEMENT)
    {
        Check();
        if (placementId == DEFAULT_PLACEMENT) ShowInterstitial();
        else if (placementId == REWARDED_PLACEMENT) ShowRewardedVideo(placementId);
        else
        {
            string id = placementId ?? "";
            Post(() =>
            {
                Tell(l => l.OnAdError("unknown placement " + id));
                Tell(l => l.OnAdFinish(id, RESULT_FAILED));
            });
        }
    }

    // ---- banners ----

    /// <summary>Loads a banner; once loaded it shows and stays until hidden or destroyed. A second load while one is up is ignored.</summary>
    public void LoadBanner(AdsBannerSize size, AdsBannerPosition position, string? placementName = null)
    {
        Check();
        LastBannerRequest = new BannerRequest(size ?? AdsBannerSize.BANNER, position, placementName);
        if (!mUnits.Contains(AdUnit.BANNER))
        {
            Development.Log(Name + ": banner not initialised", LogLevel.Warning);
            return;
        }
        if (mBanner.State == Slot.Loading) return;
        if (mBanner.State == Slot.Ready)
        {
            if (!BannerShown) ShowBanner();
            return;
        }
        StartLoad(mBanner);
    }

    public void HideBanner()
    {
        Check();
        if (!BannerShown) return;
        BannerShown = false;
        AdNetworkHost.Instance.UpdateBanner();
    }

    public void DestroyBanner()
    {
        Check();
        mBanner.State = Slot.Empty;
        if (!BannerShown) return;
        BannerShown = false;
        AdNetworkHost.Instance.UpdateBanner();
    }

    // ---- the ad on screen (called by its view) ----

    /// <summary>The player pressed the advertiser's button.</summary>
    public void Click(AdShow show)
    {
        if (show != Showing || show.Closed) return;
        if (show.Kind == AdShowKind.Interstitial) Post(() => InterstitialClicked?.Invoke());
        else
        {
            var placement = PlacementOf(show);
            Post(() => RewardedVideoClicked?.Invoke(placement));
        }
    }

    /// <summary>Closes the ad on screen; an interstitial only once its wait is over.</summary>
    public bool Close(AdShow show)
    {
        if (show != Showing || show.Closed || !show.CanClose) return false;
        show.Closed = true;
        Showing = null;
        AdNetworkHost.Instance.Dismiss(show);
        if (show.Kind == AdShowKind.Interstitial)
        {
            Post(() =>
            {
                InterstitialClosed?.Invoke();
                Tell(l => l.OnAdFinish(show.Placement, RESULT_FINISHED));
            });
            if (mPlacementStyle) StartLoad(mInterstitial);
        }
        else
        {
            bool watched = show.Ended;
            Post(() =>
            {
                RewardedVideoClosed?.Invoke();
                Tell(l => l.OnAdFinish(show.Placement, watched ? RESULT_FINISHED : RESULT_SKIPPED));
            });
            StartLoad(mRewarded);
        }
        return true;
    }

    public void ClickBanner()
    {
        if (!BannerShown) return;
        // The advertiser's page opens over the app and closes again at once: the desktop shows no page.
        Post(() =>
        {
            BannerClicked?.Invoke();
            BannerScreenPresented?.Invoke();
            BannerScreenDismissed?.Invoke();
        });
    }

    /// <summary>The next advertiser for a new ad of this network.</summary>
    internal AdCreative NextCreative()
    {
        var all = AdCreative.All;
        var creative = all[mCreativeIndex % all.Count];
        mCreativeIndex++;
        return creative;
    }

    // ---- the main loop ----

    /// <summary>Advances the loads and the ad on screen by unscaled seconds, then delivers the queued events.</summary>
    internal void Tick(float dt, float showDt)
    {
        Advance(mInterstitial, dt, mInterstitialLoaded ??= InterstitialLoaded);
        Advance(mRewarded, dt, mRewardedLoaded ??= RewardedLoaded);
        Advance(mBanner, dt, mBannerLoadDone ??= BannerLoadDone);
        if (mRewardedRetry >= 0f)
        {
            mRewardedRetry -= dt;
            if (mRewardedRetry < 0f && mRewarded.State == Slot.Empty) StartLoad(mRewarded);
        }
        if (Showing is { } show && !show.Closed)
        {
            show.Elapsed += showDt;
            if (show.Kind == AdShowKind.Rewarded && !show.Ended && show.Elapsed >= show.Duration)
            {
                show.Ended = true;
                PostRewardedEnded(PlacementOf(show), ClientSideCallbacks || mPlacementStyle);
            }
        }
        Deliver();
    }

    // Its own method so the closure is made only when a video ends, never in the per-frame tick.
    private void PostRewardedEnded(AdPlacement placement, bool clientSide) => Post(() =>
    {
        RewardedVideoEnded?.Invoke();
        if (clientSide) RewardedVideoRewarded?.Invoke(placement);
    });

    internal bool HasWork => mPending.Count > 0 || Showing != null || mRewardedRetry >= 0f
        || mInterstitial.State == Slot.Loading || mRewarded.State == Slot.Loading || mBanner.State == Slot.Loading;

    private void Deliver()
    {
        // Events posted by handlers wait for the next frame, so a handler that reloads at once cannot spin here.
        int n = mPending.Count;
        for (int i = 0; i < n; i++)
        {
            var next = mPending.Dequeue();
            try { next(); }
            catch (Exception e) { EngineLog.Exception(e, Name + " ad event handler"); }
        }
    }

    private void Post(Action action)
    {
        mPending.Enqueue(action);
        AdNetworkHost.Instance.Wake(this);
    }

    private void Tell(Action<IAdNetworkListener> call)
    {
        foreach (var listener in mListeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) { EngineLog.Exception(e, Name + " ad listener"); }
        }
    }

    private void StartLoad(Loader loader)
    {
        if (loader == mRewarded)
        {
            RewardedLoads++;
            mRewardedRetry = -1f;
        }
        loader.State = Slot.Loading;
        loader.TimeLeft = Settings.LoadSeconds;
        AdNetworkHost.Instance.Wake(this);
    }

    // Made once: a method group passed each frame would be a new delegate each frame.
    private Action<AdError?>? mInterstitialLoaded, mRewardedLoaded, mBannerLoadDone;

    private static void Advance(Loader loader, float dt, Action<AdError?> done)
    {
        if (loader.State != Slot.Loading) return;
        loader.TimeLeft -= dt;
        if (loader.TimeLeft > 1e-6f) return;
        loader.State = Slot.Empty;
        done(null);
    }

    /// <summary>The outcome of a finished load: null when an ad was found.</summary>
    private AdError? DrawLoad()
    {
        if (Chance(Settings.LoadFailureRate)) return new AdError(ERROR_NETWORK, "Load failed: network error");
        if (!Chance(Settings.FillRate)) return new AdError(ERROR_NO_FILL, "No ads to show");
        return null;
    }

    private void InterstitialLoaded(AdError? _)
    {
        var error = DrawLoad();
        if (error == null)
        {
            mInterstitial.State = Slot.Ready;
            Post(() =>
            {
                InterstitialReady?.Invoke();
                Tell(l => l.OnAdReady(DEFAULT_PLACEMENT));
            });
        }
        else
        {
            Post(() =>
            {
                InterstitialLoadFailed?.Invoke(error);
                Tell(l => l.OnAdError(error.Description));
            });
            // The placement style keeps trying by itself, as that network does.
            if (mPlacementStyle) StartLoadLater(mInterstitial);
        }
    }

    private void RewardedLoaded(AdError? _)
    {
        var error = DrawLoad();
        if (error == null)
        {
            mRewarded.State = Slot.Ready;
            Post(() =>
            {
                RewardedVideoAvailabilityChanged?.Invoke(true);
                Tell(l => l.OnAdReady(REWARDED_PLACEMENT));
            });
        }
        else
        {
            Development.Log(Name + ": rewarded video not loaded, code " + error.Code + ", " + error.Description, LogLevel.Information);
            mRewardedRetry = MathF.Max(0.1f, Settings.RetrySeconds);
        }
    }

    private void StartLoadLater(Loader loader)
    {
        // A failed placement-style interstitial waits the retry time before it loads again.
        loader.State = Slot.Loading;
        loader.TimeLeft = MathF.Max(0.1f, Settings.RetrySeconds) + Settings.LoadSeconds;
    }

    private void BannerLoadDone(AdError? _)
    {
        if (DrawLoad() != null) return;
        mBanner.State = Slot.Ready;
        ShowBanner();
    }

    private void ShowBanner()
    {
        BannerShown = true;
        AdNetworkHost.Instance.UpdateBanner();
        Post(() => BannerLoaded?.Invoke());
    }

    private bool TryBeginShow(Loader slot, out AdError? error)
    {
        error = null;
        if (AdNetworkHost.Instance.Current != null)
            error = new AdError(ERROR_ALREADY_SHOWING, "Another ad is showing");
        else if (slot.State != Slot.Ready)
            error = new AdError(ERROR_NOT_READY, "No ad loaded");
        else if (Chance(Settings.ShowFailureRate))
        {
            // A show that fails spends the loaded ad, as on the phone.
            slot.State = Slot.Empty;
            error = new AdError(ERROR_SHOW, "Show failed: the ad could not be displayed");
            if (slot == mRewarded) StartLoad(mRewarded);
        }
        if (error == null) slot.State = Slot.Empty;
        if (error != null && mPlacementStyle)
        {
            var failed = error;
            string placement = slot == mRewarded ? REWARDED_PLACEMENT : DEFAULT_PLACEMENT;
            Post(() =>
            {
                Tell(l => l.OnAdError(failed.Description));
                Tell(l => l.OnAdFinish(placement, RESULT_FAILED));
            });
            if (slot == mInterstitial && slot.State == Slot.Empty) StartLoad(mInterstitial);
        }
        return error == null;
    }

    private AdShow Present(AdShowKind kind, string placement)
    {
        var show = new AdShow(this, kind, placement ?? "", NextCreative(),
            kind == AdShowKind.Rewarded ? Settings.VideoSeconds : Settings.InterstitialCloseSeconds);
        Showing = show;
        AdNetworkHost.Instance.Present(show);
        return show;
    }

    private static AdPlacement PlacementOf(AdShow show) => new(show.Placement, "Reward", 1);

    private static bool Chance(float p)
    {
        // Certain outcomes draw nothing, so a run with the default settings keeps the game's random sequence.
        if (p <= 0f) return false;
        if (p >= 1f) return true;
        return GameRandom.Value < p;
    }

    private void Check()
    {
        if (Settings.Broken) throw new InvalidOperationException(Name + " SDK is not available");
    }

    private string MakeAdvertiserId()
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(AppPaths.PersistentData + "|" + Name));
        return new Guid(bytes.AsSpan(0, 16)).ToString();
    }

    private static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
