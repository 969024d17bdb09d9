using Velmora.Desktop;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Startup;

public class LaunchPaceTests
{
    // Each case: the scene came in at t = 10 s; then one frame ends at `now` with the given state.
    [Theory]
    [InlineData(SplashScene.Name, false, false, 10.5, false)]   // the splash shows: its two seconds are real time anyway
    [InlineData(SplashScene.Name, true, false, 10.5, true)]     // the splash has let the main scene in
    [InlineData(MainScene.Name, false, false, 10.2, true)]      // start-up hands its steps between threads
    [InlineData(MainScene.Name, false, true, 10.2, false)]      // "init_completed" sent: the menu runs at the cap
    [InlineData(MainScene.Name, false, false, 11.6, false)]     // a stalled start-up does not keep a core busy
    public void Frames_run_uncapped_only_from_the_switch_until_startup_is_ready(string scene, bool activationPending, bool ready, double now, bool uncapped)
    {
        var pace = new WindowHost.LaunchPace();
        pace.Uncapped(10.0, false, scene, false);
        Assert.Equal(uncapped, pace.Uncapped(now, activationPending, scene, ready));
    }

    [Fact]
    public void The_bound_counts_from_the_switch_to_the_main_scene()
    {
        var pace = new WindowHost.LaunchPace();
        Assert.False(pace.Uncapped(0.0, false, SplashScene.Name, false));
        Assert.True(pace.Uncapped(2.0, true, SplashScene.Name, false));
        Assert.True(pace.Uncapped(2.1, false, MainScene.Name, false));
        Assert.True(pace.Uncapped(2.1 + WindowHost.LaunchPace.MaxSeconds - 0.05, false, MainScene.Name, false));
        Assert.False(pace.Uncapped(2.1 + WindowHost.LaunchPace.MaxSeconds + 0.05, false, MainScene.Name, false));
    }
}
