/*
 * Checks line breaking, preferred sizes, best fit and the draw commands of a text component.
 * MakeText builds a text of size 20 in a box of a given width; the tests then read the layout back
 * through the line, size and font properties, or collect the canvas's draw commands. The measurer
 * is a static property shared by all texts, so the test that swaps it puts the default back.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

/// <summary>Text layout with the approximate measurer: at size 20 every character is 11 units wide.</summary>
public class TextTests : UiTest
{
    private static Text MakeText(string value, float width, float height = 400, bool wrap = true)
    {
        var canvas = NewCanvas();
        var t = Node("t", canvas.Transform, Vector2.Zero, new Vector2(width, height)).AddComponent<Text>();
        t.Value = value;
        t.FontSize = 20;
        t.Wrap = wrap;
        return t;
    }

    [Theory]
    [InlineData("hello world", 110, true, new[] { "hello", "world" })]
    [InlineData("hello world", 121, true, new[] { "hello world" })]
    [InlineData("one two  three", 88, true, new[] { "one two", "three" })]
    [InlineData("a\nb", 1000, true, new[] { "a", "b" })]
    [InlineData("a\r\n\r\nb", 1000, true, new[] { "a", "", "b" })]
    [InlineData("supercalifragilistic", 110, true, new[] { "supercalif", "ragilistic" })]
    [InlineData("こんにちは世界", 44, true, new[] { "こんにち", "は世界" })]
    [InlineData("hello world", 50, false, new[] { "hello world" })]
    public void Lines_break_at_spaces_newlines_and_between_cjk_characters(string value, float width, bool wrap, string[] lines)
    {
        var t = MakeText(value, width, wrap: wrap);
        // A width of 110 holds ten characters, so the 11 of "hello world" break at the space, and
        // a 20-letter word is cut after ten. Spaces at a break are dropped, "\r\n" counts as one
        // break, and an empty line is kept.
        Assert.Equal(lines.Length, t.LineCount);
        for (int i = 0; i < lines.Length; i++) Assert.Equal(lines[i], t.GetLine(i));
    }

    [Fact]
    public void Preferred_sizes_follow_the_measurer_and_best_fit_shrinks_to_the_rect()
    {
        var t = MakeText("hello world", 110);
        // Preferred width ignores wrapping: 11 characters × 11 units, although the box is only 110
        // wide.
        Assert.Equal(121f, t.PreferredWidth, 3);
        Assert.Equal(48f, t.PreferredHeight, 3);               // two lines of 1.2 × 20
        Assert.Equal(24f, t.GetPreferredHeight(500), 3);

        t.FontSize = 40;
        t.BestFit = true;
        t.MinFontSize = 10;
        t.RectTransform.SizeDelta = new Vector2(130, 30);
        // A character is 0.55 × the size wide, so 11 of them fit while 6.05 × size ≤ 130. One line
        // at 21.5 is about 26 high, within the 30 available.
        Assert.InRange(t.EffectiveFontSize, 21.0f, 21.5f);      // one line of 11 characters fits 130 units at ≈ 21.5
        Assert.Equal(1, t.LineCount);

        Text.Measurer = new FixedMeasurer();
        Assert.Equal(100f, t.PreferredWidth, 3);
        // Setting null brings back the approximate measurer.
        Text.Measurer = null!;
        Assert.IsType<ApproximateTextMeasurer>(Text.Measurer);
    }

    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, string font, float size, bool bold) => text.Length == 0 ? 0 : 100;
    }

    [Fact]
    public void Shadow_and_outline_come_before_the_text()
    {
        var t = MakeText("GO", 400);
        t.Shadow = new TextShadow(Color.Black.WithAlpha(0.5f), new Vector2(3, -4));
        t.Outline = new TextOutline(Color.Blue, 2);
        t.Color = Color.White.WithAlpha(0.5f);
        var list = new UiDrawList();
        Canvas.CollectAll(list);
        // Eight outline copies come first, then one shadow, then the text itself.
        Assert.Equal(10, list.Count);
        Assert.All(list.Commands.Slice(0, 8).ToArray(), c => Assert.Equal(Color.Blue.WithAlpha(0.5f), c.Color));
        // The shadow's alpha is multiplied by the text's: 0.5 × 0.5.
        Assert.Equal(0.25f, list[8].Color.A, 4);
        Assert.Equal(list[9].Dest.X + 3, list[8].Dest.X, 3);
        // Offsets use y up but draw rectangles use y down, so −4 becomes +4.
        Assert.Equal(list[9].Dest.Y + 4, list[8].Dest.Y, 3);     // down on screen
        Assert.Equal(Color.White.WithAlpha(0.5f), list[9].Color);
    }
}
