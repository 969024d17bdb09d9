/*
 * Drives the real game with the scripted pointer's confirm, back, tap and held press, and checks
 * which screen or level state each one reaches. Input takes effect when a frame is stepped, so
 * each action is followed by Step before anything is asserted. Several tests look for what must
 * not happen, and step extra frames to give a stray or late effect time to show.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Flow;

/// <summary>The real game driven by the desktop's keys and quick clicks: starting a level, popups' primary buttons, back.</summary>
public sealed class DesktopKeysFlowTests : FlowTest
{
    [Fact]
    public void Space_starts_a_loaded_level_and_a_quick_click_does_too()
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        Pointer.Confirm();
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_PLAYING, State);
    }

    [Fact]
    public void A_click_within_one_frame_starts_a_loaded_level()
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        // Press and release fall into the same frame, so the pointer is never seen held down
        // across frames; the click must count all the same.
        Pointer.Tap(new Vector2(270, 300));
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_PLAYING, State);
    }

    [Fact]
    public void Clicks_and_a_hold_from_before_the_level_is_ready_do_not_start_it()
    {
        Launch();
        SeasonedPlayer();
        int index = Game.SongManager!.GetSongIndexById(Song);
        Game.MainMenu!.Select(index);
        // A burst while it loads, ending in a press held on.
        for (int i = 0; i < 3 && State != GameMgr.STATE.INGAME_TOUCH_TO_PLAY; i++)
        {
            Pointer.Tap(new Vector2(270, 300));
            Step();
        }
        // This press is held while the level becomes ready, so it began too early to count.
        // Neither holding it for 30 frames nor letting go may start the level; only the new press
        // in TouchToPlay does.
        Pointer.Press(new Vector2(270, 300));
        Step();
        WaitForTouchToPlay();
        Step(30);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Pointer.Release();
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        TouchToPlay();
    }

    [Fact]
    public void Enter_presses_the_tutorials_ok_without_also_starting_the_level()
    {
        Launch();
        StartLevel();
        // The tutorial is put up by hand over a level that already waits for its touch, so that
        // one confirm could reach both.
        Game.ProfileMgr!.IsTutorial = true;
        ViewKit.ShowPopup(PopupTutorial.POPUP_NAME);
        Step();
        Pointer.Confirm();
        Step();
        Assert.False(ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME));
        // Ten more frames catch a confirm that closed the popup and was then passed on to the
        // level; the second confirm is the one that starts it.
        Step(10);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        Pointer.Confirm();
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_PLAYING, State);
    }

    [Fact]
    public void Enter_in_the_song_list_does_nothing_and_every_named_primary_button_exists()
    {
        Launch();
        SeasonedPlayer();
        Pointer.Confirm();
        Step(5);
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        Assert.False(ViewKit.AnyPopupVisible);
        Assert.Equal(GameMgr.STATE.NULL, State);
        // Every screen of the table is a screen of the game, and its first candidate is a button on it.
        foreach (var (screen, names) in ConfirmKey.Primary)
        {
            var view = ViewKit.FindView(screen);
            Assert.True(view != null, $"no screen {screen}");
            // Inactive children are searched too, because these screens are hidden while the main
            // menu is up.
            Assert.Contains(view!.GameObject.GetComponentsInChildren<Button>(true), b => names.Contains(b.GameObject.Name));
        }
    }

    [Fact]
    public void Escape_on_the_loading_view_goes_home_and_the_late_load_is_dropped()
    {
        Launch();
        SeasonedPlayer();
        int index = Game.SongManager!.GetSongIndexById(Song);
        Game.MainMenu!.Select(index);
        Step();
        Assert.Equal(Loading.VIEW_NAME, ViewKit.CurrentView?.ViewName);
        Pointer.Back();
        Step();
        WaitFor(() => ViewKit.CurrentView is MainMenu);
        // Two seconds of frames (120 at 1/60 s) let the abandoned load finish; if it were still
        // followed, the state would move on to INGAME_TOUCH_TO_PLAY.
        Step(120);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.NotEqual(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
    }
}
