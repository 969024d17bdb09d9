/*
 * Checks the font file reader in two ways: against known values of the packaged fonts, and against
 * tiny fonts built in memory. TinyFont.Build writes the tables around a character map made by
 * Format12 or Format4, and FontFace.Read parses the bytes back. The built fonts reach cases such
 * as shared advances and glyph arrays with numbers small enough to follow by hand. Damaged input
 * has to end in InvalidDataException.
 */
using System.Buffers.Binary;
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop.Canvas;

public class FontFaceTests
{
    // Glyph indices and advances (design units) as fontTools reads the packaged files.
    [Theory]
    [InlineData(FontCatalog.BodyFile, 0x41, 34, 1401)]
    [InlineData(FontCatalog.BodyFile, 0xE9, 169, 1260)]
    [InlineData(FontCatalog.BodyFile, 0x2605, 2478, 1836)]
    [InlineData(FontCatalog.BodyFile, 0x20, 1, 651)]
    [InlineData(FontCatalog.BodyFile, 0x30B9, 0, 1229)]
    [InlineData(FontCatalog.DisplayFile, 0x31, 18, 1282)]
    [InlineData(FontCatalog.BodyBoldFile, 0x53, 52, 1475)]
    [InlineData(FontCatalog.JapaneseFile, 0x30B9, 158, 256)]
    [InlineData(FontCatalog.JapaneseFile, 0x97F3, 19155, 256)]
    [InlineData(FontCatalog.JapaneseFile, 0xFF21, 21158, 256)]
    [InlineData(FontCatalog.JapaneseFile, 0xC810, 0, 256)]
    [InlineData(FontCatalog.HangulFile, 0xC810, 1693, 940)]
    [InlineData(FontCatalog.HangulFile, 0xD7A3, 11266, 940)]
    [InlineData(FontCatalog.HangulFile, 0x3131, 2, 940)]
    [InlineData(FontCatalog.HangulBoldFile, 0xC218, 1308, 940)]
    public void Glyphs_and_advances_are_those_of_the_file(string file, int codePoint, int glyph, int advanceUnits)
    {
        // Code points the file lacks map to glyph 0 and take its advance: 0x30B9 in the body font
        // gives glyph 0 with 1229 units. Advance returns ems, so 1401 units at 2048 per em is
        // about 0.684.
        var face = RepositoryFonts.Face(file);
        Assert.Equal(glyph, face.GlyphIndex(codePoint));
        Assert.Equal((float)advanceUnits / face.UnitsPerEm, face.Advance(codePoint), 6);
    }

    [Theory]
    [InlineData(FontCatalog.BodyFile, 2048, 1901, -483)]
    [InlineData(FontCatalog.JapaneseFile, 256, 267, -68)]
    [InlineData(FontCatalog.HangulFile, 1000, 920, -230)]
    public void Vertical_metrics_are_the_horizontal_headers(string file, int unitsPerEm, int ascent, int descent)
    {
        var face = RepositoryFonts.Face(file);
        Assert.Equal((unitsPerEm, ascent, descent), (face.UnitsPerEm, face.AscentUnits, face.DescentUnits));
    }

    [Fact]
    public void A_full_unicode_map_reaches_past_the_basic_plane_and_shared_advances_run_on()
    {
        // Glyphs 0..3; only two full metrics, so glyphs 2 and 3 take the last advance.
        var font = TinyFont.Build(unitsPerEm: 1000, advances: new ushort[] { 500, 600 }, glyphs: 4,
            TinyFont.Format12((0x41, 0x42, 1), (0x1F3B5, 0x1F3B5, 3)));
        var face = FontFace.Read("tiny", font);
        // The group starting at 0x41 with glyph 1 gives A glyph 1 and B glyph 2; C lies in no
        // group and gets 0.
        Assert.Equal(1, face.GlyphIndex('A'));
        Assert.Equal(2, face.GlyphIndex('B'));
        Assert.Equal(3, face.GlyphIndex(0x1F3B5));
        Assert.Equal(0, face.GlyphIndex('C'));
        Assert.Equal(0.6f, face.Advance(0x1F3B5), 6);
        Assert.Equal(0.5f, face.Advance('C'), 6);   // .notdef's advance
    }

    [Fact]
    public void A_basic_plane_map_reads_both_delta_and_glyph_array_segments()
    {
        // 'a'..'c' by delta (glyphs 1..3); 'x','y','z' through the glyph array (glyphs 5, 0, 4).
        var font = TinyFont.Build(unitsPerEm: 2048, advances: new ushort[] { 100, 200, 300, 400, 500, 600 }, glyphs: 6,
            TinyFont.Format4(('a', 'c', 1 - 'a', null), ('x', 'z', 0, new ushort[] { 5, 0, 4 })));
        var face = FontFace.Read("tiny", font);
        // The letter a is 97 and the delta is -96, giving glyph 1; y is inside its segment but its
        // array entry is 0, so it has no glyph.
        Assert.Equal(new[] { 1, 2, 3, 5, 0, 4 }, new[] { 'a', 'b', 'c', 'x', 'y', 'z' }.Select(c => face.GlyphIndex(c)));
        Assert.Equal(500f / 2048, face.Advance('z'), 6);
    }

    /// <summary>
    /// Three bytes are too short for the 12-byte header; the second input is a whole header whose
    /// nine 16-byte records are absent.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]   // nine tables announced, none there
    public void Damaged_files_are_refused_with_a_format_error(byte[] bytes)
        => Assert.Throws<InvalidDataException>(() => FontFace.Read("bad", bytes));

    [Fact]
    public void A_file_without_a_unicode_map_is_refused()
    {
        var font = TinyFont.Build(1000, new ushort[] { 500 }, 1, cmapSubtable: null);
        Assert.Throws<InvalidDataException>(() => FontFace.Read("no cmap", font));
    }

    /// <summary>Writes the smallest font file the reader accepts: head, hhea, maxp, hmtx and cmap.</summary>
    private static class TinyFont
    {
        /// <summary>
        /// Assembles a big-endian font file from just the fields the tests need; other fields,
        /// checksums included, stay zero. Needs glyphs to be at least advances.Length, since each
        /// advance belongs to a glyph.
        /// </summary>
        public static byte[] Build(int unitsPerEm, ushort[] advances, int glyphs, byte[]? cmapSubtable)
        {
            var head = new byte[54];
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
            var hhea = new byte[36];
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)(unitsPerEm * 8 / 10));
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)(-unitsPerEm / 5));
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)advances.Length);
            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
            // A full metric is an advance and a side bearing, 4 bytes; the remaining glyphs have a
            // 2-byte bearing only. Two advances for four glyphs give 2 * 4 + 2 * 2 = 12 bytes.
            var hmtx = new byte[advances.Length * 4 + (glyphs - advances.Length) * 2];
            for (int i = 0; i < advances.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(i * 4), advances[i]);
            var cmap = new List<byte>();
            // Version 0, one record (Windows, Unicode) pointing just past it; or no records at all.
            cmap.AddRange(new byte[] { 0, 0, 0, (byte)(cmapSubtable == null ? 0 : 1) });
            if (cmapSubtable != null)
            {
                // The format number is big-endian, so its low byte is at index 1. Format 12 is
                // announced as encoding 10 (full Unicode), format 4 as encoding 1 (basic plane);
                // offset 12 is the 4-byte cmap header plus this 8-byte record.
                bool full = cmapSubtable[1] == 12;
                cmap.AddRange(new byte[] { 0, 3, 0, (byte)(full ? 10 : 1), 0, 0, 0, 12 });
                cmap.AddRange(cmapSubtable);
            }
            // Listed in tag order, as the font table directory requires.
            var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap.ToArray()), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };

            var file = new List<byte>();
            var header = new byte[12 + tables.Length * 16];
            BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
            int offset = header.Length;
            for (int i = 0; i < tables.Length; i++)
            {
                var rec = header.AsSpan(12 + i * 16);
                System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(rec);
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Data.Length);
                // Rounds up to a multiple of four, as the padding below does; the 54-byte head
                // takes 56. The two must agree or the recorded offsets would point at the wrong
                // bytes.
                offset += (tables[i].Data.Length + 3) & ~3;
            }
            file.AddRange(header);
            foreach (var t in tables)
            {
                file.AddRange(t.Data);
                while (file.Count % 4 != 0) file.Add(0);
            }
            return file.ToArray();
        }

        /// <summary>
        /// Sixteen header bytes, then 12 bytes per group; glyph numbers run on from Glyph across
        /// the group's code points.
        /// </summary>
        public static byte[] Format12(params (int Start, int End, int Glyph)[] groups)
        {
            var t = new byte[16 + groups.Length * 12];
            BinaryPrimitives.WriteUInt16BigEndian(t, 12);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(4), (uint)t.Length);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), (uint)groups.Length);
            for (int i = 0; i < groups.Length; i++)
            {
                var g = t.AsSpan(16 + i * 12);
                BinaryPrimitives.WriteUInt32BigEndian(g, (uint)groups[i].Start);
                BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)groups[i].End);
                BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)groups[i].Glyph);
            }
            return t;
        }

        /// <summary>Segments by delta (no glyph list) or by glyph list; the closing 0xFFFF segment is added.</summary>
        public static byte[] Format4(params (int Start, int End, int Delta, ushort[]? Glyphs)[] given)
        {
            // The closing segment's delta of 1 takes 0xFFFF to 0 modulo 65536, the missing glyph.
            var segs = given.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
            int n = segs.Length;
            // Fourteen header bytes, four 2-byte arrays of n entries, and 2 bytes of padding
            // between the ends and the starts. With three segments the glyph array starts at 14 +
            // 24 + 2 = 40.
            int arrays = 14 + n * 8 + 2;
            var glyphArray = new List<ushort>();
            var t = new byte[arrays + segs.Sum(s => s.Glyphs?.Length ?? 0) * 2];
            BinaryPrimitives.WriteUInt16BigEndian(t, 4);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), (ushort)t.Length);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), (ushort)(n * 2));
            int ends = 14, starts = ends + n * 2 + 2, deltas = starts + n * 2, ranges = deltas + n * 2;
            for (int i = 0; i < n; i++)
            {
                var s = segs[i];
                BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(ends + i * 2), (ushort)s.End);
                BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(starts + i * 2), (ushort)s.Start);
                BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(deltas + i * 2), (short)s.Delta);
                if (s.Glyphs != null)
                {
                    int rangeAt = ranges + i * 2;
                    int target = arrays + glyphArray.Count * 2;
                    // The range offset counts from its own position in the table. For the x to z
                    // segment rangeAt is 34 + 2 = 36 and target is 40, so 4 is stored; delta-only
                    // segments keep 0.
                    BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rangeAt), (ushort)(target - rangeAt));
                    glyphArray.AddRange(s.Glyphs);
                }
            }
            for (int i = 0; i < glyphArray.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(arrays + i * 2), glyphArray[i]);
            return t;
        }
    }
}
