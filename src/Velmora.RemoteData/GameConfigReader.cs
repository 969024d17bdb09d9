using Defines;

namespace Velmora.RemoteData;

/// <summary>Reads the "GameConfig" text: the whole tree of tunable values as one JSON object.</summary>
public static class GameConfigReader
{
    /// <summary>
    /// A fresh record with every default, overwritten by the members the text holds that read; a member of the
    /// wrong type or null keeps its default and is added to <paramref name="dropped"/>. Null with the reason when the
    /// text is empty, not JSON or not an object. Never throws.
    /// </summary>
    public static FirebaseConfig? Read(string? text, List<DroppedMember> dropped, out string? error) =>
        TolerantJson.Read<FirebaseConfig>(text, dropped, out error);
}
