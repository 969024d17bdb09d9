using System.Text.Json;
using System.Text.Json.Serialization;

namespace Defines;

/// <summary>The player's settings, stored as JSON under the preference "settings".</summary>
public class ProfileSetting
{
    /// <summary>Steps the volumes move in, in percent.</summary>
    public const int VolumeStep = 10;
    public const int MaxVolume = 100;
    /// <summary>Largest audio offset either way, in milliseconds.</summary>
    public const int MaxAudioOffsetMs = 200;

    /// <summary>Text key of the chosen language.</summary>
    public string Language = "TEXT_SETTING_LANGUAGE_EN";
    /// <summary>The device vibrates when a life is lost.</summary>
    public bool Vibrate = true;
    /// <summary>Music loudness in percent, 0 to 100 in steps of 10.</summary>
    [JsonConverter(typeof(TolerantSettingNumber))]
    public int MusicVolume = MaxVolume;
    /// <summary>Sound-effect loudness in percent, 0 to 100 in steps of 10.</summary>
    [JsonConverter(typeof(TolerantSettingNumber))]
    public int EffectsVolume = MaxVolume;
    /// <summary>Everything silent (the M key), the volumes kept for when it is lifted.</summary>
    [JsonConverter(typeof(TolerantSettingFlag))]
    public bool Muted;
    /// <summary>Milliseconds the notes arrive later than the music says (the player's audio latency), −200 to +200.</summary>
    [JsonConverter(typeof(TolerantSettingNumber))]
    public int AudioOffsetMs;

    /// <summary>A volume as stored: within 0..100, on a step of 10.</summary>
    public static int CleanVolume(int percent)
    {
        if (percent == TolerantSettingNumber.Damaged) return MaxVolume;
        int clamped = Math.Clamp(percent, 0, MaxVolume);
        return (int)MathF.Round(clamped / (float)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;
    }

    /// <summary>An offset as stored: within ±200 ms.</summary>
    public static int CleanOffset(int ms) => ms == TolerantSettingNumber.Damaged ? 0 : Math.Clamp(ms, -MaxAudioOffsetMs, MaxAudioOffsetMs);

    /// <summary>Puts every sound value back in range (a hand-edited or damaged file keeps the rest of its settings).</summary>
    public void CleanSound()
    {
        MusicVolume = CleanVolume(MusicVolume);
        EffectsVolume = CleanVolume(EffectsVolume);
        AudioOffsetMs = CleanOffset(AudioOffsetMs);
    }
}

/// <summary>
/// Reads a whole number from a JSON number (rounded) or a numeric string; anything else reads as
/// <see cref="Damaged"/>, which the setting turns into its default, so one bad value costs only itself.
/// </summary>
public sealed class TolerantSettingNumber : JsonConverter<int>
{
    public const int Damaged = int.MinValue;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetDouble(out double d) && double.IsFinite(d) ? (int)Math.Clamp(Math.Round(d), -1e6, 1e6) : Damaged;
            case JsonTokenType.String:
                return double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)
                    && double.IsFinite(s) ? (int)Math.Clamp(Math.Round(s), -1e6, 1e6) : Damaged;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return Damaged;
            default:
                return Damaged;
        }
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>Reads a flag from true/false or their strings; anything else reads as false.</summary>
public sealed class TolerantSettingFlag : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.String: return bool.TryParse(reader.GetString()?.Trim(), out bool b) && b;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return false;
            default: return false;
        }
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
