using Velmora.RemoteData;

namespace Velmora.ContentServer.Admin;

/// <summary>What a client would have to drop of an edited remote value, found with the game's own readers before it is published.</summary>
internal static class RemoteValueCheck
{
    /// <summary>One line per member a client would drop, each naming it; empty when the value reaches the game whole.</summary>
    public static IReadOnlyList<string> Problems(string name, string text) =>
        RemoteDataCheck.RemoteValues([new KeyValuePair<string, string?>(name, text)]).Select(m => m.ToString()).ToList();
}
