using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>Labels that show the text of a key, looked up again whenever the language changes.</summary>
internal static class LocalizedLabels
{
    /// <summary>Makes <paramref name="text"/> show the localised text of <paramref name="key"/> (upper case when asked).</summary>
    public static Text Localize(Text text, string key, bool upperCase)
    {
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.Target = text;
        localized.Fallback = UiText.Get(key);
        localized.UpperCase = upperCase;
        localized.Key = key;
        return text;
    }

    /// <summary>Gives a button built by <see cref="UiParts.Button"/> the localised caption of <paramref name="key"/>.</summary>
    public static Button Caption(Button button, string key)
    {
        var caption = button.GetComponentInChildren<Text>(includeInactive: true);
        if (caption != null) Localize(caption, key, upperCase: true);
        return button;
    }
}
