using System.Text.Json;
using Velmora.RemoteData;
using Velmora.Utils;

namespace Defines;

/// <summary>Reading and writing the configuration tree as the "GameConfig" JSON text.</summary>
public static class ConfigJson
{
    /// <summary>
    /// A fresh record with every default, overwritten member by member by what the text holds; a member of the wrong
    /// type or null keeps its default and is listed in <paramref name="dropped"/>. Null with the reason when the text
    /// is empty, not JSON or not an object. Never throws.
    /// </summary>
    public static FirebaseConfig? TryParse(string? text, out string? error, List<DroppedMember>? dropped = null) =>
        GameConfigReader.Read(text, dropped ?? new List<DroppedMember>(), out error);

    /// <summary>The record as one JSON object with every record and field present.</summary>
    public static string Write(FirebaseConfig config) => JsonSerializer.Serialize(config, JsonDefaults.Options);
}
