/*
 * Checks how CSV text tables are parsed and merged, how a text is looked up by key and language,
 * and how labels follow the current language. Tables and language are static state behind
 * Localization, and Loop.Reset, which the base class calls before each test, empties the tables
 * and sets the language back to English. The tests therefore load their own rows first and read
 * English until they choose another language. LocalizedText sits beside a Text on the same object
 * and writes the looked-up string into it.
 */
namespace Velmora.Engine.Tests.Localization;

#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Localization = Velmora.Engine.Localization;
#pragma warning restore IDE0065

public class LocalizationTests : EngineTest
{
    /// <summary>
    /// Ends with a line break so that tests can append rows directly. A row is then a key and three
    /// cells in this order.
    /// </summary>
    private const string Header = "key,english,japanese,korean\n";

    [Theory]
    // the english cell as written in the file → the text read
    [InlineData("Play", "Play")]
    [InlineData("\"Play, now\"", "Play, now")]
    [InlineData("\"Say \"\"hi\"\"\"", "Say \"hi\"")]
    [InlineData("\"two\nlines\"", "two\nlines")]
    [InlineData("\"two\r\nlines, quoted\"", "two\r\nlines, quoted")]
    [InlineData("\"\"", null)]                   // an empty cell is no text
    [InlineData("", null)]
    [InlineData("  spaced  ", "  spaced  ")]
    [InlineData("\"%d songs left\"", "%d songs left")]
    public void Cells_follow_csv_quoting(string cell, string? expected)
    {
        // The cell goes into the English column with cells after it, so a quoting mistake shows in
        // Japanese too: splitting "Play, now" at its comma would push the second half into that
        // column.
        Localization.Load(Header + "TEXT_A," + cell + ",ja,ko\nTEXT_NEXT,next,,\n");
        Assert.Equal(expected, Localization.Get("TEXT_A"));
        Assert.Equal("ja", Localization.Get("TEXT_A", "japanese"));
        Assert.Equal("next", Localization.Get("TEXT_NEXT"));   // the row after a multi-line cell is still read
        // Holds for the empty English cells as well: a key exists through its row, even if one
        // language has no text.
        Assert.True(Localization.HasKey("TEXT_A"));
    }

    [Fact]
    public void Missing_keys_and_languages_give_null_and_crlf_files_with_a_bom_read()
    {
        // The byte order mark must be dropped, or the first header cell would not match "key" and
        // the table would read nothing. Columns are found by header name, here with Korean first,
        // and the blank line is not counted as a row.
        int rows = Localization.Load("\uFEFFkey,korean,english\r\nTEXT_PLAY,플레이,PLAY\r\n\r\nTEXT_ONLY_EN,,Only\r\n");
        Assert.Equal(2, rows);
        Assert.Equal("PLAY", Localization.Get("TEXT_PLAY"));
        Assert.Null(Localization.Get("TEXT_NOPE"));
        Assert.False(Localization.HasKey("TEXT_NOPE"));
        Assert.Equal(new[] { "TEXT_ONLY_EN", "TEXT_PLAY" }, Localization.Keys.OrderBy(k => k));

        // The setter lower-cases the name, which lets it match the header cells.
        Localization.Language = "Korean";
        Assert.Equal("korean", Localization.Language);
        Assert.Equal("플레이", Localization.Get("TEXT_PLAY"));
        Assert.Null(Localization.Get("TEXT_ONLY_EN"));           // no fallback to another language

        Localization.Language = "japanese";                      // not in this table
        Assert.Null(Localization.Get("TEXT_PLAY"));
    }

    [Fact]
    public void A_later_table_replaces_its_keys_and_a_table_without_keys_reads_nothing()
    {
        Localization.Load(Header + "TEXT_A,old,古い,\nTEXT_B,bee,,\n");
        // Replacement is by whole row: TEXT_A loses its old Japanese text because the new cell is
        // empty, while TEXT_B, absent from this table, stays.
        Localization.Load(Header + "TEXT_A,new,,\n");
        Assert.Equal("new", Localization.Get("TEXT_A"));
        Assert.Null(Localization.Get("TEXT_A", "japanese"));
        Assert.Equal("bee", Localization.Get("TEXT_B"));

        int errors = EngineLog.ErrorCount;
        Assert.Equal(0, Localization.Load("id,english\nTEXT_C,sea\n"));
        Assert.Equal(errors + 1, EngineLog.ErrorCount);
        Assert.False(Localization.HasKey("TEXT_C"));
    }

    [Fact]
    public void Language_change_is_raised_once_per_change()
    {
        var seen = new List<string>();
        Localization.LanguageChanged += seen.Add;
        Localization.Language = "japanese";
        // Setting the language it already has raises nothing.
        Localization.Language = "japanese";
        Localization.Language = "english";
        Assert.Equal(new[] { "japanese", "english" }, seen);
    }

    [Fact]
    public void LocalizedText_relabels_on_language_change_with_upper_case_and_argument()
    {
        Localization.Load(Header + "TEXT_HINT,\"%d more levels, then a ball\",あと%d,\nTEXT_TITLE,Settings,設定,설정\n");
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<LocalizedText>();
        // No Refresh follows these three settings, so each must relabel by itself. The argument
        // takes the place of %d and the result is then upper-cased.
        hint.Key = "TEXT_HINT";
        hint.SetArgument(3);
        hint.UpperCase = true;
        Assert.Equal("3 MORE LEVELS, THEN A BALL", text.Value);

        Localization.Language = Localization.Japanese;
        Assert.Equal("あと3", text.Value);

        Localization.Language = Localization.Korean;             // no Korean text: the label keeps what it shows
        Assert.Equal("あと3", text.Value);
        hint.Fallback = "…";
        hint.Refresh();
        Assert.Equal("…", text.Value);

        var other = new GameObject("title").AddComponent<Text>();
        // Korean is still current here, so the new label must pick up the language without a
        // change event.
        var title = other.GameObject.AddComponent<LocalizedText>();
        title.Key = "TEXT_TITLE";
        Assert.Equal("설정", other.Value);
        other.GameObject.SetActive(false);
        Localization.Language = Localization.English;
        Assert.Equal("설정", other.Value);                        // hidden labels are not touched…
        other.GameObject.SetActive(true);
        Assert.Equal("Settings", other.Value);                    // …and catch up when shown
    }

    [Fact]
    public void LoadFile_reads_a_table_and_reports_a_missing_file()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-loc-");
        try
        {
            var path = Path.Combine(dir.FullName, "texts.csv");
            File.WriteAllText(path, Header + "TEXT_OK,Okay,,\n");
            Assert.True(Localization.LoadFile(path));
            Assert.Equal("Okay", Localization.Get("TEXT_OK"));

            int errors = EngineLog.ErrorCount;
            Assert.False(Localization.LoadFile(Path.Combine(dir.FullName, "missing.csv")));
            Assert.Equal(errors + 1, EngineLog.ErrorCount);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Loop_reset_forgets_tables_and_language()
    {
        Localization.Load(Header + "TEXT_A,a,,\n");
        // Moved off the default first, so that reading "english" after the reset proves something.
        Localization.Language = "japanese";
        Loop.Reset();
        Assert.Equal("english", Localization.Language);
        Assert.Empty(Localization.Keys);
    }
}
