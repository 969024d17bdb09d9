using Velmora.Engine;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Settings;

/// <summary>
/// The real main scene with its settings view and its language and rating popups. A scene that does not build them
/// yet gets them built into its canvas as it builds its own views (active, so that the scene load is their first
/// activation), with the settings' game events routed as the graph routes the other screens.
/// </summary>
public abstract class SettingsTest : FlowTest
{
    protected UI.Settings SettingsView { get; private set; } = null!;
    protected PopupLanguage LanguagePopup { get; private set; } = null!;
    protected PopupRate RatePopup { get; private set; } = null!;

    /// <summary>Starts the scene for a player past the first launch (whose menu starts a song by itself).</summary>
    protected void LaunchWithSettings()
    {
        Launch(BuildMissingSettings);
        SettingsView = Objects.FindObjectOfType<UI.Settings>(includeInactive: true)!;
        LanguagePopup = Objects.FindObjectOfType<PopupLanguage>(includeInactive: true)!;
        RatePopup = Objects.FindObjectOfType<PopupRate>(includeInactive: true)!;
        SeasonedPlayer();
    }

    private static void BuildMissingSettings()
    {
        var ui = MainScene.Parts!.Canvas.Transform.Find("UI")!;
        using (Objects.Build())
        {
            if (Objects.FindObjectOfType<UI.Settings>(includeInactive: true) == null) Game.Settings = UI.Settings.Build(ui);
            if (Objects.FindObjectOfType<PopupLanguage>(includeInactive: true) == null) PopupLanguage.Build(ui);
            if (Objects.FindObjectOfType<PopupRate>(includeInactive: true) == null) PopupRate.Build(ui);
        }
        var graph = ViewKit.Graph;
        if (!graph.Handles(MainMenu.EVENT_SETTINGS)) graph.On(MainMenu.EVENT_SETTINGS).Show(UI.Settings.VIEW_NAME);
        if (!graph.Handles(UI.Settings.EVENT_BACK)) graph.On(UI.Settings.EVENT_BACK).HideAllPopups().Show(MainMenu.VIEW_NAME);
    }

    /// <summary>Opens the settings from the main menu, as its settings button does.</summary>
    protected void OpenSettings()
    {
        ViewKit.SendEvent(MainMenu.EVENT_SETTINGS);
        Step();
        Assert.Same(SettingsView, ViewKit.CurrentView);
    }

    protected SettingItem Row(string id) => SettingsView.Item(id) ?? throw new InvalidOperationException("no row " + id);

    /// <summary>Taps the middle of a row with the scripted pointer, as a player would.</summary>
    protected void Tap(Component target)
    {
        var r = RectTransform.Of(target.GameObject).ScreenRect;
        var centre = r.Center;
        var at = new System.Numerics.Vector2(centre.X, Input.ScreenSize.Y - centre.Y);
        Pointer.Press(at);
        Step();
        Pointer.Release();
        Step();
    }
}
