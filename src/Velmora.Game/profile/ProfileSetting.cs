namespace Defines;

/// <summary>The player's settings, stored as JSON under the preference "settings".</summary>
public class ProfileSetting
{
    /// <summary>Text key of the chosen language.</summary>
    public string Language = "TEXT_SETTING_LANGUAGE_EN";
    /// <summary>The device vibrates when a life is lost.</summary>
    public bool Vibrate = true;
}
