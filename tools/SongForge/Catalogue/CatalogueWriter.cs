using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongForge.Catalogue;

/// <summary>
/// Writes the catalogue texts from <see cref="SongList"/>: the JSON form (Songs.json), the
/// delimited form (TarnSongs.txt) and the server's remote configuration holding both as strings.
/// </summary>
public static class CatalogueWriter
{
    /// <summary>Columns of the delimited form, in order.</summary>
    public static readonly string[] Columns =
    [
        "ID", "TarnID", "Name", "NoteTab", "NoteLine", "GridSnap", "Locked", "Diamond", "Tag", "Category",
        "Background", "MaxDuration", "BallFlyTimeMin", "BallFlyTimeMax", "BasketScale", "BallAlignmentDuration",
    ];

    private static readonly string[] NoteTabs = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"];
    private static readonly string[] NoteLines = ["All", "LineOne", "LineTwo", "LineThree", "LineFour", "LineFive"];
    private static readonly string[] GridSnaps =
        ["OneByFour", "OneByEight", "OneByTwelve", "OneBySixTeen", "OneByTwentyFour", "OneByThirtyTwo", "OneByFortyEight", "OneBySixtyFour", "OneByNinetySix"];

    private static readonly JsonWriterOptions Pretty = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void WriteAll(ContentPaths paths)
    {
        Directory.CreateDirectory(paths.Texts);
        Directory.CreateDirectory(Path.GetDirectoryName(paths.RemoteConfig)!);
        string json = SongsJson(SongList.All);
        string delimited = TarnSongs(SongList.All);
        File.WriteAllText(Path.Combine(paths.Texts, "Songs.json"), json, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(paths.Texts, "TarnSongs.txt"), delimited, new UTF8Encoding(false));
        File.WriteAllText(paths.RemoteConfig, RemoteConfig(json, delimited), new UTF8Encoding(false));
    }

    /// <summary>The JSON form: {"List":[...]}; members at their default are left out, and Path never appears (the game sets it).</summary>
    public static string SongsJson(IEnumerable<SongEntry> songs)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Pretty))
        {
            w.WriteStartObject();
            w.WriteStartArray("List");
            foreach (var s in songs)
            {
                w.WriteStartObject();
                w.WriteString("ID", s.Id);
                w.WriteString("Name", s.Title);
                w.WriteNumber("NoteTab", Index(NoteTabs, s.NoteTab));
                w.WriteNumber("NoteLine", Index(NoteLines, s.NoteLine));
                w.WriteNumber("GridSnap", Index(GridSnaps, s.GridSnap));
                w.WriteBoolean("Locked", s.Locked);
                w.WriteNumber("Diamond", s.Diamond);
                w.WriteString("Tag", s.Tag);
                w.WriteString("Category", s.Category);
                if (s.Background >= 0) w.WriteNumber("Background", s.Background);
                if (s.MaxDuration > 0) w.WriteNumber("MaxDuration", s.MaxDuration);
                if (s.BallFlyTimeMin > 0) w.WriteNumber("BallFlyTimeMin", s.BallFlyTimeMin);
                if (s.BallFlyTimeMax > 0) w.WriteNumber("BallFlyTimeMax", s.BallFlyTimeMax);
                if (s.BasketScale > 0) w.WriteNumber("BasketScale", s.BasketScale);
                if (s.BallAlignmentDuration > 0) w.WriteNumber("BallAlignmentDuration", s.BallAlignmentDuration);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// The delimited form: records joined by "||", fields by ",", a header record first, enumerations
    /// by name. The form has no quoting, so a value may hold no comma: a category list is written
    /// with ";" between its words (membership is a substring test, so "all;xmas" is in both).
    /// Written on one line with no trailing newline, which would otherwise end up inside the last field.
    /// </summary>
    public static string TarnSongs(IEnumerable<SongEntry> songs)
    {
        var records = new List<string> { string.Join(",", Columns) };
        foreach (var s in songs)
        {
            string[] fields =
            [
                s.Id,
                s.IsPackaged ? "" : s.Id,
                s.Title,
                s.NoteTab,
                s.NoteLine,
                s.GridSnap,
                s.Locked ? "true" : "false",
                s.Diamond.ToString(CultureInfo.InvariantCulture),
                s.Tag,
                s.Category.Replace(',', ';'),
                s.Background >= 0 ? s.Background.ToString(CultureInfo.InvariantCulture) : "",
                Number(s.MaxDuration),
                Number(s.BallFlyTimeMin),
                Number(s.BallFlyTimeMax),
                Number(s.BasketScale),
                Number(s.BallAlignmentDuration),
            ];
            foreach (string f in fields)
                if (f.Contains(',') || f.Contains("||") || f.Contains('"') || f.Contains('\\') || f.Contains('\n'))
                    throw new InvalidOperationException($"song {s.Id}: value \"{f}\" cannot be written in the delimited form");
            records.Add(string.Join(",", fields));
        }
        return string.Join("||", records);
    }

    /// <summary>The values the remote configuration serves: both catalogue texts as strings, no "GameConfig" (the defaults apply).</summary>
    public static string RemoteConfig(string songsJson, string tarnSongs)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Pretty))
        {
            w.WriteStartObject();
            w.WriteString("Songs", songsJson);
            w.WriteString("TarnSongs", tarnSongs);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static string Number(float value) => value > 0 ? value.ToString("0.###", CultureInfo.InvariantCulture) : "";

    private static int Index(string[] names, string name)
    {
        int i = Array.IndexOf(names, name);
        return i >= 0 ? i : throw new InvalidOperationException($"\"{name}\" is not a value name");
    }
}
