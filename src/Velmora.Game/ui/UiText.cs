namespace Velmora.Game.UI;

/// <summary>Texts of the views: the localised text of a key, or the English wording when the table has none.</summary>
public static class UiText
{
    private static readonly Dictionary<string, string> sEnglish = new(StringComparer.Ordinal)
    {
        ["TEXT_LOADING_AUDIO"] = "Loading music",
        ["TEXT_LOADING_LEVEL"] = "Loading level",
        ["TEXT_LOADING_BEAT"] = "Finding the beat",
        ["TEXT_GREAT"] = "Great",
        ["TEXT_AWESOME"] = "Awesome",
        ["TEXT_BRAVO"] = "Bravo",
        ["TEXT_FANTASTIC"] = "Fantastic",
        ["TEXT_SUPERB"] = "Superb",
        ["TEXT_INCREDIBLE"] = "Incredible",
        ["TEXT_ENDLESS"] = "Endless",
        ["TEXT_PERCENT_COMPLETE"] = "Complete",
        ["TEXT_GET"] = "Get",
    };

    /// <summary>The text of <paramref name="key"/> in the current language, else its English wording, else the key.</summary>
    public static string Get(string key)
    {
        string? text = Utils.GetText(key);
        if (!string.IsNullOrEmpty(text)) return text;
        return sEnglish.TryGetValue(key, out var english) ? english : key;
    }
}
