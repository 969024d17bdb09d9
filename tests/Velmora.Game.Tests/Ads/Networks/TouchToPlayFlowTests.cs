/*
 * Launches the real level up to its wait for the first touch, puts a simulated interstitial over
 * it, and checks that neither a held press nor the tap that closes the ad starts play.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services.Ads;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Ads.Networks;

/// <summary>The real level waiting for its first touch, with an ad over it.</summary>
public sealed class TouchToPlayFlowTests : FlowTest
{
    private void TapCanvas(Vector2 at)
    {
        Pointer.Press(Canvas.CanvasToPointer(at));
        Step();
        Pointer.Release();
        Step();
    }

    [Fact]
    public void An_ad_over_the_level_keeps_the_first_touch_from_starting_it()
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);

        var settings = new AdNetworkSettings { LoadSeconds = 0.1f, InterstitialCloseSeconds = 0.5f };
        var network = new SimulatedAdNetwork("Flow", settings);
        network.Init("key", AdUnit.INTERSTITIAL);
        network.LoadInterstitial();
        StepUntil(network.IsInterstitialReady, 60);
        network.ShowInterstitial();
        Step();
        Assert.True(AdNetworkHost.IsShowingAd);

        Pointer.Press(Canvas.CanvasToPointer(new Vector2(0f, -600f)));
        // A press held for 30 frames would start the level if the waiting state could see it.
        Step(30);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Pointer.Release();
        Step();

        TapCanvas(new Vector2(430f, 860f));   // the close button
        Assert.False(AdNetworkHost.IsShowingAd);
        Step(5);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);

        // Starting the level now proves that input came back, so the unchanged state above was not
        // caused by a pointer that stayed blocked.
        TouchToPlay();
    }
}
