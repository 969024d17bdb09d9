using System.Collections;
using Velmora.Game.Analytics;

namespace Velmora.Utils;

/// <summary>
/// What the ad helper needs of one ad network. The network's news arrives through the public callback fields,
/// which the owner fills before starting <see cref="Initialize"/>; an adapter raises one by invoking the field.
/// </summary>
public abstract class AdsProvider
{
    public Action? OnInitialized;
    public Action? OnInterstitialRequest;
    public Action? OnInterstitialRequestFailed;
    public Action? OnInterstitialRequestSuccess;
    public Action? OnInterstitialShowSuccess;
    public Action? OnInterstitialShowFailed;
    public Action? OnInterstitialClosed;
    public Action? OnInterstitialRewareded;
    public Action? OnInterstitialClicked;
    public Action? OnRewardVideoOpened;
    public Action? OnRewardVideoClosed;
    public Action? OnRewardedVideoAvailabilityChanged;
    public Action? OnRewardedVideoAdStarted;
    public Action? OnRewardedVideoAdEnded;
    public Action? OnRewardedVideoAdRewarded;
    public Action? OnRewardedVideoAdShowFailed;
    public Action? OnRewardedVideoAdShowNotReady;
    public Action? OnRewardedVideoAdClicked;
    public Action? OnBannerOpen;
    public Action? OnBannerWatched;
    public Action? OnBannerAdLoaded;
    public Action? OnBannerAdClicked;
    public Action? OnBannerAdLoadFailed;
    public Action? OnBannerAdLeftApplication;
    public Action? OnBannerAdScreenDismissed;
    public Action? OnBannerAdScreenPresented;

    /// <summary>The adapter's name, as listed in the helper's provider order.</summary>
    public virtual string Name() => GetType().Name;

    /// <summary>The start-up as a timed routine; the owner starts it on its own object.</summary>
    public virtual IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        yield break;
    }

    public virtual void OnApplicationPaused(bool isPaused) { }
    public virtual void OnEnabled() { }
    public virtual void ShowInterstitial() { }
    public virtual void ShowRewardVideo() { }
    public virtual void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position) { }
    public virtual void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName) { }
    public virtual void HideBannerAds() { }
    public virtual void DestroyBannerAds() { }

    /// <summary>The adapter can serve interstitials at all.</summary>
    public virtual bool IsInterstitialReady() => false;
    /// <summary>The adapter can serve rewarded videos at all.</summary>
    public virtual bool IsRewardVideoReady() => false;
    public virtual bool IsBannerReady() => false;
    /// <summary>A rewarded video can be shown now.</summary>
    public virtual bool IsRewardVideoAvailable() => false;

    /// <summary>Raises one notification; a handler that throws is logged and the adapter goes on.</summary>
    protected static void Raise(Action? notification, string what)
    {
        if (notification == null) return;
        try { notification(); }
        catch (Exception e) { Velmora.Engine.EngineLog.Exception(e, "AdsProvider " + what); }
    }
}
