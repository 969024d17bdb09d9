using System.Text.Json;
using Velmora.Utils;

namespace Defines;

/// <summary>Reading and writing the configuration tree as the "GameConfig" JSON text.</summary>
public static class ConfigJson
{
    /// <summary>
    /// A fresh record with every default, overwritten by the members the text holds; null with the reason
    /// when the text is not JSON, has a member of the wrong type, or holds null where a value belongs. Never throws.
    /// </summary>
    public static FirebaseConfig? TryParse(string? text, out string? error)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<FirebaseConfig>(text, JsonDefaults.NonNull);
            error = config == null ? "the text holds no configuration object" : null;
            return config;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The record as one JSON object with every record and field present.</summary>
    public static string Write(FirebaseConfig config) => JsonSerializer.Serialize(config, JsonDefaults.Options);
}
