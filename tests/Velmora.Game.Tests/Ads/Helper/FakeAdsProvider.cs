using System.Collections;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads;

/// <summary>What a fake network does, a frame after it was asked to show a rewarded video.</summary>
public enum FakeVideo
{
    /// <summary>Nothing: the test raises the notifications itself.</summary>
    Silent,
    /// <summary>Opened, started, ended, rewarded, closed.</summary>
    PlayToEnd,
    /// <summary>Opened, started, then closed before the end.</summary>
    CloseEarly,
}

/// <summary>
/// A double of one ad network adapter: it records what the helper asks and raises the notifications a test picks
/// (<see cref="Fire"/>), or plays a whole video by itself a frame later (<see cref="Video"/>).
/// </summary>
public sealed class FakeAdsProvider : AdsProvider
{
    private readonly string mName;

    public FakeAdsProvider(string name = AdsIronSource.NAME) => mName = name;

    /// <summary>Serves interstitials and rewarded videos at all (enters the helper's lists).</summary>
    public bool Ready = true;
    /// <summary>A rewarded video can be shown now.</summary>
    public bool VideoAvailable = true;
    /// <summary>Frames the start-up takes before it reports; 0 reports inside the first step.</summary>
    public int StartupFrames;
    public FakeVideo Video = FakeVideo.Silent;
    /// <summary>The interstitial closes by itself a frame after it was asked for (shown, then closed).</summary>
    public bool InterstitialCloses;

    public bool Started { get; private set; }
    /// <summary>Unscaled times of every interstitial ask.</summary>
    public readonly List<double> InterstitialAsks = new();
    public int RewardVideoAsks;
    public readonly List<(AdsBannerSize Size, AdsBannerPosition Position, string? Placement)> Banners = new();
    public int BannerHides;
    public readonly List<bool> Pauses = new();

    public override string Name() => mName;

    public override IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        for (int i = 0; i < StartupFrames; i++) yield return null;
        Started = true;
        Raise(OnInitialized, nameof(OnInitialized));
    }

    public override bool IsInterstitialReady() => Ready;
    public override bool IsRewardVideoReady() => Ready;
    public override bool IsRewardVideoAvailable() => VideoAvailable;

    public override void ShowInterstitial()
    {
        InterstitialAsks.Add(Time.RealTimeSinceStart);
        if (InterstitialCloses) DoOnMainThread.QueueOnMainThread(() => Fire(p => p.OnInterstitialShowSuccess, p => p.OnInterstitialClosed));
    }

    public override void ShowRewardVideo()
    {
        RewardVideoAsks++;
        switch (Video)
        {
            case FakeVideo.PlayToEnd: DoOnMainThread.QueueOnMainThread(PlayToEnd); break;
            case FakeVideo.CloseEarly: DoOnMainThread.QueueOnMainThread(CloseEarly); break;
        }
    }

    public override void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position) => Banners.Add((size, position, null));

    public override void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName)
        => Banners.Add((size, position, placementName));

    public override void HideBannerAds() => BannerHides++;

    public override void OnApplicationPaused(bool isPaused) => Pauses.Add(isPaused);

    /// <summary>Raises the notifications picked, in order, as the network would.</summary>
    public void Fire(params Func<AdsProvider, Action?>[] notifications)
    {
        foreach (var pick in notifications) Raise(pick(this), "fake");
    }

    public void PlayToEnd() => Fire(p => p.OnRewardVideoOpened, p => p.OnRewardedVideoAdStarted, p => p.OnRewardedVideoAdEnded,
        p => p.OnRewardedVideoAdRewarded, p => p.OnRewardVideoClosed);

    public void CloseEarly() => Fire(p => p.OnRewardVideoOpened, p => p.OnRewardedVideoAdStarted, p => p.OnRewardVideoClosed);
}

/// <summary>Puts fake networks behind the ad helper of a test.</summary>
public static class FakeAds
{
    /// <summary>
    /// Makes the helper build these fakes (by name) instead of the real adapters. Call before the scene is built, so
    /// that a start-up that initialises the helper by itself uses them too.
    /// </summary>
    public static void Install(params FakeAdsProvider[] fakes)
    {
        var byName = fakes.ToDictionary(f => f.Name(), StringComparer.Ordinal);
        AdHelper.ProviderFactory = name => byName.GetValueOrDefault(name);
    }

    /// <summary>One fake named as the real first network, installed; a shown video plays to its end.</summary>
    public static FakeAdsProvider InstallOne(FakeVideo video = FakeVideo.PlayToEnd, bool videoAvailable = true)
    {
        var fake = new FakeAdsProvider { Video = video, VideoAvailable = videoAvailable, InterstitialCloses = true };
        Install(fake);
        return fake;
    }

    /// <summary>Starts the scene's helper on the installed fakes (nothing more when it is started already).</summary>
    public static AdHelper Start()
    {
        var helper = AdHelper.Instance!;
        helper.Initialize("", UserPropertiesTracker.Instance);
        return helper;
    }
}
