using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Screens.Startup;

/// <summary>The splash scene: how long it stays, which artwork it shows, and that it hands over to the main scene.</summary>
public sealed class SplashTests : FlowTest
{
    // The preparation runs on worker threads in real time while the frames here are simulated: the tests that are
    // about the scene load take it as done, so a busy machine cannot hold the splash back.
    private static void StartSplash(bool preparationDone = true)
    {
        MainScene.Register();
        SceneManager.Load(SplashScene.Name);
        if (preparationDone) SplashScene.Splash!.Preload = Task.CompletedTask;
    }

    [Theory]
    [InlineData(0.5f, 2.0)]
    [InlineData(5f, 5.0)]
    public void The_splash_stays_two_seconds_and_until_the_main_scene_is_ready(float mainReadyAfter, double expected)
    {
        // The background preparation done beforehand: the scene's own load alone decides when it is ready.
        SceneManager.SimulatedLoadSeconds = mainReadyAfter;
        StartSplash();

        int frames = StepUntil(() => SceneManager.ActiveSceneName == MainScene.Name, maxFrames: 1000);

        // The switch happens at the frame after the splash lets the scene in: a frame or two of slack.
        Assert.InRange(frames * (double)Frame, expected, expected + 4 * Frame);
        Assert.NotNull(MainScene.Parts);
        Assert.Null(ViewKit.FindView(SplashScene.VIEW_NAME));
    }

    [Fact]
    public void While_the_main_scene_loads_the_splash_waits_and_the_view_kit_names_it()
    {
        SceneManager.SimulatedLoadSeconds = 0.5f;
        StartSplash();
        Step(3);
        var splash = SplashScene.Splash!;

        Assert.Equal(SplashScreen.STATE.INIT_SCENE, splash.mState);
        Assert.Equal(SplashScene.VIEW_NAME, ViewKit.CurrentView?.ViewName);
        Assert.False(splash.mAsync!.AllowActivation);
        StepUntil(() => splash.mState == SplashScreen.STATE.WAITING, maxFrames: 60);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);
        Assert.False(splash.mAsync.AllowActivation);
    }

    [Fact]
    public void The_main_scene_waits_for_its_background_preparation()
    {
        SceneManager.SimulatedLoadSeconds = 0.1f;
        StartSplash(preparationDone: false);
        var preparation = new TaskCompletionSource();
        SplashScene.Splash!.Preload = preparation.Task;

        Step(180);
        Assert.Equal(SplashScreen.STATE.INIT_SCENE, SplashScene.Splash.mState);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);

        preparation.SetResult();
        int frames = StepUntil(() => SceneManager.ActiveSceneName == MainScene.Name, maxFrames: 10);
        Assert.InRange(frames, 1, 3);
    }

    public static TheoryData<DateTime, bool> Dates => new()
    {
        { new DateTime(2019, 12, 24, 8, 0, 0, DateTimeKind.Utc), true },
        { new DateTime(2020, 6, 5, 23, 59, 59, DateTimeKind.Utc), true },
        { new DateTime(2020, 6, 6, 0, 0, 0, DateTimeKind.Utc), false },
        { new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc), false },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_clock_chooses_the_artwork_and_only_the_one_shown_is_drawn(DateTime now, bool second)
    {
        Clock.Use(new SteppedClock(now));
        StartSplash();
        Step();
        var splash = SplashScene.Splash!;
        var shown = second ? splash.ArtworkSecond! : splash.ArtworkFirst!;
        var hidden = second ? splash.ArtworkFirst! : splash.ArtworkSecond!;

        Assert.True(shown.ActiveInHierarchy);
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(shown.GetComponent<SplashArtwork>()!.IsPainted);
        Assert.False(hidden.GetComponent<SplashArtwork>()!.IsPainted);
        Assert.All(shown.GetComponentsInChildren<Image>(includeInactive: false), image => Assert.NotNull(image.Sprite));
    }
}
