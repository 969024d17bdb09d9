using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Defines;

namespace Velmora.RemoteData;

/// <summary>Reads the song catalogue from its JSON form ("Songs") and its delimited form ("TarnSongs").</summary>
public static class CatalogueReader
{
    private static readonly string[] sEnumColumns = ["NoteTab", "NoteLine", "GridSnap"];
    private static readonly JsonSerializerOptions sWriteText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The songs of a catalogue JSON text (<c>{"List": [...]}</c>) in order, each read member by member; a record
    /// that is not an object or has no <c>ID</c> is left out. Null with the reason when the text is not JSON, not an
    /// object, or holds no list. Everything dropped or left out is added to <paramref name="dropped"/>.
    /// </summary>
    public static List<SongInfo>? ReadJson(string? text, List<DroppedMember> dropped, out string? error)
    {
        ArgumentNullException.ThrowIfNull(dropped);
        var found = new List<DroppedMember>();
        if (!TolerantJson.TryParse(text, out JsonDocument? doc, out error)) return null;
        SongData? data;
        using (doc)
        {
            data = TolerantJson.ReadParsed<SongData>(doc!.RootElement, found, out error);
            if (data == null) return null;
            if (!HasList(doc.RootElement))
            {
                dropped.AddRange(found);
                error = "the text holds no song list";
                return null;
            }
        }
        var songs = new List<SongInfo>(data.List.Count);
        for (int i = 0; i < data.List.Count; i++)
        {
            SongInfo song = data.List[i];
            if (string.IsNullOrWhiteSpace(song.ID))
            {
                found.Add(new DroppedMember($"List[{i}]", "the record has no ID; left out"));
                continue;
            }
            songs.Add(song);
        }
        dropped.AddRange(found);
        error = null;
        return songs;
    }

    /// <summary>
    /// Turns the delimited form of the catalogue into its JSON form: records split at "||", fields at ",", the first
    /// record naming the field of each column; empty fields are left out, so they keep their defaults. A record with
    /// fewer fields than the header is left out and added to <paramref name="dropped"/> as "record N".
    /// </summary>
    public static string DelimitedToJson(string? text, List<DroppedMember>? dropped = null)
    {
        string[] records = (text ?? "").Split("||");
        if (records.Length < 2) return "{\"List\":[]}";
        string[] header = records[0].Split(',');

        var json = new StringBuilder("{\"List\":[");
        bool firstRecord = true;
        for (int r = 1; r < records.Length; r++)
        {
            string[] fields = records[r].Split(',');
            if (fields.Length < header.Length)
            {
                dropped?.Add(new DroppedMember($"record {r}", $"{fields.Length} fields, the header has {header.Length}; left out"));
                continue;
            }
            if (!firstRecord) json.Append(',');
            firstRecord = false;
            json.Append('{');
            bool firstMember = true;
            for (int j = 0; j < header.Length; j++)
            {
                string field = fields[j];
                // An empty cell keeps the field's default, enumeration columns included.
                if (field.Trim().Length == 0) continue;
                if (Array.IndexOf(sEnumColumns, header[j]) >= 0) field = EnumNumber(header[j], field);
                if (!firstMember) json.Append(',');
                firstMember = false;
                json.Append(Quoted(header[j])).Append(':').Append(Quoted(field));
            }
            json.Append('}');
        }
        return json.Append("]}").ToString();
    }

    private static bool HasList(JsonElement root) =>
        root.TryGetProperty(nameof(SongData.List), out JsonElement list) && list.ValueKind == JsonValueKind.Array;

    // The name of an enumeration value (matched exactly) or a decimal number, as the number's text; 0 otherwise.
    private static string EnumNumber(string column, string field)
    {
        string name = field.Trim();
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            return number.ToString(CultureInfo.InvariantCulture);
        Type type = column switch
        {
            "NoteTab" => typeof(NoteTab),
            "NoteLine" => typeof(NoteLine),
            _ => typeof(GridSnap),
        };
        foreach (object value in Enum.GetValues(type))
            if (string.Equals(Enum.GetName(type, value), name, StringComparison.Ordinal))
                return ((int)value).ToString(CultureInfo.InvariantCulture);
        return "0";
    }

    // A JSON string of the text as it stands; escaping only what JSON cannot hold raw (quotes, backslashes,
    // control characters such as a line break), so one odd value cannot spoil the whole catalogue.
    private static string Quoted(string text) => NeedsEscape(text) ? JsonSerializer.Serialize(text, sWriteText) : "\"" + text + "\"";

    // Printable ASCII other than the quote and the backslash stands in a JSON string as it is, which most cells are.
    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
            if (c < ' ' || c > '~' || c == '"' || c == '\\') return true;
        return false;
    }
}
