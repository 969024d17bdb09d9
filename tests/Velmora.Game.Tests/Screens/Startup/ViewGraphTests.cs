/*
 * Drives the launched game through named events, button clicks and the back key, then checks which
 * view and popups are left up. The routes table feeds one theory, which launches the game, sends a
 * row's events in order and compares the outcome; the other tests act on a popup, a locked song
 * row and the shop. Launch has to come before anything that reads the views or the song list, and
 * the constructor stores the profile before that.
 */
using Velmora.Engine;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Startup;

/// <summary>The main scene's view graph: from the menu, which screen and which popups each chain of game events leaves up.</summary>
public sealed class ViewGraphTests : FlowTest
{
    /// <summary>
    /// A row without events checks the state right after launch. A row need not start a song first:
    /// check_reward and next_reward are sent straight from the menu and still have to end in
    /// YouWin. In the show_delete_song row the popup lies over the menu, so the menu stays the main
    /// view and the popup is listed beside it.
    /// </summary>
    public static TheoryData<string[], string, string[]> Routes => new()
    {
        // game events in order, the main view then up (the HUD counts when it is the one), the popups then up
        { [], MainMenu.VIEW_NAME, [] },
        { ["select_song"], Loading.VIEW_NAME, [] },
        { ["select_song", "start_game"], Ingame.VIEW_NAME, [] },
        { ["select_song", "start_game", "you_lose"], YouLose.VIEW_NAME, [] },
        { ["select_song", "start_game", "you_lose", "continue_completed"], Loading.VIEW_NAME, [] },
        { ["select_song", "start_game", "you_win"], YouWin.VIEW_NAME, [] },
        { ["select_song", "start_game", "you_lose", "no_thank_result"], YouWin.VIEW_NAME, [] },
        { ["select_song", "start_game", "check_reward"], Reward.VIEW_NAME, [] },
        { ["check_reward", "next_reward"], YouWin.VIEW_NAME, [] },
        // Declining the continue of an endless replay: the win that follows chose the gift screen or the result.
        { ["select_song", "start_game", "you_lose", "check_reward", "no_thank_reward"], Reward.VIEW_NAME, [] },
        { ["select_song", "start_game", "you_lose", "you_win", "no_thank_reward"], YouWin.VIEW_NAME, [] },
        { ["you_win", "home_finish"], MainMenu.VIEW_NAME, [] },
        { ["show_settings"], UI.Settings.VIEW_NAME, [] },
        { ["show_settings", "settings_back"], MainMenu.VIEW_NAME, [] },
        { ["show_shop"], MainScene.SHOP_VIEW, [] },
        { ["show_shop", "shop_back"], MainMenu.VIEW_NAME, [] },
        { ["show_lucky_event", "close_lucky_event"], MainMenu.VIEW_NAME, [] },
        { ["show_import_song"], MainScene.FILE_BROWSER_VIEW, [] },
        { ["show_import_song", "close_file_browser"], MainMenu.VIEW_NAME, [] },
        { ["show_delete_song"], MainMenu.VIEW_NAME, [MainScene.DELETE_SONG_POPUP] },
        { ["show_delete_song", "home"], MainMenu.VIEW_NAME, [] },
    };

    // A returning player: the very first run would leave the menu for the packaged song at once.
    public ViewGraphTests() =>
        Preferences.SetString(Velmora.Game.Profile.ProfileMgr.KEY_PROFILES, "{\"FirstLaunch\":false,\"IsTutorial\":false}");

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_game_event_leaves_the_screen_its_flow_ends_in(string[] events, string view, string[] popups)
    {
        Launch();

        // The test runs no frame between the events or before the checks, so an event's effect on
        // the views has to be there once SendEvent returns.
        foreach (var e in events) GameEventMgr.SendEvent(e);

        // The HUD layer is asked only when there is no current view, which is how a route can end
        // in Ingame.
        string? shown = (ViewKit.CurrentView ?? ViewKit.GetCurrentView(MainScene.HudLayer))?.ViewName;
        Assert.Equal(view, shown);
        Assert.Equal(view == Ingame.VIEW_NAME, Hud.IsVisible);
        Assert.Equal(popups, ViewKit.VisiblePopups.Select(p => p.ViewName));
    }

    [Theory]
    [InlineData(PopupNewBall.POPUP_NAME, true, "select_song")]
    [InlineData(PopupNewBall.POPUP_NAME, false, "select_song")]
    public void The_new_ball_popup_closes_and_starts_the_song_from_either_button(string popup, bool confirm, string? sent)
    {
        Launch();
        var heard = new List<string>();
        ViewKit.ShowPopup(popup);
        // Attached after the popup is shown, so the list holds only what the click sends.
        ViewKit.AddListener(heard.Add);
        var standIn = (ConfirmPopup)ViewKit.FindView(popup)!;

        Assert.True((confirm ? standIn.ButtonConfirm! : standIn.ButtonClose!).Click());

        Assert.False(ViewKit.IsPopupVisible(popup));
        // Comparing whole lists also catches an event sent twice; a null in the data would mean
        // that nothing may be sent.
        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { sent }, heard);
        if (popup == PopupNewBall.POPUP_NAME) Assert.Equal(GameMgr.LOCATION_NEW_BALL, Game.mSongLocation);
    }

    [Fact]
    public void A_song_the_player_cannot_afford_offers_the_video_that_unlocks_it()
    {
        var ads = Velmora.Game.Tests.Ads.FakeAds.InstallOne(Velmora.Game.Tests.Ads.FakeVideo.Silent);
        Launch();
        Velmora.Game.Tests.Ads.FakeAds.Start();
        // Needs a locked row with a price above zero; First throws when the list has none. The
        // check on the player's diamonds below confirms that the price is out of reach, which is
        // the case under test.
        var row = Game.MainMenu!.Rows.First(r => r.GetSongInfo() is { Locked: true, Diamond: > 0 });
        var song = row.GetSongInfo()!;
        Assert.True(song.Diamond > Game.ProfileMgr!.GetDiamond());

        row.Play(MainMenu.LOCATION);
        Assert.Equal(new[] { PopupNoDiamond.POPUP_NAME }, ViewKit.VisiblePopups.Select(p => p.ViewName));
        Assert.True(((ConfirmPopup)ViewKit.FindView(PopupNoDiamond.POPUP_NAME)!).ButtonConfirm!.Click());

        Assert.Empty(ViewKit.VisiblePopups);
        Assert.Equal(1, ads.RewardVideoAsks);
        Assert.Equal(Velmora.Utils.RewardType.UnlockSong, Velmora.Utils.AdHelper.Instance!.typeReward);
        // The location handed to Play has to outlast the detour through the popup.
        Assert.Equal(MainMenu.LOCATION, Game.mSongLocation);
    }

    [Fact]
    public void The_back_key_in_the_shop_stand_in_returns_to_the_menu()
    {
        Launch();
        GameEventMgr.SendEvent("show_shop");
        Assert.Same(Game.Shop, ViewKit.CurrentView);

        // The key press gets one frame to take effect before the view is checked, unlike the
        // events above, which are checked at once.
        Pointer.Back();
        Step();

        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
    }
}
