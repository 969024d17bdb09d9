using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// A Latin face with the faces that stand in for the code points it lacks (kana and kanji, then Hangul). Every
/// face of a family is used at the same em size and on the Latin face's baseline, so mixed scripts line up.
/// </summary>
public sealed class FontFamily
{
    private readonly Member[] mMembers;

    internal FontFamily(string name, params Member[] members)
    {
        if (members.Length == 0) throw new ArgumentException("a family needs a face", nameof(members));
        Name = name;
        mMembers = members;
    }

    /// <summary>One face of a family: its index in the catalogue and whether it stands in for a bold it lacks.</summary>
    internal readonly record struct Member(FontFace Face, int Index, bool FauxBold);

    /// <summary>For logs and tests.</summary>
    public string Name { get; }

    /// <summary>The Latin face: its metrics place the line.</summary>
    public FontFace Primary => mMembers[0].Face;

    /// <summary>
    /// From the top of a line box as tall as the size to the baseline, in ems: the primary face's ascender-to-descender
    /// extent, centred in the box.
    /// </summary>
    public float BaselineFromTop
    {
        get
        {
            var p = Primary;
            return (1f - (p.Ascent - p.Descent)) * 0.5f + p.Ascent;
        }
    }

    /// <summary>The face that draws a code point and how far it moves the pen.</summary>
    public GlyphSource Resolve(int codePoint)
    {
        var primary = mMembers[0];
        if (IsInvisible(codePoint)) return new GlyphSource(primary.Face, primary.Index, 0f, false, false);
        bool blank = Rune.IsValid(codePoint) && Rune.IsWhiteSpace(new Rune(codePoint));
        for (int i = 0; i < mMembers.Length; i++)
        {
            var m = mMembers[i];
            if (m.Face.Has(codePoint)) return new GlyphSource(m.Face, m.Index, m.Face.Advance(codePoint), !blank, m.FauxBold);
        }
        // Nobody has it: the primary face's .notdef box shows that something is missing.
        return new GlyphSource(primary.Face, primary.Index, primary.Face.Advance(codePoint), !blank, false);
    }

    /// <summary>Width of a line in this family at the given size (pixels when the size is in pixels).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var run = new GlyphRun(this, text, size);
        while (run.MoveNext()) { }
        return run.Width;
    }

    /// <summary>True when a face of the family (not the .notdef box) draws the code point, or it draws nothing anyway.</summary>
    public bool Covers(int codePoint)
    {
        if (IsInvisible(codePoint)) return true;
        for (int i = 0; i < mMembers.Length; i++)
            if (mMembers[i].Face.Has(codePoint)) return true;
        return Rune.IsValid(codePoint) && Rune.IsWhiteSpace(new Rune(codePoint));
    }

    /// <summary>Controls, joiners and variation selectors: no glyph and no advance.</summary>
    public static bool IsInvisible(int c)
        => c < 0x20 || c is >= 0x7F and < 0xA0 || c is >= 0x200B and <= 0x200F || c is >= 0x2060 and <= 0x2064
           || c is >= 0xFE00 and <= 0xFE0F || c == 0xFEFF || c is >= 0xE0100 and <= 0xE01EF;
}

/// <summary>Which face draws a code point, its advance in ems, whether there is ink to draw, and whether to embolden it.</summary>
public readonly record struct GlyphSource(FontFace Face, int FaceIndex, float Advance, bool Visible, bool FauxBold);

/// <summary>
/// A line laid out glyph by glyph: the measurer and the canvas pass both walk text through this, so a measured width
/// is exactly where the drawing's pen ends. Walks runes without allocating.
/// </summary>
public ref struct GlyphRun
{
    private readonly FontFamily mFamily;
    private readonly float mSize;
    private SpanRuneEnumerator mRunes;
    private float mPenEm;

    public GlyphRun(FontFamily family, ReadOnlySpan<char> text, float size)
    {
        mFamily = family;
        mSize = size;
        mRunes = text.EnumerateRunes();
        mPenEm = 0f;
        CodePoint = 0;
        Source = default;
        PenX = 0f;
    }

    /// <summary>The current glyph's code point.</summary>
    public int CodePoint { get; private set; }
    /// <summary>The current glyph's face and advance.</summary>
    public GlyphSource Source { get; private set; }
    /// <summary>Where the current glyph's pen stands, from the start of the line, in the size's units.</summary>
    public float PenX { get; private set; }
    /// <summary>Where the pen stands after the glyphs walked so far.</summary>
    public readonly float Width => mPenEm * mSize;

    public bool MoveNext()
    {
        if (!mRunes.MoveNext()) return false;
        CodePoint = mRunes.Current.Value;
        Source = mFamily.Resolve(CodePoint);
        PenX = mPenEm * mSize;
        mPenEm += Source.Advance;
        return true;
    }
}
