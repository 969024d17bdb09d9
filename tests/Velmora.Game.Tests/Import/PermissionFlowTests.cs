/*
 * Drives the game from the import button through the storage permission states by clicking views
 * and stepping frames. Each test sets AndroidPermissionsManager.Mode before launching, which
 * decides whether the browser shows its own popup or goes straight to the settings page.
 * Confirming the popup leads to the system prompt or to a refusal, and the tests follow
 * Browser.mState and the current view to the file list or back to the main menu. Clicks take
 * effect over the following frames, hence the steps before the assertions.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using BrowserState = Velmora.Game.Songs.FileBrowserControl.STATE;

namespace Velmora.Game.Tests.Import;

/// <summary>The storage permission on the way into the browser: the game's popup, the system's prompt, the settings page.</summary>
public sealed class PermissionFlowTests : ImportTest
{
    /// <summary>
    /// Looked up afresh at each use. The view has to be findable while hidden too, since tests read
    /// IsVisible as false through this property.
    /// </summary>
    private static PermissionPrompt Prompt => (PermissionPrompt)ViewKit.FindView(PermissionPrompt.POPUP_NAME)!;

    /// <summary>
    /// Taps import and waits up to 30 frames for the browser's own popup. It needs a mode that
    /// still allows asking (Ask or Refused here); under Denied the settings page comes up instead.
    /// </summary>
    private static void OpenToPopup()
    {
        TapImport();
        StepUntil(() => Browser.mState == BrowserState.POPUP_REQUEST_PERMISSION, 30);
        Assert.True(Browser.FileBrowserPopup!.ActiveSelf);
        Assert.False(Browser.FileBrowser!.ActiveSelf);
    }

    [Fact]
    public void Asked_first_the_player_allows_in_the_prompt_and_a_file_chosen_meanwhile_does_nothing()
    {
        AndroidPermissionsManager.Mode = PermissionMode.Ask;
        LaunchReturning();
        // The file is real and above the list's size limit, so neither a missing nor a too small
        // file explains why choosing it does nothing.
        string path = WriteFile("song.mp3", 700_000);
        var chosen = new List<string>();
        FileBrowserControl.onSelect += chosen.Add;
        OpenToPopup();

        Browser.FileBrowserPermissionConfirm!.Click();
        Step();
        Assert.Equal(BrowserState.WAIT_USER_ACCEPT_PERMISSION, Browser.mState);
        Assert.True(Prompt.IsVisible);
        Assert.Equal(AndroidPermissionsManager.READ_EXTERNAL_STORAGE, AndroidPermissionsManager.PendingRequest);

        // Waiting for the answer, a file choice is ignored.
        Browser.AddMySong(path);
        // Ten frames leave time for a delayed reaction, so the empty list means the choice was
        // dropped and not merely postponed.
        Step(10);
        Assert.Empty(chosen);
        Assert.Equal(BrowserState.WAIT_USER_ACCEPT_PERMISSION, Browser.mState);

        Prompt.ButtonAllow!.Click();
        Step(2);
        Assert.False(Prompt.IsVisible);
        Assert.Equal(BrowserState.BROWSE_FILES, Browser.mState);
        Assert.Equal(new[] { "HOME FOLDER" }, Titles());

        // Kept: the next showing goes straight to the list.
        PressBack();
        Step();
        OpenBrowser();
        // The grant has to outlast the closed browser: OpenBrowser got to the list again with no
        // second answer from the player.
        Assert.Equal(AndroidPermissionStatus.Granted, AndroidPermissionsManager.CheckPermission(AndroidPermissionsManager.READ_EXTERNAL_STORAGE));
    }

    [Fact]
    public void Refused_twice_the_player_is_sent_to_the_settings_page_where_granting_opens_the_browser()
    {
        AndroidPermissionsManager.Mode = PermissionMode.Ask;
        LaunchReturning();
        var events = new List<string>();
        ViewKit.AddListener(events.Add);

        // The number of refusals comes from the game's constant. Each round goes through the popup
        // again, which shows that earlier refusals still allow another request.
        for (int i = 0; i < AndroidPermissionsManager.REFUSALS_FOR_GOOD; i++)
        {
            OpenToPopup();
            Browser.FileBrowserPermissionConfirm!.Click();
            Step();
            Prompt.ButtonDeny!.Click();
            Step(2);
            Assert.Equal(BrowserState.CLOSE, Browser.mState);
            Assert.IsType<MainMenu>(ViewKit.CurrentView);
        }

        // Refused for good: no popup any more, the settings page instead.
        TapImport();
        Step(2);
        Assert.Contains(FileBrowserControl.EVENT_OPEN_SETTINGS, events);
        // Two frames have passed, so a single entry shows that the event is sent once and not
        // again on each frame.
        Assert.Single(events, FileBrowserControl.EVENT_OPEN_SETTINGS);
        var page = Assert.IsType<PermissionSettingsPage>(ViewKit.CurrentView);
        Assert.True(Browser.isOpeningSettingPopup);

        // Nothing else in this test grants the permission, so reaching BROWSE_FILES below depends
        // on this click before going back.
        page.ButtonStorage!.Click();
        page.ButtonBack!.Click();
        Step(2);
        Assert.Same(Browser, ViewKit.CurrentView);
        Assert.False(Browser.isOpeningSettingPopup);
        Assert.Equal(BrowserState.BROWSE_FILES, Browser.mState);
    }

    [Fact]
    public void The_open_game_setting_event_opens_the_settings_page_and_leaving_it_lands_on_a_working_screen()
    {
        AndroidPermissionsManager.Mode = PermissionMode.Denied;
        LaunchReturning();
        // Sent from the main menu with no browser opened first, so leaving the page has to lead
        // back to the menu.
        GameEventMgr.SendEvent("open_game_setting");
        Step(2);
        Assert.IsType<PermissionSettingsPage>(ViewKit.CurrentView);

        PressBack();
        Step(3);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
    }

    [Fact]
    public void Leaving_the_settings_page_without_granting_closes_the_browser()
    {
        AndroidPermissionsManager.Mode = PermissionMode.Denied;
        LaunchReturning();
        // Denied skips the popup, so this taps import directly instead of using OpenToPopup, which
        // would wait in vain.
        TapImport();
        Step(2);
        Assert.IsType<PermissionSettingsPage>(ViewKit.CurrentView);

        PressBack();
        Step(3);

        Assert.Equal(BrowserState.CLOSE, Browser.mState);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
    }

    [Theory]
    [InlineData(PermissionMode.Refused, "confirm")]
    [InlineData(PermissionMode.Ask, "cancel")]
    [InlineData(PermissionMode.Ask, "back key")]
    public void A_refusal_or_the_popup_s_cancel_closes_the_browser(PermissionMode mode, string button)
    {
        AndroidPermissionsManager.Mode = mode;
        LaunchReturning();
        int closes = 0;
        FileBrowserControl.onClose += () => closes++;
        OpenToPopup();

        // Three ways out of the same popup: confirming when the mode refuses the request, the
        // cancel button, and the back key.
        if (button == "back key") PressBack();
        else (button == "confirm" ? Browser.FileBrowserPermissionConfirm! : Browser.FileBrowserPermissionClose!).Click();
        Step(3);

        Assert.Equal(BrowserState.CLOSE, Browser.mState);
        // Exactly one close is expected, even though three frames run after the click.
        Assert.Equal(1, closes);
        Assert.False(Prompt.IsVisible);
        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        // The back key must be used up by the browser; if it also reached the main menu, the exit
        // popup would be showing.
        Assert.False(Game.mIsShowExitPopup);
    }
}
