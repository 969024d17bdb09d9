/*
 * Checks the packaged Localization.csv from two sides: as raw text through the strict CsvRecords
 * reader, and as the game sees it through Localization. The layout tests use the strict records,
 * which keep line numbers and repeated keys. The content tests first call LoadIntoKit, because
 * Localization holds its table in statics and would otherwise answer from whatever was loaded
 * before. The last test compares the table with the keys found in the game's source files. Most
 * tests collect their findings in a list and assert once, so a single run shows every problem.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Texts;

/// <summary>
/// The packaged text table: it loads with the engine's kit, every key has a text in every language, the keys the
/// design names and every key the game's code names are there, and the argument markers agree between languages.
/// </summary>
public sealed partial class LocalizationTableTests : GameTest
{
    /// <summary>
    /// The language columns must stay in the same order as Languages, because the cell comparison
    /// pairs language c with column c + 1.
    /// </summary>
    private const string Header = "key,english,japanese,korean";

    private static readonly string[] Languages = { Localization.English, Localization.Japanese, Localization.Korean };

    /// <summary>Keys the design names for its screens, with the argument markers their English text carries.</summary>
    private static readonly (string Key, string Markers)[] DesignKeys =
    {
        ("TEXT_LOADING_AUDIO", ""),
        ("TEXT_LOADING_BEAT", ""),
        ("TEXT_LOADING_LEVEL", ""),
        ("TEXT_TAB_ALL", ""),
        ("TEXT_TAB_MYSONG", ""),
        ("TEXT_TAB_XMAS", ""),
        ("TEXT_BACK", ""),
        ("TEXT_INTERNAL_STORE", ""),
        ("TEXT_MYSONG_FREE_TRIAL", ""),
        ("TEXT_WATCH_VIDEO", ""),
        ("TEXT_UNLOCK_WITH_DIAMOND", ""),
        ("TEXT_CHALLENGE_SPEED_TITLE", ""),
        ("TEXT_CHALLENGE_SPEED_DESCRIPTION", ""),
        ("TEXT_CHALLENGE_BASKET_TITLE", ""),
        ("TEXT_CHALLENGE_BASKET_DESCRIPTION", ""),
        ("TEXT_CHALLENGE_ALIGN_TITLE", ""),
        ("TEXT_CHALLENGE_ALIGN_DESCRIPTION", ""),
        ("TEXT_CHALLENGE_BOMB_TITLE", ""),
        ("TEXT_CHALLENGE_BOMB_DESCRIPTION", ""),
        ("TEXT_GREAT", ""),
        ("TEXT_AWESOME", ""),
        ("TEXT_BRAVO", ""),
        ("TEXT_FANTASTIC", ""),
        ("TEXT_SUPERB", ""),
        ("TEXT_INCREDIBLE", ""),
        ("TEXT_ENDLESS", ""),
        ("TEXT_PERCENT_COMPLETE", ""),
        ("TEXT_GET", ""),
        ("TEXT_SHOP_HINT_01", "%d"),
        ("TEXT_SHOP_HINT_02", "%d"),
        ("TEXT_SETTING_LANGUAGE", ""),
        ("TEXT_SETTING_LANGUAGE_EN", ""),
        ("TEXT_SETTING_LANGUAGE_JA", ""),
        ("TEXT_SETTING_LANGUAGE_KO", ""),
        ("TEXT_SETTING_VIBRATE", ""),
        ("TEXT_SETTING_ON", ""),
        ("TEXT_SETTING_OFF", ""),
        ("TEXT_PRIVACY", ""),
    };

    /// <summary>What a text may carry for code to fill in: the kit's arguments and the reminder's song placeholders.</summary>
    [GeneratedRegex(@"\{\d+\}|%d|%s|\[SONG\]|\[NEW\]")]
    private static partial Regex MarkerPattern();

    private static string TablePath => Path.Combine(RepoFiles.Content, "Texts", "Localization.csv");

    /// <summary>
    /// Reads raw bytes because File.ReadAllText would drop a byte-order mark and replace invalid
    /// bytes without a word, hiding both faults. GetString keeps a mark, which would then stick to
    /// the first header cell.
    /// </summary>
    private static string ReadTable()
    {
        Assert.True(File.Exists(TablePath), $"{TablePath} is missing");
        var bytes = File.ReadAllBytes(TablePath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the table starts with a byte-order mark");
        // Strict decoding: a text saved in another encoding fails here instead of showing as garbage in the game.
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>The records after the header, read by the strict reader.</summary>
    private static List<CsvRecords.Record> Rows(string text) => CsvRecords.Parse(text).Skip(1).ToList();

    private static string LoadIntoKit()
    {
        var text = ReadTable();
        Localization.Load(text);
        return text;
    }

    /// <summary>
    /// Sorting makes the result independent of word order, which differs between languages: "%d of
    /// %s" and "%s: %d" both give "%d %s". Repeated markers stay repeated, so their number is
    /// compared too, and a text without markers gives an empty string.
    /// </summary>
    private static string Markers(string text) =>
        string.Join(" ", MarkerPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    [Fact]
    public void Table_is_utf8_with_lf_line_ends_one_four_column_row_per_key_in_key_order()
    {
        var text = ReadTable();
        int cr = text.IndexOf('\r');
        Assert.True(cr < 0, $"CR line end on line {text[..Math.Max(cr, 0)].Count(c => c == '\n') + 1}: the table uses LF only");
        // Checked on the text itself, because the strict reader also accepts a last row without a
        // line end.
        Assert.True(text.EndsWith('\n'), "the last row has no line end");

        var records = CsvRecords.Parse(text);
        Assert.Equal(Header, string.Join(",", records[0].Fields));

        var problems = new List<string>();
        string? previous = null;
        foreach (var row in records.Skip(1))
        {
            var key = row.Fields[0];
            // Each record has at least one field, so reading the key above cannot fail. A blank
            // line inside the table arrives as a single empty field and is reported here as 1
            // column.
            if (row.Fields.Count != 4) problems.Add($"line {row.Line} ({key}): {row.Fields.Count} columns");
            if (!TextKeyScanner.KeyPattern().IsMatch(key)) problems.Add($"line {row.Line}: \"{key}\" is not a TEXT_ key in upper case");
            // Ordinal order compares character codes, so the underscore sorts after capital
            // letters and TEXT_AB comes before TEXT_A_B. Equal neighbours pass here, since
            // repeated keys have their own test.
            if (previous != null && string.CompareOrdinal(previous, key) > 0) problems.Add($"line {row.Line}: {key} sorts before {previous}");
            previous = key;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void No_key_has_two_rows()
    {
        // Works on the strict records because they keep both rows of a repeated key, each with its
        // line number for the message.
        var duplicates = Rows(ReadTable())
            .GroupBy(r => r.Fields[0], StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} on lines {string.Join(", ", g.Select(r => r.Line))}")
            .ToList();
        Assert.True(duplicates.Count == 0, "keys with more than one row:\n" + string.Join("\n", duplicates));
    }

    [Fact]
    public void Engine_kit_reads_every_cell_as_written_without_complaint()
    {
        var complaints = new List<string>();
        // The sink has to be in place before the load below, or complaints made while reading
        // would be missed. Info messages are not counted as complaints.
        EngineLog.Sink = (level, message) => { if (level != EngineLog.Level.Info) complaints.Add(message); };
        var text = ReadTable();
        var rows = Rows(text);

        int read = Localization.Load(text);

        Assert.Empty(complaints);
        // Equal counts show that the kit neither skipped a row nor split one in two.
        Assert.Equal(rows.Count, read);
        // The kit takes its languages from the header, so this also fixes their order.
        Assert.Equal(Languages, Localization.Languages);
        // The kit's reading and the strict one agree cell by cell, so quoting means the same to both.
        var differences = new List<string>();
        // The second loop condition stops at the end of a short row, which the layout test
        // reports, so that this test does not end in an index error.
        foreach (var row in rows)
            for (int c = 0; c < Languages.Length && c + 1 < row.Fields.Count; c++)
            {
                var written = row.Fields[c + 1];
                var loaded = Localization.Get(row.Fields[0], Languages[c]);
                // The kit gives null for an empty cell, so an empty written text is compared as
                // null. A row "K,Hi,," expects "Hi" for English and null for the other two
                // languages.
                if (loaded != (written.Length == 0 ? null : written)) differences.Add($"{row.Fields[0]} {Languages[c]}: \"{loaded}\" instead of \"{written}\"");
            }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Fact]
    public void Every_key_has_a_text_in_every_language()
    {
        LoadIntoKit();
        var problems = new List<string>();
        foreach (var key in Localization.Keys.Order(StringComparer.Ordinal))
            foreach (var language in Languages)
            {
                var text = Localization.Get(key, language);
                // Get may give null, which this branch catches together with blank text, so Trim
                // is reached only with a real text.
                if (string.IsNullOrWhiteSpace(text)) problems.Add($"{key}: no {language} text");
                else if (text != text.Trim()) problems.Add($"{key}: {language} text has space at an end");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_key_the_design_names_is_there_with_its_arguments()
    {
        LoadIntoKit();
        var missing = DesignKeys.Where(d => !Localization.HasKey(d.Key)).Select(d => d.Key).ToList();
        // Only keys that are present are compared, so a missing key is not listed a second time
        // for its markers. English is enough here, because the next test holds the other languages
        // to it.
        var wrong = DesignKeys
            .Where(d => Localization.HasKey(d.Key))
            .Select(d => (d.Key, Expected: d.Markers, Actual: Markers(Localization.Get(d.Key, Localization.English) ?? "")))
            .Where(d => d.Expected != d.Actual)
            .Select(d => $"{d.Key}: markers \"{d.Actual}\", expected \"{d.Expected}\"")
            .ToList();
        Assert.True(missing.Count == 0 && wrong.Count == 0,
            "missing keys: " + string.Join(", ", missing) + "\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Argument_markers_are_the_same_in_every_language()
    {
        LoadIntoKit();
        var problems = new List<string>();
        foreach (var key in Localization.Keys.Order(StringComparer.Ordinal))
        {
            // English serves as the reference. A missing text counts as having no markers, so it
            // is reported here only when the English text has some.
            var english = Markers(Localization.Get(key, Localization.English) ?? "");
            foreach (var language in Languages)
            {
                var other = Markers(Localization.Get(key, language) ?? "");
                if (other != english) problems.Add($"{key}: {language} has \"{other}\", english has \"{english}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_key_the_game_code_names_is_in_the_table()
    {
        LoadIntoKit();
        var root = RepoFiles.Root;
        // Stops with a clear message when the repository is not found, before Path.Combine would
        // throw on the null root.
        Assert.True(root != null, "repository not found");
        var source = Path.Combine(root, "src", "Velmora.Game");

        int files = 0, uses = 0;
        // Maps each missing key to the places that use it. The sorted keys and the ordered file
        // list keep the message the same from run to run.
        var missing = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The path is taken relative to the root so that a folder named "bin" or "obj" above
            // the repository does not exclude every file. Forward slashes make the split work on
            // Windows as well.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output holds generated sources, not the game's.
            if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
            files++;
            foreach (var use in TextKeyScanner.Scan(File.ReadAllText(file)))
            {
                uses++;
                if (Localization.HasKey(use.Key)) continue;
                // The first use of a missing key creates its list and stores it in one statement;
                // later uses add to the same list.
                if (!missing.TryGetValue(use.Key, out var where)) missing[use.Key] = where = new List<string>();
                where.Add($"{relative}:{use.Line}");
            }
        }

        // Without these two counts, a wrong folder or a scanner that finds nothing would leave the
        // list of missing keys empty and let the test pass.
        Assert.True(files > 0, $"no source files under {source}");
        Assert.True(uses > 0, "the scan found no TEXT_ key in the game's code");
        Assert.True(missing.Count == 0,
            "keys used in code but not in content/Texts/Localization.csv:\n" +
            string.Join("\n", missing.Select(m => $"{m.Key} ({string.Join(", ", m.Value)})")));
    }
}
