using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentServer.Storage;

/// <summary>One collected entry as stored: its JSON line plus the few members the back office counts by.</summary>
internal sealed record EventRow(string Service, string? Kind, string Install, string ReceivedAt, string Day,
    string? Name, string? Song, int? Percent, string Body)
{
    /// <summary>Longest install id kept; a longer one is cut (it only keys the quota and distinct counts).</summary>
    public const int MaxInstallLength = 64;

    /// <summary>Bytes the row costs in the queue and the database (its line, in UTF-16 as held in memory).</summary>
    public int Bytes => Body.Length * sizeof(char) + 128;

    /// <summary>The row for <paramref name="item"/>: the entry line as the collector reads it back, plus the counted members.</summary>
    public static EventRow From(string service, string? kind, string install, DateTime receivedUtc, JsonNode? item)
    {
        string receivedAt = receivedUtc.ToString("O", CultureInfo.InvariantCulture);
        var entry = new JsonObject { ["service"] = service };
        if (kind is not null)
            entry["kind"] = kind;
        entry["receivedAt"] = receivedAt;
        entry["data"] = item?.DeepClone();
        string body = entry.ToJsonString(JsonResponse.TextOptions);

        string? name = Text(item?["name"]);
        JsonNode? parameters = item?["parameters"];
        string? song = name is not null && name.StartsWith("song_", StringComparison.Ordinal) ? Text(parameters?["name"]) : null;
        int? percent = Number(parameters?["process"]);
        DateTime day = Text(item?["time"]) is { } t && DateTime.TryParse(t, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime at) ? at : receivedUtc;
        return new EventRow(service, kind, install, receivedAt, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            name, song, percent, body);
    }

    /// <summary>The install id a request names (query "install" or header "X-Velmora-Install"), cut to plain characters.</summary>
    public static string CleanInstall(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
            return "unknown";
        var chars = raw.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(MaxInstallLength).ToArray();
        return chars.Length == 0 ? "unknown" : new string(chars);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static int? Number(JsonNode? node)
    {
        if (node is not JsonValue v)
            return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number when v.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) < 1e9 => (int)Math.Round(d),
            JsonValueKind.String when double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                && double.IsFinite(s) && Math.Abs(s) < 1e9 => (int)Math.Round(s),
            _ => null,
        };
    }
}
