namespace Velmora.Desktop;

/// <summary>Turns code points of a face into a page of glyph bitmaps at an em size in pixels.</summary>
public interface IGlyphRasterizer
{
    GlyphPage Rasterize(FontFace face, int emPixels, ReadOnlySpan<int> codePoints);
}

/// <summary>
/// The glyph bitmaps of one face, rasterised on demand. Each frame the canvas pass first notes every code point and
/// size bucket its text needs; a code point never seen before bumps the version, and <see cref="Prepare"/> then
/// rebuilds (before anything is drawn) the pages of the buckets in use with every code point seen so far. So a face
/// with thousands of glyphs only ever rasterises the few a run shows, and steady frames rebuild nothing.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Em sizes in pixels of the pages, √2 apart, so a glyph is never drawn below 0.7× its bitmap.</summary>
    public static readonly int[] BucketSizes = { 16, 23, 32, 45, 64, 91, 128, 181, 256 };

    private readonly IGlyphRasterizer mRasterizer;
    private readonly HashSet<int> mSeen = new();
    private readonly List<int> mCodePoints = new();
    private readonly GlyphPage?[] mPages = new GlyphPage?[BucketSizes.Length];
    private readonly int[] mFailedVersion = new int[BucketSizes.Length];
    private int mWanted;

    public FontAtlas(FontFace face, IGlyphRasterizer rasterizer)
    {
        Face = face ?? throw new ArgumentNullException(nameof(face));
        mRasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        Array.Fill(mFailedVersion, -1);
    }

    public FontFace Face { get; }

    /// <summary>Bumped whenever a new code point is seen.</summary>
    public int Version { get; private set; }

    /// <summary>Code points seen so far, in the order they were first seen.</summary>
    public IReadOnlyList<int> CodePoints => mCodePoints;

    /// <summary>Pages built since the atlas was made.</summary>
    public int Builds { get; private set; }

    /// <summary>The bucket whose bitmaps draw text of this size (pixels per em): the smallest not smaller than it.</summary>
    public static int BucketFor(float size)
    {
        for (int i = 0; i < BucketSizes.Length; i++)
            if (BucketSizes[i] >= size * 0.98f) return i;
        return BucketSizes.Length - 1;
    }

    /// <summary>
    /// Adds code points ahead of need (a Latin face's ASCII), so the first page of each size holds them all and
    /// new letters do not trickle in one rebuild at a time.
    /// </summary>
    public void Seed(ReadOnlySpan<int> codePoints)
    {
        foreach (int c in codePoints)
        {
            if (!mSeen.Add(c)) continue;
            mCodePoints.Add(c);
            Version++;
        }
    }

    /// <summary>Notes that this frame draws the code point from the bucket.</summary>
    public void Note(int codePoint, int bucket)
    {
        mWanted |= 1 << bucket;
        if (!mSeen.Add(codePoint)) return;
        mCodePoints.Add(codePoint);
        Version++;
    }

    /// <summary>
    /// Builds the pages this frame wants that lack a code point seen so far; returns how many were built.
    /// A page that fails to build (see <see cref="Failure"/>) is not tried again until a new code point arrives.
    /// </summary>
    public int Prepare()
    {
        int built = 0;
        int wanted = mWanted;
        mWanted = 0;
        for (int b = 0; wanted != 0; b++, wanted >>= 1)
        {
            if ((wanted & 1) == 0) continue;
            var page = mPages[b];
            if (page != null && page.Version == Version) continue;
            if (mFailedVersion[b] == Version) continue;
            try
            {
                var next = mRasterizer.Rasterize(Face, BucketSizes[b], System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mCodePoints));
                next.Version = Version;
                page?.Dispose();
                mPages[b] = next;
                Builds++;
                built++;
            }
            catch (Exception e)
            {
                mFailedVersion[b] = Version;
                Failure = e;
            }
        }
        return built;
    }

    /// <summary>Why the last page failed to build, until the caller clears it (by logging it).</summary>
    public Exception? Failure { get; set; }

    /// <summary>The page of a bucket, or null when none has been built.</summary>
    public GlyphPage? Page(int bucket) => mPages[bucket];

    public void Dispose()
    {
        for (int i = 0; i < mPages.Length; i++)
        {
            mPages[i]?.Dispose();
            mPages[i] = null;
        }
    }
}
