/*
 * Builds the ads' pictures from maths instead of image files. Each shape is a yes/no test on a
 * point in a unit square, with y growing downwards. Make runs that test over the whole texture and
 * turns the share of hits into alpha. The properties and Glyph call Make on first use and then
 * hand out the stored sprite; PrepareGlyphs pays that cost early for the logo shapes only.
 */
using Velmora.Engine;

namespace Velmora.Game.Services.Ads;

/// <summary>The ads' pictures, drawn once in code: white shapes on transparency that each image tints.</summary>
public static class AdSprites
{
    private const int SIZE = 192;
    /// <summary>
    /// Samples per pixel along each axis, so 4 gives 16 tests a pixel and 17 alpha levels; the
    /// painting cost grows with its square.
    /// </summary>
    private const int SUPERSAMPLE = 4;

    /// <summary>
    /// PrepareGlyphs does not fill these two, so the first read of Cross or Play paints its picture
    /// there and then.
    /// </summary>
    private static Sprite? sCross, sPlay;
    private sealed class State
    {
        public readonly Dictionary<AdGlyph, Sprite> Glyphs = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<AdGlyph, Sprite> sGlyphs => sState.Value.Glyphs;

    /// <summary>The close mark.</summary>
    public static Sprite Cross => sCross ??= Make("ad-cross", static (x, y) =>
    {
        float u = x - 0.5f, v = y - 0.5f;
        // Cuts the two diagonal bars to a square, which would otherwise run on into the corners.
        if (MathF.Abs(u) > 0.36f || MathF.Abs(v) > 0.36f) return false;
        return MathF.Abs(u - v) < 0.09f || MathF.Abs(u + v) < 0.09f;
    });

    /// <summary>A play triangle.</summary>
    public static Sprite Play => sPlay ??= Make("ad-play", static (x, y) =>
        x > 0.3f && x < 0.78f && MathF.Abs(y - 0.5f) < (0.78f - x) * 0.62f);

    /// <summary>
    /// Paints every logo shape now (the start-up preload calls this on a worker), so a banner that rotates to a new
    /// advertiser mid-level finds its picture made.
    /// </summary>
    public static void PrepareGlyphs()
    {
        foreach (AdGlyph glyph in Enum.GetValues<AdGlyph>()) _ = Glyph(glyph);
    }

    /// <summary>An advertiser's logo shape.</summary>
    public static Sprite Glyph(AdGlyph glyph)
    {
        if (sGlyphs.TryGetValue(glyph, out var sprite)) return sprite;
        // An enum member without its own arm gets the tower, stored under its own key.
        sprite = glyph switch
        {
            AdGlyph.Planet => Make("ad-planet", Planet),
            AdGlyph.Leaf => Make("ad-leaf", Leaf),
            AdGlyph.Wave => Make("ad-wave", Wave),
            _ => Make("ad-tower", Tower),
        };
        sGlyphs[glyph] = sprite;
        return sprite;
    }

    private static bool Planet(float x, float y)
    {
        float u = x - 0.5f, v = y - 0.5f;
        float r = MathF.Sqrt(u * u + v * v);
        // A tilted ring: an ellipse band, hidden where it passes behind the ball's upper half.
        float c = MathF.Cos(-0.45f), s = MathF.Sin(-0.45f);
        float ru = u * c - v * s, rv = u * s + v * c;
        float e = MathF.Sqrt(ru * ru / (0.46f * 0.46f) + rv * rv / (0.14f * 0.14f));
        bool ring = e > 0.82f && e < 1f && !(r < 0.25f && rv < 0f);
        // Cuts a thin groove just inside the ring so ball and ring stay apart in a single colour.
        // Where the ring is hidden, the ball still fills its place.
        bool gap = e > 0.74f && e <= 0.82f && r < 0.3f;
        return (r < 0.24f && !gap) || ring;
    }

    private static bool Leaf(float x, float y)
    {
        float u = x - 0.5f, v = y - 0.5f;
        float c = MathF.Cos(0.785f), s = MathF.Sin(0.785f);
        float ru = u * c - v * s, rv = u * s + v * c;
        // Two overlapping circles make the blade; a thin midrib is cut out.
        bool blade = (ru - 0.2f) * (ru - 0.2f) + rv * rv < 0.38f * 0.38f && (ru + 0.2f) * (ru + 0.2f) + rv * rv < 0.38f * 0.38f;
        bool rib = MathF.Abs(ru) < 0.018f && MathF.Abs(rv) < 0.3f;
        bool stem = MathF.Abs(ru) < 0.025f && rv > 0.28f && rv < 0.42f;
        return (blade && !rib) || stem;
    }

    private static bool Wave(float x, float y)
    {
        if (x < 0.12f || x > 0.88f) return false;
        for (int i = 0; i < 3; i++)
        {
            // The bands' middle lines rest at 0.32, 0.50 and 0.68 and sway by 0.06, each shifted
            // in phase from the last.
            float centre = 0.32f + i * 0.18f + 0.06f * MathF.Sin((x - 0.12f) * MathF.PI * 2.4f + i * 0.9f);
            if (MathF.Abs(y - centre) < 0.05f) return true;
        }
        return false;
    }

    /// <summary>
    /// Full block widths from the bottom up; Tower's loop reads exactly three.
    /// </summary>
    private static readonly float[] sTowerWidths = { 0.62f, 0.46f, 0.3f };

    private static bool Tower(float x, float y)
    {
        float[] widths = sTowerWidths;
        for (int i = 0; i < 3; i++)
        {
            // Blocks span 0.66 to 0.84, 0.44 to 0.62 and 0.22 to 0.40, leaving gaps of 0.04.
            float bottom = 0.84f - i * 0.22f, top = bottom - 0.18f;
            float half = widths[i] * 0.5f;
            if (y > top && y < bottom && MathF.Abs(x - 0.5f) < half)
            {
                // A window in each block.
                bool window = MathF.Abs(x - 0.5f) < 0.04f && y > top + 0.05f && y < bottom - 0.05f;
                return !window;
            }
        }
        return MathF.Abs(x - 0.5f) < 0.03f && y > 0.1f && y < 0.18f;
    }

    private static Sprite Make(string name, Func<float, float, bool> inside)
    {
        var texture = new Texture2D(SIZE, SIZE, name) { Wrap = TextureWrapMode.Clamp };
        for (int py = 0; py < SIZE; py++)
        {
            for (int px = 0; px < SIZE; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < SUPERSAMPLE; sy++)
                    for (int sx = 0; sx < SUPERSAMPLE; sx++)
                        if (inside((px + (sx + 0.5f) / SUPERSAMPLE) / SIZE, (py + (sy + 0.5f) / SUPERSAMPLE) / SIZE)) hits++;
                // Partial coverage becomes partial alpha, which smooths edges: 8 hits of 16 give
                // 0.5.
                texture.SetPixel(px, py, Color.White.WithAlpha(hits / (float)(SUPERSAMPLE * SUPERSAMPLE)));
            }
        }
        texture.Apply();
        return new Sprite(texture, name);
    }
}
