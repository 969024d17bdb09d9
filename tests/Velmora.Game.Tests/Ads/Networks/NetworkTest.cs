using System.Reflection;
using Velmora.Engine;
using Velmora.Game.Services.Ads;
using Velmora.Utils;

namespace Velmora.Game.Tests.Ads.Networks;

/// <summary>
/// Base of the network tests: a simulated network with short, certain timings (no random draws), a recorder of its
/// events in arrival order, and frame stepping on unscaled time (an ad holds scaled time).
/// </summary>
public abstract class NetworkTest : GameTest
{
    public const float LOAD = 0.5f;
    public const float CLOSE_WAIT = 1f;
    public const float VIDEO = 2f;

    protected readonly List<string> Events = new();

    protected static AdNetworkSettings Certain(float fill = 1f, float loadFailure = 0f, float showFailure = 0f) => new()
    {
        FillRate = fill,
        LoadSeconds = LOAD,
        LoadFailureRate = loadFailure,
        ShowFailureRate = showFailure,
        InterstitialCloseSeconds = CLOSE_WAIT,
        VideoSeconds = VIDEO,
        RetrySeconds = 1f,
    };

    /// <summary>A network whose every IronSource-style event is written to <see cref="Events"/>.</summary>
    protected SimulatedAdNetwork Recorded(AdNetworkSettings settings, string name = "TestNetwork")
    {
        var network = new SimulatedAdNetwork(name, settings);
        network.InterstitialReady += () => Events.Add("interstitial ready");
        network.InterstitialLoadFailed += e => Events.Add("interstitial load failed " + e.Code);
        network.InterstitialShowSucceeded += () => Events.Add("interstitial shown");
        network.InterstitialShowFailed += e => Events.Add("interstitial show failed " + e.Code);
        network.InterstitialClicked += () => Events.Add("interstitial clicked");
        network.InterstitialOpened += () => Events.Add("interstitial opened");
        network.InterstitialClosed += () => Events.Add("interstitial closed");
        network.RewardedVideoOpened += () => Events.Add("video opened");
        network.RewardedVideoClosed += () => Events.Add("video closed");
        network.RewardedVideoAvailabilityChanged += a => Events.Add("video available " + a);
        network.RewardedVideoStarted += () => Events.Add("video started");
        network.RewardedVideoEnded += () => Events.Add("video ended");
        network.RewardedVideoRewarded += p => Events.Add("video rewarded " + p.PlacementName);
        network.RewardedVideoShowFailed += e => Events.Add("video show failed " + e.Code);
        network.RewardedVideoClicked += _ => Events.Add("video clicked");
        network.BannerLoaded += () => Events.Add("banner loaded");
        network.BannerClicked += () => Events.Add("banner clicked");
        return network;
    }

    /// <summary>Writes every notification an adapter raises to <see cref="Events"/> under its field name.</summary>
    protected void RecordNotifications(AdsProvider provider)
    {
        foreach (var field in typeof(AdsProvider).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(Action)) continue;
            string name = field.Name;
            field.SetValue(provider, (Action)(() => Events.Add(name)));
        }
    }

    /// <summary>The events without the rewarded availability news, which arrives whenever a video loads.</summary>
    protected List<string> Notices => Events.Where(e => e != "OnRewardedVideoAvailabilityChanged").ToList();

    protected static void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);


    protected static AdScreen Screen => AdNetworkHost.Instance.Screen;

    protected static bool ScreenVisible => ViewKit.FindView(AdScreen.VIEW_NAME) is { IsVisible: true };

    /// <summary>A component to run routines on.</summary>
    protected static Component Owner() => new GameObject("owner").AddComponent<RoutineOwner>();

    private sealed class RoutineOwner : Component { }
}
