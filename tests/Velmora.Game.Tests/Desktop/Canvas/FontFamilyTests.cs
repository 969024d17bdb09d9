/*
 * Checks, against the packaged fonts, which face a family picks for a code point, how wide text
 * measures, and whether the families cover the needed scripts and texts. GlyphRun walks a text one
 * code point at a time, giving the chosen source and the pen position, and RaylibTextMeasurer has
 * to agree with it, since otherwise measured and drawn text would drift apart. The coverage tests
 * gather the missing code points before asserting, so one failure lists many.
 */
using System.Text;
using Velmora.Desktop;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop.Canvas;

public class FontFamilyTests
{
    private static FontCatalog Fonts => RepositoryFonts.Catalog;

    /// <summary>
    /// Turns the faces chosen for a text into a string of short marks, one per code point, spaces
    /// included. A face not named in the switch gives a question mark and so fails the comparison.
    /// </summary>
    private static string FacesOf(FontFamily family, string text)
    {
        var run = new GlyphRun(family, text, 10f);
        var names = new List<string>();
        while (run.MoveNext())
        {
            var s = run.Source;
            names.Add(s.Face.Name switch
            {
                FontCatalog.DisplayFile or FontCatalog.BodyFile or FontCatalog.BodyBoldFile => "L",
                FontCatalog.JapaneseFile => s.FauxBold ? "J*" : "J",
                FontCatalog.HangulFile or FontCatalog.HangulBoldFile => s.Face.Name == FontCatalog.HangulBoldFile ? "K*" : "K",
                _ => "?",
            });
        }
        return string.Join(" ", names);
    }

    // L: the family's Latin face; J: Japanese; K: Hangul; * marks the bold stand-ins (emboldened, or the bold face).
    [Theory]
    [InlineData("body", false, "Score 123", "L L L L L L L L L")]
    [InlineData("body", false, "スコア", "J J J")]
    [InlineData("body", false, "점수", "K K")]
    [InlineData("body", false, "Lv.3 스테이지、ステージ", "L L L L L K K K K J J J J J")]
    [InlineData("display", false, "SCORE 점수 スコア", "L L L L L L K* K* L J* J* J*")]
    [InlineData("body", true, "음악 音楽", "K* K* L J* J*")]
    public void Each_code_point_is_drawn_by_the_first_face_that_has_it(string font, bool bold, string text, string faces)
        => Assert.Equal(faces, FacesOf(Fonts.Family(font, bold), text));

    /// <summary>
    /// The display font has one Latin face with or without bold, and an unknown name falls back to
    /// the body font.
    /// </summary>
    [Theory]
    [InlineData("display", false, FontCatalog.DisplayFile)]
    [InlineData("display", true, FontCatalog.DisplayFile)]
    [InlineData("body", false, FontCatalog.BodyFile)]
    [InlineData("body", true, FontCatalog.BodyBoldFile)]
    [InlineData("handwriting", false, FontCatalog.BodyFile)]
    public void Font_names_pick_their_latin_face(string font, bool bold, string file)
        => Assert.Equal(file, Fonts.Family(font, bold).Primary.Name);

    [Theory]
    [InlineData("Score 123")]
    [InlineData("スコア 점수 Score")]
    [InlineData("ÄÖÜ ß é ñ ★ ♪ ×2")]
    [InlineData("🎵 tofu for what no face has")]
    public void The_measured_width_is_where_the_drawn_pen_ends(string text)
    {
        var measurer = new RaylibTextMeasurer(Fonts);
        foreach (var (font, bold) in new[] { (Text.DisplayFont, true), (Text.BodyFont, false), (Text.BodyFont, true) })
        {
            var family = Fonts.Family(font, bold);
            const float size = 37.5f;
            var run = new GlyphRun(family, text, size);
            float expectedPen = 0f;
            int chars = 0;
            while (run.MoveNext())
            {
                // Every glyph starts exactly where the text before it measures.
                Assert.Equal(measurer.Measure(text.AsSpan(0, chars), font, size, bold), run.PenX);
                // This pen is summed independently here, hence the tolerance of three decimals;
                // the comparison with the measurer is exact.
                Assert.Equal(expectedPen, run.PenX, 3);
                expectedPen += run.Source.Advance * size;
                // Counts UTF-16 units, so the measured prefix does not cut a surrogate pair: the
                // musical note emoji adds 2.
                chars += new Rune(run.CodePoint).Utf16SequenceLength;
            }
            Assert.Equal(measurer.Measure(text, font, size, bold), run.Width);
            Assert.Equal(expectedPen, run.Width, 3);
        }
    }

    [Fact]
    public void Widths_scale_with_the_size_and_follow_the_faces()
    {
        var m = new RaylibTextMeasurer(Fonts);
        float a = m.Measure("PERFECT", Text.DisplayFont, 90f, true);
        Assert.Equal(2f * a, m.Measure("PERFECT", Text.DisplayFont, 180f, true), 3);
        // The condensed display face is narrower than the bold body face; ideographs are one em wide.
        Assert.True(a < m.Measure("PERFECT", Text.BodyFont, 90f, true));
        Assert.Equal(3 * 48f, m.Measure("音楽家", Text.BodyFont, 48f, false), 3);
    }

    [Theory]
    [InlineData('\t')]
    [InlineData('\r')]
    [InlineData('\u200B')]
    [InlineData('\uFEFF')]
    public void Controls_and_joiners_take_no_room_and_draw_nothing(char c)
    {
        var s = Fonts.Body.Resolve(c);
        Assert.False(s.Visible);
        Assert.Equal(0f, s.Advance);
        // The widths must be identical, so the character adds nothing even between two letters.
        Assert.Equal(Fonts.Body.Measure("ab", 20f), Fonts.Body.Measure($"a{c}b", 20f));
    }

    [Fact]
    public void Spaces_move_the_pen_without_ink()
    {
        var space = Fonts.Body.Resolve(' ');
        var ideographic = Fonts.Body.Resolve('\u3000');
        Assert.False(space.Visible);
        // Advances are in ems; the body font's space is 651 units of 2048, about 0.32.
        Assert.True(space.Advance > 0.2f);
        Assert.False(ideographic.Visible);
        Assert.Equal(1f, ideographic.Advance, 3);
    }

    /// <summary>
    /// Both ends belong to the range, so the Hangul syllables are 0xD7A3 - 0xAC00 + 1 = 11172 code
    /// points. ASCII and Latin-1 start after their spaces, at 0x21 and 0xA1.
    /// </summary>
    public static TheoryData<string, int, int> ScriptRanges => new()
    {
        { "printable ASCII", 0x21, 0x7E },
        { "Latin-1", 0xA1, 0xFF },
        // The kana of JIS X 0208 (the Japanese face lacks the archaic ヷ to ヺ and the small ゕ and ゖ).
        { "Hiragana", 0x3041, 0x3094 },
        { "Katakana", 0x30A1, 0x30F6 },
        { "kana marks", 0x30FB, 0x30FE },
        { "CJK punctuation", 0x3001, 0x3003 },
        { "full-width ASCII", 0xFF01, 0xFF5E },
        { "Hangul syllables", 0xAC00, 0xD7A3 },
        { "Hangul compatibility jamo", 0x3131, 0x318E },
        { "CJK ideographs (Unicode 3.0)", 0x4E00, 0x9FA5 },
    };

    [Theory]
    [MemberData(nameof(ScriptRanges))]
    public void Every_family_covers_the_scripts_of_the_three_languages(string script, int first, int last)
    {
        foreach (var family in new[] { Fonts.Display, Fonts.Body, Fonts.BodyBold })
        {
            var missing = new List<string>();
            // Runs up to and including last, and goes on after a gap so that the message has the
            // full count, though it names at most 20.
            for (int c = first; c <= last; c++)
                if (!family.Covers(c)) missing.Add($"U+{c:X4}");
            Assert.True(missing.Count == 0, $"{family.Name} lacks {missing.Count} {script} code points: {string.Join(" ", missing.Take(20))}");
        }
    }

    [Fact]
    public void Every_packaged_text_renders_without_missing_glyphs()
    {
        string texts = Path.Combine(RepositoryFonts.ContentFolder, "Texts");
        // A set, so a character missing many times in one file is listed once per family.
        var missing = new SortedSet<string>();
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(texts, "*", SearchOption.AllDirectories))
        {
            if (Path.GetExtension(path) is not (".csv" or ".json" or ".txt")) continue;
            files++;
            // Line breaks and other controls go through Covers like letters, so it has to accept
            // them too.
            foreach (var rune in File.ReadAllText(path, Encoding.UTF8).EnumerateRunes())
                foreach (var family in new[] { Fonts.Display, Fonts.Body, Fonts.BodyBold })
                    if (!family.Covers(rune.Value)) missing.Add($"{Path.GetFileName(path)}: U+{rune.Value:X4} '{rune}' ({family.Name})");
        }
        // Without this, a folder holding no such files would let the test pass having checked
        // nothing.
        Assert.True(files > 0, $"no texts under {texts}");
        Assert.True(missing.Count == 0, "missing glyphs:\n" + string.Join("\n", missing.Take(40)));
    }
}
