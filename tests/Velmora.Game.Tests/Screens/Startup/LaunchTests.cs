/*
 * Runs whole launches from the splash scene to the place a player ends up, either the main menu or
 * the packaged song. A test first writes the preferences it needs, then launches through the
 * splash and waits for its own landing point. Game events sent through the view kit are collected
 * along the way, so a test can check how often one fired as well as where the launch ended.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Startup;

/// <summary>A whole launch as a player sees it: splash, start-up, menu, and on the very first run the packaged song.</summary>
public sealed class LaunchTests : FlowTest
{
    private readonly List<string> mEvents = new();

    /// <summary>
    /// Listening starts in the constructor, before a test launches anything, so start-up events are
    /// counted too; xUnit builds a new instance per test case, so the list starts empty.
    /// </summary>
    public LaunchTests() => ViewKit.AddListener(mEvents.Add);

    /// <summary>
    /// Returns once start-up is ready, which need not mean that a view is showing; callers wait for
    /// that themselves.
    /// </summary>
    private static void LaunchThroughSplash()
    {
        MainScene.Register();
        SceneManager.Load(SplashScene.Name);
        WaitFor(() => StartupDriver.IsReady);
    }

    private int Count(string gameEvent) => mEvents.Count(e => e == gameEvent);

    /// <summary>
    /// Must run before the launch, since without a stored profile the start counts as a first run.
    /// </summary>
    private static void ReturningPlayer() =>
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"FirstLaunch\":false,\"IsTutorial\":false,\"LastSongId\":\"glasstide\"}");

    [Fact]
    public void A_returning_player_lands_on_the_main_menu_after_one_init_completed()
    {
        ReturningPlayer();
        LaunchThroughSplash();
        WaitFor(() => ViewKit.CurrentView is MainMenu);
        // The extra frames give a repeated init event or a late song start time to show up in the
        // counts below.
        StepFor(0.3);

        Assert.Equal(1, Count(Init.EVENT_INIT_COMPLETED));
        Assert.Equal(0, Count("select_song"));
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.Empty(ViewKit.VisiblePopups);
        Assert.False(Hud.IsVisible);
        Assert.Equal(GameMgr.STATE.NULL, State);
        Assert.False(Parts.World.Camera.Enabled);
    }

    [Fact]
    public void The_first_run_lands_in_the_packaged_song_with_the_tutorial_and_no_pause_button()
    {
        LaunchThroughSplash();
        WaitForTouchToPlay();
        Step(2);

        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Assert.Equal(Song, Game.GetCurrentSong().ID);
        Assert.Equal("Main Menu", Game.mSongLocation);
        Assert.Equal(1, Count(Init.EVENT_INIT_COMPLETED));
        Assert.Equal(1, Count("select_song"));
        Assert.Contains(TrackingMgr.START_GAME, TrackingMgr.Steps);
        Assert.Equal(new[] { PopupTutorial.POPUP_NAME }, ViewKit.VisiblePopups.Select(p => p.ViewName));
        Assert.True(Hud.IsVisible);
        Assert.False(Hud.IsPauseButtonShown);
        Assert.True(Game.ProfileMgr!.FirstLaunch);
    }

    /// <summary>
    /// The last case is an unknown id, which falls back to English.
    /// </summary>
    [Theory]
    [InlineData("TEXT_SETTING_LANGUAGE_KO", Localization.Korean, true)]
    [InlineData("TEXT_SETTING_LANGUAGE_EN", Localization.English, false)]
    [InlineData("TEXT_SETTING_LANGUAGE_XX", Localization.English, false)]
    public void The_stored_language_is_the_language_the_menu_opens_in(string id, string language, bool hangul)
    {
        ReturningPlayer();
        Preferences.SetString(ProfileMgr.KEY_SETTINGS, $"{{\"Language\":\"{id}\"}}");
        LaunchThroughSplash();
        WaitFor(() => ViewKit.CurrentView is MainMenu);
        Step(2);

        Assert.Equal(language, Localization.Language);
        var shown = Game.MainMenu!.GameObject.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value).ToList();
        Assert.Equal(hangul, shown.Any(IsHangul));
    }

    /// <summary>
    /// Covers the precomposed syllables only: '언' (U+C5B8) counts, while Latin letters and kana do
    /// not.
    /// </summary>
    private static bool IsHangul(string text) => text.Any(c => c is >= '\uAC00' and <= '\uD7A3');

    /// <summary>
    /// The language is static and would otherwise carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        Localization.Language = Localization.English;
        base.Dispose();
    }
}
