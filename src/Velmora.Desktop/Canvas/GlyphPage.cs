using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// Where a glyph's bitmap lies in a page (sheet and rectangle, page pixels) and where it sits against the pen:
/// the bitmap's top-left corner is (pen + OffsetX, baseline + OffsetY), y down.
/// </summary>
public readonly record struct AtlasGlyph(int Sheet, float X, float Y, float Width, float Height, float OffsetX, float OffsetY);

/// <summary>
/// The bitmaps of one face at one size bucket: one or more texture sheets and the glyphs in them.
/// Drawn scaled from <see cref="EmPixels"/> to the size wanted.
/// </summary>
public sealed class GlyphPage : IDisposable
{
    private readonly Dictionary<int, int> mIndex;
    private readonly AtlasGlyph[] mGlyphs;
    private Texture2D[] mSheets;

    public GlyphPage(float emPixels, Texture2D[] sheets, ReadOnlySpan<int> codePoints, AtlasGlyph[] glyphs)
    {
        if (glyphs.Length != codePoints.Length) throw new ArgumentException("one glyph per code point", nameof(glyphs));
        EmPixels = emPixels;
        mSheets = sheets;
        mGlyphs = glyphs;
        mIndex = new Dictionary<int, int>(codePoints.Length);
        for (int i = 0; i < codePoints.Length; i++) mIndex[codePoints[i]] = i;
    }

    /// <summary>The em size, in pixels, the bitmaps were rasterised at.</summary>
    public float EmPixels { get; }

    /// <summary>The atlas version (code points seen) the page was built for.</summary>
    public int Version { get; internal set; }

    /// <summary>Number of glyphs in the page.</summary>
    public int Count => mGlyphs.Length;

    /// <summary>The texture sheets (empty for a page made without a window).</summary>
    public IReadOnlyList<Texture2D> Sheets => mSheets;

    /// <summary>The texture of a sheet.</summary>
    public Texture2D Sheet(int index) => mSheets[index];

    public bool Contains(int codePoint) => mIndex.ContainsKey(codePoint);

    public bool TryGet(int codePoint, out AtlasGlyph glyph)
    {
        if (mIndex.TryGetValue(codePoint, out int i))
        {
            glyph = mGlyphs[i];
            return true;
        }
        glyph = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var s in mSheets)
            if (s.Id != 0) Raylib.UnloadTexture(s);
        mSheets = Array.Empty<Texture2D>();
    }
}
