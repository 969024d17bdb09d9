/*
 * Pins what the scanner reports for small C# snippets: the theory checks which keys come out and
 * in what order, the fact checks the line numbers. Several rows put a construct that could derail
 * the scan, such as a quote in a character literal, ahead of a real key, so losing the place shows
 * up as a missing or extra key.
 */
namespace Velmora.Game.Tests.Texts;

/// <summary>
/// The source scan behind the table's completeness check: a scanner that lost its place in a file would miss keys
/// (or invent them) without any test noticing.
/// </summary>
public sealed class TextKeyScannerTests
{
    /// <summary>
    /// Snippets are raw literals, so their quotes and backslashes reach the scanner unchanged; the
    /// row that itself contains a triple quote needs a fence of four.
    /// </summary>
    [Theory]
    [InlineData("""var t = Utils.GetText("TEXT_GREAT");""", "TEXT_GREAT")]
    [InlineData("""public string SongGroupOrder = "TEXT_TAB_ALL,TEXT_TAB_MYSONG";""", "TEXT_TAB_ALL TEXT_TAB_MYSONG")]
    [InlineData("""Get("TEXT_OK"); Get("TEXT_CLOSE");""", "TEXT_OK TEXT_CLOSE")]
    [InlineData("""// Get("TEXT_IN_LINE_COMMENT")""", "")]
    [InlineData("""/// <summary>Such as "TEXT_IN_DOC_COMMENT".</summary>""", "")]
    [InlineData("""/* "TEXT_IN_BLOCK" */ Get("TEXT_AFTER_BLOCK");""", "TEXT_AFTER_BLOCK")]
    [InlineData("""if (key.StartsWith("TEXT_")) return;""", "")]
    [InlineData("""var k = "TEXT_CHALLENGE_" + type + "_TITLE";""", "")]
    [InlineData("""var k = "TEXT_lower";""", "")]
    [InlineData("""var k = "Some TEXT_HOME text";""", "")]
    [InlineData("""if (c == '"') k = "TEXT_AFTER_QUOTE_CHAR";""", "TEXT_AFTER_QUOTE_CHAR")]
    [InlineData("""if (c == '\'') k = "TEXT_AFTER_ESCAPED_CHAR";""", "TEXT_AFTER_ESCAPED_CHAR")]
    [InlineData("""var s = "say \"TEXT_NOT_A_START\""; k = "TEXT_AFTER_ESCAPES";""", "TEXT_AFTER_ESCAPES")]
    [InlineData("""var s = @"C:\dir\""quoted"" "; k = "TEXT_AFTER_VERBATIM";""", "TEXT_AFTER_VERBATIM")]
    [InlineData("""var s = @"TEXT_VERBATIM";""", "TEXT_VERBATIM")]
    [InlineData("""var s = $"TEXT_CHALLENGE_{type}_TITLE";""", "")]
    [InlineData("""var s = $"TEXT_NO_HOLES";""", "TEXT_NO_HOLES")]
    [InlineData("""var s = $"{Get("TEXT_IN_HOLE")} X{speed}";""", "TEXT_IN_HOLE")]
    [InlineData("""var s = $"{(on ? "TEXT_SETTING_ON" : "TEXT_SETTING_OFF")}"; k = "TEXT_AFTER";""", "TEXT_SETTING_ON TEXT_SETTING_OFF TEXT_AFTER")]
    [InlineData("""var s = $"{{literal}} {n:mm\:ss}"; k = "TEXT_AFTER_BRACES";""", "TEXT_AFTER_BRACES")]
    [InlineData(""""var s = """TEXT_RAW"""; k = """He said "TEXT_NOPE" """;"""", "TEXT_RAW")]
    [InlineData("""var s = "TEXT_UTF8"u8;""", "TEXT_UTF8")]
    public void Finds_the_keys_of_string_literals_only(string source, string expected)
    {
        // A key cannot contain a space, so the joined string is unambiguous, and comparing it
        // checks order and repeats as well as names.
        var keys = string.Join(" ", TextKeyScanner.Scan(source).Select(u => u.Key));
        Assert.Equal(expected, keys);
    }

    [Fact]
    public void Reports_the_line_of_each_literal()
    {
        var source = "class A\n{\n    // \"TEXT_SKIPPED\"\n    string a = \"TEXT_ONE\";\n    string b = @\"two\nlines\";\n    string c = \"TEXT_TWO\";\n}\n";
        var uses = TextKeyScanner.Scan(source);
        // Use is a record struct, so the elements compare by key and line.
        Assert.Equal(new[] { new TextKeyScanner.Use("TEXT_ONE", 4), new TextKeyScanner.Use("TEXT_TWO", 7) }, uses);
    }
}
