using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Settings;

/// <summary>The settings popups' titles share their line with the close button and must stay clear of it in every language.</summary>
public sealed class PopupTitleTests : SettingsTest
{
    /// <summary>Least room between the end of a title's drawn text and the close button.</summary>
    private const float Gap = 24f;

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string popup in new[] { PopupLanguage.POPUP_NAME, PopupRate.POPUP_NAME })
            foreach (string language in new[] { Localization.English, "japanese", "korean" })
                cases.Add(popup, language);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_title_ends_clear_of_the_close_button(string popupName, string language)
    {
        LaunchWithSettings();
        Localization.Language = language;
        Popup popup = popupName == PopupLanguage.POPUP_NAME ? LanguagePopup : RatePopup;
        ViewKit.ShowPopup(popupName);
        Step(2);

        var title = popup.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.Name == "Title");
        var close = (popupName == PopupLanguage.POPUP_NAME ? LanguagePopup.ButtonClose : RatePopup.ButtonClose)!;
        Assert.NotEqual("", title.Value);
        var titleRect = RectTransform.Of(title.GameObject).CanvasRect;
        var closeRect = RectTransform.Of(close.GameObject).CanvasRect;
        Assert.True(titleRect.YMin < closeRect.YMax && closeRect.YMin < titleRect.YMax, "the title and the close button share a line");
        // The text as drawn: centred in its box at the size it fits at.
        float drawn = title.PreferredWidth * title.EffectiveFontSize / title.FontSize;
        float textRight = titleRect.Center.X + drawn * 0.5f;
        Assert.True(textRight <= closeRect.XMin - Gap,
            $"\"{title.Value}\" ends at x = {textRight:0}, the close button starts at x = {closeRect.XMin:0}");
    }
}
