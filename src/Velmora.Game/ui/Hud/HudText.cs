using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>Texts of the HUD, the loading view and their popups, looked up by key at display time.</summary>
public static class HudText
{
    /// <summary>The text of <paramref name="key"/> in the current language, else in English, else the built-in wording or the key.</summary>
    public static string Get(string key) =>
        Localization.Get(key) ?? Localization.Get(key, Localization.English) ?? UiText.Get(key);

    /// <summary>Keeps <paramref name="label"/> showing the text of <paramref name="key"/>, relabelled when the language changes.</summary>
    public static Text Bind(Text label, string key, bool upperCase = false)
    {
        var localized = label.GameObject.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        localized.Target = label;
        localized.Fallback = UiText.Get(key);
        localized.UpperCase = upperCase;
        localized.Key = key;
        return label;
    }

    /// <summary>A centred label showing the text of a key (see <see cref="UiParts.Label"/> for the look).</summary>
    public static Text Label(string name, Transform parent, System.Numerics.Vector2 position, System.Numerics.Vector2 size,
        float fontSize, string key, bool upperCase = false, bool display = false, Color? color = null)
        => Bind(UiParts.Label(name, parent, position, size, fontSize, "", display, color), key, upperCase);

    /// <summary>A button whose caption shows the text of a key in upper case.</summary>
    public static Button Button(string name, Transform parent, System.Numerics.Vector2 position, System.Numerics.Vector2 size,
        string key, string? sendEvent = null, bool primary = true, Color? accent = null, Color? accentDeep = null)
    {
        var button = UiParts.Button(name, parent, position, size, "", sendEvent, primary, accent, accentDeep);
        var caption = button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 30f;
        Bind(caption, key, upperCase: true);
        return button;
    }
}
