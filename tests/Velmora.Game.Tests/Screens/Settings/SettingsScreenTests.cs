using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Screens.Settings;

/// <summary>
/// The settings view and the language popup: the rows and their values, the language switch re-labelling the rows
/// and staying chosen, the vibration toggle kept with the profile, the web pages, the back button and key, and the
/// first activation at the scene load doing nothing.
/// </summary>
public sealed class SettingsScreenTests : SettingsTest
{
    private static ProfileMgr Profile => Game.ProfileMgr!;

    /// <summary>Drops the preferences held in memory and reads what reached the disk.</summary>
    private static string StoredSettings()
    {
        SavesWritten();
        string data = AppPaths.PersistentData;
        AppPaths.PersistentData = data + "-elsewhere";
        AppPaths.PersistentData = data;
        return Preferences.GetString(ProfileMgr.KEY_SETTINGS);
    }

    [Fact]
    public void The_rows_are_the_language_the_vibration_the_privacy_policy_and_the_terms_with_their_values()
    {
        LaunchWithSettings();
        OpenSettings();

        Assert.Equal(new[] { "TEXT_SETTING_LANGUAGE", "TEXT_SETTING_VIBRATE", "TEXT_PRIVACY", "TEXT_TERMS_OF_SERVICE", "TEXT_SETTING_MUSIC", "TEXT_SETTING_EFFECTS", "TEXT_SETTING_MUTE", "TEXT_SETTING_AUDIO_OFFSET" },
            SettingsView.mItems.Select(i => i.mId));
        // The titles as the table writes them, from the first showing on (as after a change of language).
        Assert.Equal(new[] { "Language", "Vibration", "Privacy Policy", "Terms of Service", "Music", "Sound effects", "Mute (M)", "Audio offset" }, SettingsView.mItems.Select(i => i.TitleText));
        Assert.Equal(new[] { "English", "On", "", "", "100 %", "100 %", "Off", "0 ms" }, SettingsView.mItems.Select(i => i.ValueText));
        // A row without a value has its title in its middle.
        Assert.Equal(Row(UI.Settings.ID_LANGUAGE).Title!.Transform.LocalPosition.Y - SettingItem.TITLE_DROP,
            Row(UI.Settings.ID_PRIVACY).Title!.Transform.LocalPosition.Y);
        Assert.Equal("Settings", UserPropertiesTracker.Instance.Properties["screen"]);
    }

    public static TheoryData<int, string, string[], string> Languages => new()
    {
        // The titles as the table writes them; the language row names the language in the one used before the switch.
        { 1, "japanese", new[] { "言語", "バイブレーション", "プライバシーポリシー", "利用規約", "音楽", "効果音", "ミュート (M)", "音ズレ補正" }, "Japanese" },
        { 2, "korean", new[] { "언어", "진동", "개인정보 처리방침", "이용약관", "음악", "효과음", "음소거 (M)", "오디오 오프셋" }, "Korean" },
        { 0, "english", new[] { "Language", "Vibration", "Privacy Policy", "Terms of Service", "Music", "Sound effects", "Mute (M)", "Audio offset" }, "英語" },
    };

    /// <summary>
    /// The tap on the language row opens the popup, and the chosen button must then change the
    /// localization, the profile, the popup's selection, the rows and the stored settings together.
    /// No frame is stepped between the click and the checks, so all of it happens within the click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Choosing_a_language_in_the_popup_switches_the_game_and_relabels_the_rows(int button, string language, string[] titles,
        string value)
    {
        LaunchWithSettings();
        OpenSettings();
        Tap(Row(UI.Settings.ID_LANGUAGE));
        Assert.True(ViewKit.IsPopupVisible(PopupLanguage.POPUP_NAME));
        // The launch is in English, the first button. The English case therefore goes through
        // Japanese first, or its click would be no switch at all.
        Assert.Equal(0, LanguagePopup.SelectedIndex);
        // Start from another language, so that every case is a switch.
        if (button == 0) Assert.True(LanguagePopup.ButtonLanguage[1].Click());

        Assert.True(LanguagePopup.ButtonLanguage[button].Click());

        Assert.Equal(language, Localization.Language);
        Assert.Equal(PopupLanguage.LANGUAGES[button], Profile.Language);
        Assert.Equal(button, LanguagePopup.SelectedIndex);
        Assert.Equal(titles, SettingsView.mItems.Select(i => i.TitleText));
        Assert.Equal(value, Row(UI.Settings.ID_LANGUAGE).ValueText);
        // Looked up in the language just chosen, so a vibration value left in the old language
        // would fail.
        Assert.Equal(Localization.Get("TEXT_SETTING_ON"), Row(UI.Settings.ID_VIBRATE).ValueText);
        Assert.Contains(PopupLanguage.LANGUAGES[button], StoredSettings());
    }

    [Fact]
    public void Choosing_the_language_in_use_changes_nothing_but_the_row()
    {
        LaunchWithSettings();
        OpenSettings();
        ViewKit.ShowPopup(PopupLanguage.POPUP_NAME);
        Step();
        // Counting starts once the popup is open, so just the click can add to it. Zero means that
        // choosing English again did not send the texts round for relabelling.
        int texts = 0;
        Localization.TextsChanged += () => texts++;

        Assert.True(LanguagePopup.ButtonLanguage[0].Click());

        Assert.Equal(0, texts);
        Assert.Equal("english", Localization.Language);
        Assert.Equal("English", Row(UI.Settings.ID_LANGUAGE).ValueText);
    }

    [Fact]
    public void The_language_popup_closes_with_its_close_button_and_with_the_back_key()
    {
        LaunchWithSettings();
        OpenSettings();
        ViewKit.ShowPopup(PopupLanguage.POPUP_NAME);
        Step();
        Assert.True(LanguagePopup.ButtonClose!.Click());
        Assert.False(ViewKit.IsPopupVisible(PopupLanguage.POPUP_NAME));

        ViewKit.ShowPopup(PopupLanguage.POPUP_NAME);
        Step();
        // The back key is used up by the popup: it closes, and the settings stay the current view
        // instead of giving way to the menu.
        Pointer.Back();
        Step();
        Assert.False(ViewKit.IsPopupVisible(PopupLanguage.POPUP_NAME));
        Assert.Same(SettingsView, ViewKit.CurrentView);
    }

    /// <summary>
    /// Each tap is followed by a fresh read of the disk, so the choice must be stored by the tap
    /// itself and not when the view is left. The second tap shows that the row flips both ways.
    /// </summary>
    [Fact]
    public void The_vibration_row_flips_the_setting_each_tap_and_the_choice_reaches_the_disk()
    {
        LaunchWithSettings();
        OpenSettings();
        var row = Row(UI.Settings.ID_VIBRATE);
        Assert.True(Profile.Vibrate);

        Tap(row);
        Assert.False(Profile.Vibrate);
        Assert.Equal("Off", row.ValueText);
        Assert.Contains("\"Vibrate\":false", StoredSettings());

        Tap(row);
        Assert.True(Profile.Vibrate);
        Assert.Equal("On", row.ValueText);
        Assert.Contains("\"Vibrate\":true", StoredSettings());
    }

    [Fact]
    public void A_vibration_switched_off_is_off_again_when_the_settings_are_read_at_the_next_start()
    {
        LaunchWithSettings();
        OpenSettings();
        Tap(Row(UI.Settings.ID_VIBRATE));
        // Called for its effect and not its result: Preferences must hold what is on disk before
        // the settings are read again.
        StoredSettings();
        // What this run holds in memory is forgotten; only what was stored counts.
        Profile.Vibrate = true;

        // Had the assignment above been stored, this would read true back and the next check would
        // fail. The value must come from the tap's own save.
        Profile.InitSettings();

        Assert.False(Profile.Vibrate);
        // The rows are looked at after leaving and reopening, so the view has to show the value
        // that was read back.
        ViewKit.SendEvent(UI.Settings.EVENT_BACK);
        OpenSettings();
        Assert.Equal("Off", Row(UI.Settings.ID_VIBRATE).ValueText);
    }

    [Theory]
    [InlineData(UI.Settings.ID_PRIVACY, GameEventMgr.PRIVACY_PATH)]
    [InlineData(UI.Settings.ID_TERMS, GameEventMgr.TERMS_PATH)]
    public void The_privacy_and_terms_rows_open_their_pages(string id, string path)
    {
        LaunchWithSettings();
        OpenSettings();

        Tap(Row(id));

        // Assert.Single returns the one opened address and fails if the tap opened none or
        // several.
        Assert.Equal(UrlOpener.Combine(InitialSettings.Data.site_url, path), Assert.Single(Opener.Opened));
    }

    [Fact]
    public void The_back_button_and_the_back_key_return_to_the_main_menu()
    {
        LaunchWithSettings();
        OpenSettings();
        // Goes through the pointer at the button's place on the screen, so the button must also be
        // reachable there.
        Tap(SettingsView.ButtonBack!);
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);

        OpenSettings();
        Pointer.Back();
        Step();
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
    }

    [Fact]
    public void At_the_scene_load_the_settings_and_its_popups_do_none_of_their_showing_work()
    {
        LaunchWithSettings();

        Assert.Equal(1, SettingsView.ActivationCount);
        Assert.Equal(1, LanguagePopup.ActivationCount);
        Assert.Equal(1, RatePopup.ActivationCount);
        Assert.False(SettingsView.IsVisible);
        Assert.False(LanguagePopup.IsVisible);
        Assert.Empty(LanguagePopup.mLanguage);
        Assert.DoesNotContain(LogLines, l => l.Contains("[screen] : Settings", StringComparison.Ordinal));
        // The rows were made once, at the start.
        Assert.Equal(8, SettingsView.mItems.Count);
        OpenSettings();
        Assert.Equal(8, SettingsView.mItems.Count);
    }
}
