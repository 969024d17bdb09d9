using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services.Ads;

/// <summary>
/// Runs the simulated networks on the main loop and owns what a full-screen ad does to the game while it shows: the
/// ad's view above every other view, all pointer input swallowed (also the raw read of the touch-to-play state, which
/// stays blocked until the finger that closed the ad is lifted), scaled time held as the phone's paused app is, and
/// only the sounds that were playing paused and then resumed. Also shows the banner, which stays once shown.
/// </summary>
public sealed class AdNetworkHost : Component
{
    /// <summary>Canvas sort orders: the banner above the game and its toasts, a full-screen ad above all.</summary>
    public const int BANNER_SORT_ORDER = 200;
    public const int AD_SORT_ORDER = 300;

    private sealed class State
    {
        public AdNetworkHost? Instance;
        public Action? BannerChanged;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref AdNetworkHost? sInstance => ref sState.Value.Instance;

    static AdNetworkHost() => SingletonRegistry.Register(Forget);

    private readonly List<SimulatedAdNetwork> mNetworks = new();
    private AdScreen? mScreen;
    private AdBanner? mBanner;
    private float mSavedTimeScale = 1f;
    private bool mHoldingTime;
    private bool mBlocking;
    private bool mAppPaused;

    /// <summary>The host, made on first use on an object that outlives scene changes.</summary>
    public static AdNetworkHost Instance
    {
        get
        {
            if (sInstance == null || sInstance.IsDestroyed)
            {
                var go = new GameObject("[AdNetworks]");
                Objects.DontDestroyOnLoad(go);
                sInstance = go.AddComponent<AdNetworkHost>();
            }
            return sInstance;
        }
    }

    /// <summary>A full-screen ad is on screen (game code that reads keys or the pointer directly waits while it is).</summary>
    public static bool IsShowingAd => sInstance != null && !sInstance.IsDestroyed && sInstance.Current != null;

    /// <summary>
    /// Canvas units the banner takes at the bottom (or top) of the screen while it is up, 0 otherwise: the room a
    /// layout leaves free for it.
    /// </summary>
    public static float BannerInset(AdsBannerPosition position)
    {
        if (sInstance == null || sInstance.IsDestroyed || sInstance.mBanner == null) return 0f;
        var banner = sInstance.mBanner;
        return banner.IsUp && banner.Position == position ? AdBanner.HEIGHT : 0f;
    }

    /// <summary>Raised when the banner appears or goes, so layouts can make room.</summary>
    public static event Action? BannerChanged
    {
        add => sState.Value.BannerChanged += value;
        remove => sState.Value.BannerChanged -= value;
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdShow? Current { get; private set; }

    /// <summary>
    /// What a status line says about ads: null when none shows, else "interstitial", "rewarded" or "rewarded-ended"
    /// (a video played to its end, waiting to be closed).
    /// </summary>
    public static string? ShowingStatus
    {
        get
        {
            var show = sInstance != null && !sInstance.IsDestroyed ? sInstance.Current : null;
            if (show == null) return null;
            if (show.Kind == AdShowKind.Interstitial) return "interstitial";
            return show.Ended ? "rewarded-ended" : "rewarded";
        }
    }

    /// <summary>A banner is on screen.</summary>
    public static bool BannerUp => sInstance != null && !sInstance.IsDestroyed && sInstance.mBanner is { IsUp: true };

    /// <summary>The ad's view (built on first use).</summary>
    public AdScreen Screen => mScreen ??= AdScreen.Build();

    internal static void Forget()
    {
        if (sInstance != null && !sInstance.IsDestroyed) sInstance.ReleaseGame();
        sInstance = null;
        sState.Value.BannerChanged = null;
    }

    internal void Wake(SimulatedAdNetwork network)
    {
        if (!mNetworks.Contains(network)) mNetworks.Add(network);
    }

    internal void Present(AdShow show)
    {
        Current = show;
        if (!mHoldingTime)
        {
            mSavedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            mHoldingTime = true;
            AudioSystem.PauseAll();
        }
        mBlocking = true;
        Input.PointerBlocked = true;
        Screen.Bind(show);
        ViewKit.ShowView(AdScreen.VIEW_NAME);
    }

    internal void Dismiss(AdShow show)
    {
        if (Current != show) return;
        Current = null;
        if (mScreen != null) ViewKit.HideView(AdScreen.VIEW_NAME);
        if (mHoldingTime)
        {
            mHoldingTime = false;
            // The game may have set its own time scale meanwhile (a reward that continues the level): keep that.
            if (Time.TimeScale == 0f) Time.TimeScale = mSavedTimeScale;
            AudioSystem.ResumeAll();
        }
        // Input stays blocked until the pointer is up, so the press that closed the ad starts nothing.
        ReleasePointerWhenUp();
    }

    internal void UpdateBanner()
    {
        SimulatedAdNetwork? owner = null;
        foreach (var n in mNetworks)
            if (n.BannerShown) { owner = n; break; }
        bool wasUp = mBanner != null && mBanner.IsUp;
        if (owner?.LastBannerRequest is { } request)
        {
            mBanner ??= AdBanner.Build();
            mBanner.Bind(owner, request.Position, owner.NextCreative());
            ViewKit.ShowView(AdBanner.VIEW_NAME);
        }
        else if (mBanner != null)
        {
            mBanner.Unbind();
            ViewKit.HideView(AdBanner.VIEW_NAME);
        }
        bool isUp = mBanner != null && mBanner.IsUp;
        if (wasUp != isUp) sState.Value.BannerChanged?.Invoke();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // A video does not play on while the application is in the background, as on the phone.
        float showDt = mAppPaused ? 0f : dt;
        // By index: a tick may wake another network, which joins the list (and is ticked this frame) without a copy.
        for (int i = 0; i < mNetworks.Count; i++) mNetworks[i].Tick(dt, showDt);
        if (Current == null && mBlocking) ReleasePointerWhenUp();
    }

    protected override void OnApplicationPause(bool paused) => mAppPaused = paused;

    protected override void OnDestroy()
    {
        ReleaseGame();
        if (sInstance == this) sInstance = null;
    }

    private void ReleasePointerWhenUp()
    {
        if (Input.RawPointerHeld || Input.RawPointerDown) return;
        mBlocking = false;
        Input.PointerBlocked = false;
    }

    private void ReleaseGame()
    {
        if (mHoldingTime)
        {
            mHoldingTime = false;
            if (Time.TimeScale == 0f) Time.TimeScale = mSavedTimeScale;
            AudioSystem.ResumeAll();
        }
        if (mBlocking)
        {
            mBlocking = false;
            Input.PointerBlocked = false;
        }
        Current = null;
    }
}
