namespace Defines;

/// <summary>One row of the settings list.</summary>
public class SettingItemData
{
    /// <summary>Text key of the row, such as "TEXT_SETTING_LANGUAGE".</summary>
    public string Id = "";
    /// <summary>Localised text of <see cref="Id"/>.</summary>
    public string Title = "";
    /// <summary>Text shown as the row's current value.</summary>
    public string Value = "";
}
