/*
 * Checks the loading view, the level popups and what the views do when they are activated.
 * BuildViews runs the first frame, which uses up the activation that each view skips, so tests
 * call ShowLoading or ShowHudForLevel to get one that does its work. Popups are opened by name
 * through ViewKit and closed by button clicks or the back key, after which the tests read the game
 * state, the HUD and the tracking data.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>The loading view with its error panel, the popups of a level, and the first activation that each view skips.</summary>
public sealed class LoadingAndPopupTests : HudTest
{
    /// <summary>
    /// Hiding comes first so that a view already on screen is activated again; the activation test
    /// relies on this to put the error panel away.
    /// </summary>
    private static void ShowLoading()
    {
        ViewKit.HideView(Loading.VIEW_NAME);
        ViewKit.ShowView(Loading.VIEW_NAME);
        Step();
    }

    /// <summary>
    /// The percent is cut, not rounded: 0.456 reads 45%, while the bar keeps the exact 0.456.
    /// </summary>
    [Theory]
    [InlineData("TEXT_LOADING_AUDIO", 0.456f, "Loading music ... 45%")]
    [InlineData("TEXT_LOADING_LEVEL", 1f, "Loading level ... 100%")]
    [InlineData("TEXT_LOADING_BEAT", 0f, "Finding the beat ... 0%")]
    public void Progress_reads_the_text_with_the_whole_percent_and_fills_the_bar(string key, float progress, string expected)
    {
        BuildViews();
        ShowLoading();
        Assert.Equal("", LoadingView.InfoText);

        LoadingView.SetProgressInfo(Localization.Get(key)!, progress);

        Assert.Equal(expected, LoadingView.InfoText);
        Assert.Equal(progress, LoadingView.LoadingBar!.Value, 4);
    }

    [Fact]
    public void The_error_panel_shows_on_a_failed_load_and_goes_on_reload()
    {
        BuildViews();
        ShowLoading();
        // Puts text on the view first, so that the empty InfoText below shows the error clearing
        // it.
        LoadingView.SetProgressInfo("Loading music", 0.3f);

        LoadingView.ShowLoadingError();
        Assert.True(LoadingView.IsErrorShown);
        Assert.Equal("", LoadingView.InfoText);
        Assert.False(LoadingView.LoadingProgress!.ActiveSelf);
        Assert.Contains(TrackingMgr.LOADING_FAIL, TrackingMgr.Steps);
        // Inactive buttons are left out, so these are the ones a player can press, in hierarchy
        // order: reload, then home.
        var buttons = LoadingView.LoadingError!.GetComponentsInChildren<Button>(includeInactive: false).ToList();
        Assert.Equal(new[] { "reload", "home_loading" }, buttons.Select(b => b.SendEventOnClick));

        LoadingView.HideLoadingError();
        Assert.False(LoadingView.IsErrorShown);
        Assert.True(LoadingView.LoadingProgress.ActiveSelf);
    }

    [Fact]
    public void Each_view_skips_its_first_activation_and_does_its_work_on_every_later_one()
    {
        BuildViews(p => p.FirstLaunch = false);
        var tracker = UserPropertiesTracker.Instance;
        // Still true after the build's first frame, and no screen has been tracked, because the
        // skipped activation did none of the view's work.
        Assert.True(Hud.IsFirstActivation);
        Assert.True(LoadingView.IsFirstActivation);
        Assert.False(tracker.Properties.ContainsKey("screen"));
        // The scene load leaves the pause button as built: the HUD has not looked at the profile yet.
        Assert.True(Hud.IsPauseButtonShown);

        ShowLoading();
        Assert.Equal("Loading", tracker.Properties["screen"]);
        LoadingView.ShowLoadingError();
        // HideLoadingError is not called here; showing the view again must itself remove the
        // panel.
        ShowLoading();
        Assert.False(LoadingView.IsErrorShown);

        // Changed after the build, so the pause button can only vanish if the HUD reads the
        // profile again when it is shown.
        Profile.FirstLaunch = true;
        ShowHudForLevel();
        Assert.Equal("Ingame", tracker.Properties["screen"]);
        Assert.False(Hud.IsPauseButtonShown);
    }

    [Fact]
    public void The_tutorial_popup_OK_clears_the_tutorial_and_the_hint_shows_next()
    {
        BuildViews(p => p.FirstLaunch = true);
        ShowHudForLevel();
        ViewKit.ShowPopup(PopupTutorial.POPUP_NAME);
        Assert.True(Game.IsTutorial());

        // No Step follows: the click itself has to close the popup, clear the tutorial, change the
        // state and show the hint.
        Assert.True(TutorialPopup.ButtonOk!.Click());

        Assert.False(ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME));
        Assert.False(Game.IsTutorial());
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, Game.mState);
        Assert.True(Hud.IsTutorialShown);
    }

    [Fact]
    public void The_back_key_during_the_tutorial_clears_it_and_takes_the_popup_away()
    {
        BuildViews(p => p.FirstLaunch = true);
        ShowHudForLevel();
        ViewKit.ShowPopup(PopupTutorial.POPUP_NAME);

        // The scripted key press only takes effect when the next frame reads the input, hence the
        // Step.
        Pointer.Back();
        Step();

        Assert.False(Game.IsTutorial());
        Assert.False(ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME));
        // Back must be used up by the tutorial and not open the pause as well.
        Assert.False(Game.IsGamePause());
        Assert.True(Hud.IsTutorialShown);
    }

    [Fact]
    public void The_no_video_popup_closes_with_its_button_its_close_mark_or_the_back_key()
    {
        BuildViews();
        Assert.True(NoVideoPopup.HideOnBack);
        // Each way of closing returns whether it did anything, so all three share one loop, and
        // the popup is shown afresh for each.
        foreach (var close in new Func<bool>[] { () => NoVideoPopup.ButtonClose!.Click(), () => NoVideoPopup.ButtonX!.Click(), ViewKit.HideLastPopupIfAllowed })
        {
            ViewKit.ShowPopup(PopupLoading.POPUP_NAME);
            Step();
            Assert.True(close());
            Assert.False(ViewKit.IsPopupVisible(PopupLoading.POPUP_NAME));
        }
    }

    [Theory]
    [InlineData(Localization.English)]
    [InlineData(Localization.Japanese)]
    [InlineData(Localization.Korean)]
    public void Popup_and_loading_labels_show_the_texts_of_the_current_language(string language)
    {
        BuildViews();
        // Set after the build, so labels filled in while building must be refreshed when the popup
        // or panel is shown.
        Localization.Language = language;
        ViewKit.ShowPopup(PopupGiveUp.POPUP_NAME);
        Step();
        var labels = GiveUpPopup.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        // Pause, resume and retry are shown in capitals and the question as written, so the
        // expected texts are converted to match.
        Assert.Contains(Localization.Get("TEXT_PAUSE", language)!.ToUpperInvariant(), labels);
        Assert.Contains(Localization.Get("TEXT_RESUME", language)!.ToUpperInvariant(), labels);
        Assert.Contains(Localization.Get("TEXT_GIVE_UP_QUESTION", language)!, labels);
        ShowLoading();
        LoadingView.ShowLoadingError();
        var errorLabels = LoadingView.LoadingError!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.Contains(Localization.Get("TEXT_RETRY", language)!.ToUpperInvariant(), errorLabels);
        // A label still starting with TEXT_ would be a raw key shown in place of its text.
        Assert.DoesNotContain(errorLabels.Concat(labels), v => v.StartsWith("TEXT_", StringComparison.Ordinal));
    }
}
