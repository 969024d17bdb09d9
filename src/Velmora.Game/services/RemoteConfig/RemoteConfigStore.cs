using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// The file of the values activated last: {"fetchTime": ISO-8601 UTC, "values": {key: text}}, written atomically.
/// It is a copy of what a server sent, so a damaged file is only logged: the next activation replaces it.
/// </summary>
internal static class RemoteConfigStore
{
    private const string ValuesMember = "values";
    private const string FetchTimeMember = "fetchTime";

    /// <summary>Replaces the file; a failure is logged and the values stay active in memory.</summary>
    public static void Write(string path, IReadOnlyDictionary<string, string> values, DateTime fetchTime) =>
        Write(path, Serialize(values, fetchTime));

    /// <summary>
    /// The file's bytes for these values. A catalogue's worth of text is tens of megabytes, so only what JSON must
    /// escape is escaped, and a fetch makes them before activation asks.
    /// </summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, string> values, DateTime fetchTime)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString(FetchTimeMember, fetchTime.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteStartObject(ValuesMember);
            foreach (var (key, value) in values) writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Replaces the file with bytes <see cref="Serialize"/> made; a failure is logged and the values stay active in memory.</summary>
    public static void Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"RemoteConfigService cannot keep the activated values in {path}: {e.Message}", LogLevel.Warning);
        }
    }

    /// <summary>The kept values; null when there is no file or it cannot be read (logged).</summary>
    public static Dictionary<string, string>? Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"RemoteConfigService cannot read {path}: {e.Message}", LogLevel.Warning);
            return null;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(ValuesMember, out JsonElement members)
                || members.ValueKind != JsonValueKind.Object)
            {
                Development.Log($"RemoteConfigService ignores {path}: it holds no \"{ValuesMember}\" object", LogLevel.Warning);
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty member in members.EnumerateObject())
            {
                try
                {
                    if (member.Value.ValueKind == JsonValueKind.String) values[member.Name] = member.Value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // Not valid Unicode (a lone surrogate escape): that value only is left out.
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            Development.Log($"RemoteConfigService ignores {path}, it is damaged: {e.Message}", LogLevel.Warning);
            return null;
        }
    }
}
