using System.Buffers.Binary;

namespace Velmora.Desktop;

/// <summary>
/// One font file's metrics, read in managed code: which glyph a code point maps to, each glyph's advance, and the
/// vertical metrics the rasteriser scales by. Text is measured and laid out from these numbers alone, so a measurement
/// needs no window and always agrees with the drawing; the glyph bitmaps come from raylib.
/// </summary>
public sealed class FontFace
{
    private const int Bmp = 0x10000;

    private readonly ushort[] mBmpGlyphs = new ushort[Bmp];
    private readonly Dictionary<int, ushort> mAstralGlyphs = new();
    private readonly float[] mAdvances;

    private FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        var tables = ReadTables(data);
        var head = Table(data, tables, "head", 54);
        var hhea = Table(data, tables, "hhea", 36);
        var maxp = Table(data, tables, "maxp", 6);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (UnitsPerEm == 0) throw new InvalidDataException($"{name}: units per em is 0");
        AscentUnits = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        DescentUnits = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (AscentUnits - DescentUnits <= 0) throw new InvalidDataException($"{name}: ascent and descent leave no height");
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        mAdvances = ReadAdvances(Table(data, tables, "hmtx", metrics * 4), metrics, GlyphCount, UnitsPerEm);
        ReadCmap(Table(data, tables, "cmap", 4));
    }

    /// <summary>The file name the face was read from.</summary>
    public string Name { get; }
    /// <summary>The whole font file, for the rasteriser.</summary>
    public byte[] Data { get; }
    /// <summary>Design units per em.</summary>
    public int UnitsPerEm { get; }
    /// <summary>The horizontal header's ascender, in design units (what raylib's rasteriser places the top of the line at).</summary>
    public int AscentUnits { get; }
    /// <summary>The horizontal header's descender, in design units (negative below the baseline).</summary>
    public int DescentUnits { get; }
    /// <summary>Glyphs in the font, .notdef included.</summary>
    public int GlyphCount { get; }

    /// <summary>Ascender in ems.</summary>
    public float Ascent => (float)AscentUnits / UnitsPerEm;
    /// <summary>Descender in ems (negative).</summary>
    public float Descent => (float)DescentUnits / UnitsPerEm;

    /// <summary>Reads a TrueType or OpenType file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static FontFace Read(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try { return new FontFace(name, data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: truncated or damaged font file", e);
        }
    }

    /// <summary>Reads a font file from disk.</summary>
    public static FontFace Load(string path) => Read(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>The glyph of a code point, or 0 (.notdef) when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if ((uint)codePoint < Bmp) return mBmpGlyphs[codePoint];
        return mAstralGlyphs.TryGetValue(codePoint, out var g) ? g : 0;
    }

    /// <summary>True when the face has a glyph of its own for the code point.</summary>
    public bool Has(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Advance of a glyph in ems.</summary>
    public float GlyphAdvance(int glyph) => (uint)glyph < (uint)mAdvances.Length ? mAdvances[glyph] : 0f;

    /// <summary>Advance of a code point's glyph (.notdef when missing) in ems.</summary>
    public float Advance(int codePoint) => GlyphAdvance(GlyphIndex(codePoint));

    private static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] data)
    {
        var d = data.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        // TrueType outlines, Apple's 'true', or CFF outlines ('OTTO').
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset > data.Length || length > data.Length - offset) throw new InvalidDataException($"table {tag} lies outside the file");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"no {tag} table");
        if (t.Length < minLength) throw new InvalidDataException($"{tag} table too short");
        return data.AsSpan(t.Offset, t.Length);
    }

    private static float[] ReadAdvances(ReadOnlySpan<byte> hmtx, int metrics, int glyphs, int unitsPerEm)
    {
        var advances = new float[Math.Max(glyphs, metrics)];
        float last = 0f;
        for (int g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last full metric share its advance.
            if (g < metrics) last = (float)BinaryPrimitives.ReadUInt16BigEndian(hmtx[(g * 4)..]) / unitsPerEm;
            advances[g] = last;
        }
        return advances;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int full = -1, bmp = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset < 0 || offset + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && full < 0) full = offset;
            else if (format == 4 && bmp < 0) bmp = offset;
        }
        if (full >= 0) ReadFormat12(cmap[full..]);
        else if (bmp >= 0) ReadFormat4(cmap[bmp..]);
        else throw new InvalidDataException("no Unicode character map (format 4 or 12)");
    }

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the idRangeOffset entry itself into the glyph array that follows.
                    int at = rangeAt + range + (c - start) * 2;
                    if (at + 2 > t.Length) continue;
                    g = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g < GlyphCount) mBmpGlyphs[c] = (ushort)g;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (uint i = 0; i < groups; i++)
        {
            var grp = t.Slice(16 + (int)i * 12, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(grp);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
            if (end > 0x10FFFF || start > end) continue;
            for (uint c = start; c <= end; c++, glyph++)
            {
                if (glyph == 0 || glyph >= GlyphCount) continue;
                if (c < Bmp) mBmpGlyphs[c] = (ushort)glyph;
                else mAstralGlyphs[(int)c] = (ushort)glyph;
            }
        }
    }
}
