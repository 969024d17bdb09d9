using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>The one-line JSON form of an analytics record, stamped with the game's clock.</summary>
internal static class AnalyticsJson
{
    /// <summary>An event: time, name and its parameters as an object in the order given, each value kept in its kind.</summary>
    public static string Event(string name, IEnumerable<KeyValuePair<string, object?>>? parameters) => Write(w =>
    {
        w.WriteString("name", name);
        w.WriteStartObject("parameters");
        if (parameters != null)
            foreach (var (key, value) in parameters) WriteValue(w, key, value);
        w.WriteEndObject();
    });

    /// <summary>A record of its own shape (a user property, a launch report).</summary>
    public static string Record(Action<Utf8JsonWriter> members) => Write(members);

    private static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case bool b: w.WriteBoolean(key, b); break;
            case string s: w.WriteString(key, s); break;
            case IFormattable formattable: w.WriteString(key, formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }
}
