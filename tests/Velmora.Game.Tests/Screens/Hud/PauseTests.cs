/*
 * Checks the three ways a level can be paused, the pause button, the back key and the app being
 * sent away, against the same three signs: Game.IsGamePause, Time.TimeScale and the visibility of
 * the pause popup. A test sets the configuration and the profile first, builds the views, brings
 * up the HUD, and only then presses something. The analytics log, read through Clicks, shows which
 * presses had an effect and which were ignored.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>The pause button, the back key and the pause screen ("GiveUp"): when they pause, and that time stops and runs again.</summary>
public sealed class PauseTests : HudTest
{
    /// <summary>
    /// Both conditions must hold: a first launch hides the button although the setting is on, and a
    /// later launch hides it when the setting is off.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void The_pause_button_is_offered_after_the_first_launch_when_the_configuration_allows(bool firstLaunch, bool usePause, bool shown)
    {
        Config.Firebase.General.UsePauseButton = usePause;
        BuildViews(p => { Seasoned(p); p.FirstLaunch = firstLaunch; });
        ShowHudForLevel();
        Assert.Equal(shown, Hud.IsPauseButtonShown);
    }

    [Fact]
    public void Pause_freezes_time_and_the_pause_screen_resumes_it()
    {
        BuildViews(Seasoned);
        ShowHudForLevel();

        Assert.True(Hud.ButtonGiveUp!.Click());
        Assert.True(Game.IsGamePause());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        // The time scale changes within the click, but DeltaTime belongs to a frame, so one has to
        // run before it can be read as zero.
        Step();
        Assert.Equal(0f, Time.DeltaTime);

        // A second press while paused changes nothing.
        Assert.True(Hud.ButtonGiveUp.Click());
        // The second click is accepted too, so the single log entry is what shows that it had no
        // effect.
        Assert.Equal(new[] { "Pause at Ingame" }, Clicks("button_click", "name"));

        Assert.True(GiveUpPopup.ButtonBack!.Click());
        Assert.False(Game.IsGamePause());
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        Assert.Equal(new[] { "Pause at Ingame", "No at GiveUp" }, Clicks("button_click", "name"));
        Step();
        Assert.True(Time.DeltaTime > 0f);
    }

    [Fact]
    public void Giving_up_from_the_pause_screen_runs_time_again_and_ends_the_level()
    {
        BuildViews(Seasoned);
        ShowHudForLevel();
        Assert.True(Hud.ButtonGiveUp!.Click());

        Assert.True(GiveUpPopup.ButtonGiveUp!.Click());

        Assert.False(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Game.mIsGiveUp);
        // No frame is stepped after the click: closing the popup, restoring the time scale and
        // entering the losing state all happen inside it.
        Assert.Equal(GameMgr.STATE.INGAME_LOSE_DELAY, Game.mState);
        Assert.Equal(new[] { "Pause at Ingame", "Yes at GiveUp" }, Clicks("button_click", "name"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_back_key_pauses_and_resumes_only_with_the_pause_button_up_and_the_setting_on(bool buttonShown, bool useBackKey, bool works)
    {
        Config.Firebase.General.UsePauseBackKey = useBackKey;
        // The button is hidden by way of a first launch, so the flag is the inverse of
        // buttonShown.
        BuildViews(p => { Seasoned(p); p.FirstLaunch = !buttonShown; });
        ShowHudForLevel();

        Pointer.Back();
        Step();
        Assert.Equal(works, Game.IsGamePause());
        Assert.Equal(works, ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        Assert.Equal(works ? 0f : 1f, Time.TimeScale);

        // In the working row this press resumes; in the others there is nothing to close, and the
        // state must stay unpaused.
        Pointer.Back();
        Step();
        Assert.False(Game.IsGamePause());
        Assert.False(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        Assert.Equal(1f, Time.TimeScale);
        // The pausing press is logged under "Ingame" and the resuming one under "Give Up"; a key
        // that is off logs nothing.
        string[] expected = works ? ["Ingame", "Give Up"] : [];
        Assert.Equal(expected, Clicks("back_button", "screen"));
    }

    [Fact]
    public void The_back_key_while_paused_does_nothing_when_the_setting_is_off()
    {
        Config.Firebase.General.UsePauseBackKey = false;
        BuildViews(Seasoned);
        ShowHudForLevel();
        // The button does the pausing here, because the back key is off and could not.
        Assert.True(Hud.ButtonGiveUp!.Click());

        Pointer.Back();
        Step();
        Assert.True(Game.IsGamePause());
        Assert.True(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Sending_the_app_away_pauses_only_with_the_pause_button_up(bool firstLaunch, bool pauses)
    {
        BuildViews(p => { Seasoned(p); p.FirstLaunch = firstLaunch; });
        ShowHudForLevel();

        Loop.RaiseApplicationPause(true);

        Assert.Equal(pauses, Game.IsGamePause());
        Assert.Equal(pauses, ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        // Pausing by leaving the app must not be reported as a back key press.
        Assert.Empty(Clicks("back_button", "screen"));
    }
}
