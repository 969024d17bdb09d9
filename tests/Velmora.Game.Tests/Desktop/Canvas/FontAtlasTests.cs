/*
 * Checks how a font atlas decides what to rasterise, with a fake rasterizer that needs no GL. A
 * test notes code points for the bucket of a text size, then calls Prepare, which builds the pages
 * that need it and returns how many it built. The recorded calls show which sizes and code points
 * were asked for. The code points seen are shared by the buckets, while each page is brought up to
 * date separately.
 */
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop.Canvas;

public class FontAtlasTests
{
    /// <summary>Records what it is asked to rasterise and makes pages without textures.</summary>
    private sealed class RecordingRasterizer : IGlyphRasterizer
    {
        public readonly List<(int Em, int[] CodePoints)> Calls = new();
        public bool Fail;

        public GlyphPage Rasterize(FontFace face, int emPixels, ReadOnlySpan<int> codePoints)
        {
            // Recorded before the failure is thrown, so failed attempts count too; the span is
            // copied because it cannot be kept in a list.
            Calls.Add((emPixels, codePoints.ToArray()));
            if (Fail) throw new InvalidOperationException("no GL today");
            var glyphs = new AtlasGlyph[codePoints.Length];
            for (int i = 0; i < glyphs.Length; i++) glyphs[i] = new AtlasGlyph(0, i * 10, 0, 8, 8, 0, -8);
            return new GlyphPage(emPixels, Array.Empty<Raylib_cs.Texture2D>(), codePoints, glyphs);
        }
    }

    private static FontAtlas NewAtlas(RecordingRasterizer r) => new(RepositoryFonts.Catalog.Body.Primary, r);

    private static void NoteText(FontAtlas atlas, string text, float size)
    {
        // Goes by rune, so a surrogate pair is noted as one code point.
        foreach (var rune in text.EnumerateRunes()) atlas.Note(rune.Value, FontAtlas.BucketFor(size));
    }

    [Fact]
    public void A_new_code_point_rebuilds_the_buckets_in_use_with_everything_seen_so_far()
    {
        var r = new RecordingRasterizer();
        using var atlas = NewAtlas(r);

        NoteText(atlas, "ab", 30f);
        Assert.Equal(1, atlas.Prepare());
        Assert.Equal(new[] { 'a', 'b' }.Select(c => (int)c), r.Calls[^1].CodePoints);

        // Frames that show only known glyphs rebuild nothing.
        for (int frame = 0; frame < 3; frame++)
        {
            NoteText(atlas, "ba", 30f);
            Assert.Equal(0, atlas.Prepare());
        }

        NoteText(atlas, "abc", 30f);
        Assert.Equal(1, atlas.Prepare());
        Assert.Equal(new[] { 'a', 'b', 'c' }.Select(c => (int)c), r.Calls[^1].CodePoints);
        Assert.True(atlas.Page(FontAtlas.BucketFor(30f))!.Contains('c'));
        Assert.Equal(2, r.Calls.Count);
    }

    [Fact]
    public void Only_the_sizes_drawn_are_rasterised_and_a_stale_page_catches_up_when_it_is_next()
    {
        var r = new RecordingRasterizer();
        using var atlas = NewAtlas(r);
        int small = FontAtlas.BucketFor(20f), large = FontAtlas.BucketFor(70f);

        NoteText(atlas, "x", 20f);
        NoteText(atlas, "x", 70f);
        Assert.Equal(2, atlas.Prepare());
        // Sorted, because the order in which Prepare builds the pages is not part of the check.
        Assert.Equal(new[] { FontAtlas.BucketSizes[small], FontAtlas.BucketSizes[large] }, r.Calls.Select(c => c.Em).Order());

        // A new glyph at the small size only: the large page goes stale but is not built until drawn again.
        NoteText(atlas, "y", 20f);
        Assert.Equal(1, atlas.Prepare());
        Assert.False(atlas.Page(large)!.Contains('y'));
        // The large page already holds x, yet noting it there is enough to trigger the rebuild
        // with y.
        NoteText(atlas, "x", 70f);
        Assert.Equal(1, atlas.Prepare());
        Assert.True(atlas.Page(large)!.Contains('y'));
        Assert.Null(atlas.Page(FontAtlas.BucketFor(40f)));
    }

    [Fact]
    public void A_failed_build_is_reported_once_and_retried_only_for_a_new_code_point()
    {
        var r = new RecordingRasterizer { Fail = true };
        using var atlas = NewAtlas(r);
        NoteText(atlas, "a", 30f);
        Assert.Equal(0, atlas.Prepare());
        Assert.IsType<InvalidOperationException>(atlas.Failure);
        // Cleared by hand, so that a second report of the same failure would show below.
        atlas.Failure = null;

        NoteText(atlas, "a", 30f);
        atlas.Prepare();
        Assert.Single(r.Calls);
        Assert.Null(atlas.Failure);

        r.Fail = false;
        // The new code point b allows another attempt, which makes the second recorded call.
        NoteText(atlas, "b", 30f);
        Assert.Equal(1, atlas.Prepare());
        Assert.Equal(2, r.Calls.Count);
    }

    /// <summary>
    /// Size 16.3 stays at 16, but 24 is too far above 23 and moves up to 32.
    /// </summary>
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.3f, 16)]     // a hair over a bucket still draws from it
    [InlineData(17f, 23)]
    [InlineData(24f, 32)]
    [InlineData(70f, 91)]
    [InlineData(140f, 181)]
    [InlineData(900f, 256)]     // past the largest bucket: drawn enlarged
    public void Text_is_drawn_from_the_smallest_bucket_not_smaller_than_it(float size, int em)
        => Assert.Equal(em, FontAtlas.BucketSizes[FontAtlas.BucketFor(size)]);
}
