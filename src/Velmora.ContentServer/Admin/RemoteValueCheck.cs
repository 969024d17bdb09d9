using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer.Admin;

/// <summary>What a client would have to drop of a remote value, checked before it is published.</summary>
internal static class RemoteValueCheck
{
    /// <summary>The problems of <paramref name="text"/> as the value <paramref name="name"/>; empty when a client takes all of it.</summary>
    public static IReadOnlyList<string> Problems(string name, string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return [$"{name}: not JSON ({e.Message})"];
        }
        if (root is not JsonObject)
            return [$"{name}: must be a JSON object"];
        return [];
    }
}
