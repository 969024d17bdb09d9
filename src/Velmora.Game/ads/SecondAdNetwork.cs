using Velmora.Engine;
using Velmora.Game.Services.Ads;

namespace Velmora.Utils;

/// <summary>
/// The second ad network, which the game controller asks directly: rewarded videos on one placement and
/// interstitials on the network's default placement. On the desktop it talks to our simulated network of that name.
/// </summary>
public sealed class SecondAdNetwork : Velmora.Game.Singleton<SecondAdNetwork>, IAdNetworkListener
{
    /// <summary>The game id for the Android store.</summary>
    public string GoogleStoreGameId = "3418702";
    /// <summary>The game id for the Apple store; not used on this platform.</summary>
    public string AppleStoreGameId = "3418703";
    /// <summary>The rewarded placement.</summary>
    public string mPlacementId = "rewardedVideo";

    /// <summary>The caller's callbacks of the last rewarded request; kept after use.</summary>
    public Action? OnRewardVideoWatched;
    public Action? OnRewardVideoFailed;

    private SimulatedAdNetwork? mSdk;
    private bool mListening;

    /// <summary>The network this component talks to; the run's second network unless a test set another first.</summary>
    public SimulatedAdNetwork Sdk
    {
        get => mSdk ??= SimulatedAdNetworks.Second;
        set => mSdk = value;
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        try
        {
            Sdk.AddListener(this);
            mListening = true;
            Sdk.Initialize(GoogleStoreGameId);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "SecondAdNetwork start-up");
        }
    }

    protected override void OnDestroy()
    {
        if (!mListening) return;
        mListening = false;
        try { Sdk.RemoveListener(this); }
        catch (Exception e) { EngineLog.Exception(e, "SecondAdNetwork stop"); }
    }

    /// <summary>The network has a video ready on the rewarded placement.</summary>
    public bool RewardVideoAvailable()
    {
        try { return Sdk.IsReady(mPlacementId); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "SecondAdNetwork ready test");
            return false;
        }
    }

    /// <summary>Shows an interstitial on the default placement if one is ready; no callbacks follow.</summary>
    public bool ShowInterstitial()
    {
        try
        {
            if (!Sdk.IsReady()) return false;
            Sdk.Show();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "SecondAdNetwork interstitial");
            return false;
        }
    }

    /// <summary>Shows a rewarded video; without one ready the failure callback runs at once.</summary>
    public void ShowRewardVideo(RewardType type, Action? onRewardVideoWatched, Action? onRewardVideoFailed)
    {
        OnRewardVideoWatched = onRewardVideoWatched;
        OnRewardVideoFailed = onRewardVideoFailed;
        if (RewardVideoAvailable())
        {
            try
            {
                Sdk.Show(mPlacementId);
                return;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "SecondAdNetwork rewarded show");
            }
        }
        Invoke(OnRewardVideoFailed, "failure");
    }

    // ---- the network's notifications ----

    public void OnAdReady(string placementId) { }
    public void OnAdError(string message) { }
    public void OnAdStart(string placementId) { }

    public void OnAdFinish(string placementId, string result)
    {
        if (placementId != mPlacementId) return;
        switch (result)
        {
            case SimulatedAdNetwork.RESULT_FAILED:
            case SimulatedAdNetwork.RESULT_SKIPPED:
                Invoke(OnRewardVideoFailed, "failure");
                break;
            case SimulatedAdNetwork.RESULT_FINISHED:
                Invoke(OnRewardVideoWatched, "watched");
                break;
        }
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, "SecondAdNetwork " + what + " callback"); }
    }
}
