using System.Numerics;
using static Velmora.Game.Art.ShapeDistance;

namespace Velmora.Game.Art;

/// <summary>
/// The application icon, drawn in code at any size: a neon hoop seen from above and behind on a violet tile, with a
/// ball dropping into it and the arc it flew. The window, the desktop entry and the bundles all use these pixels.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the packages carry (the freedesktop icon theme's and the bundles' usual ones).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 TileTop = Rgb(0x3A, 0x12, 0x6E);
    private static readonly Vector3 TileBottom = Rgb(0x0B, 0x10, 0x33);
    private static readonly Vector3 Cyan = Rgb(0x00, 0xF0, 0xFF);
    private static readonly Vector3 Magenta = Rgb(0xFF, 0x2E, 0xE6);
    private static readonly Vector3 Gold = Rgb(0xFF, 0xD3, 0x4D);

    /// <summary>Straight (not premultiplied) RGBA bytes, rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Render(int size)
    {
        if (size is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 1 to 4096 pixels");
        var rgba = new byte[size * size * 4];
        // Small icons are sampled more finely so the thin rim survives.
        int ss = size <= 32 ? 4 : size <= 128 ? 3 : 2;
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) * pixel - 1f, 1f - (y + (sy + 0.5f) / ss) * pixel);
                        sum += Sample(p, pixel / ss);
                    }
                }
                var c = sum / (ss * ss);
                int i = (y * size + x) * 4;
                float a = c.W;
                rgba[i + 3] = ToByte(a);
                if (a <= 0f) continue;
                // Colours were summed premultiplied; the bytes are straight.
                rgba[i] = ToByte(c.X / a);
                rgba[i + 1] = ToByte(c.Y / a);
                rgba[i + 2] = ToByte(c.Z / a);
            }
        }
        return rgba;
    }

    // Premultiplied colour of one sample point (square −1..1, y up).
    private static Vector4 Sample(Vector2 p, float pixel)
    {
        float tile = Box(p, Vector2.Zero, new Vector2(0.94f), 0.3f);
        float tileCover = Cover(tile, pixel);
        if (tileCover <= 0f) return Vector4.Zero;

        var color = Vector3.Lerp(TileBottom, TileTop, Math.Clamp((p.Y + 1f) * 0.5f, 0f, 1f));

        // The flight: a dotted arc from the top left into the hoop.
        float arc = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            float t = k / 4f;
            var at = new Vector2(-0.62f + 0.62f * t, 0.62f - 0.15f * t - 0.55f * t * t);
            arc = MathF.Min(arc, Circle(p, at, 0.035f + 0.02f * t));
        }
        color = Over(color, Magenta, Cover(arc, pixel) * 0.75f);

        // The hoop: a flat ellipse ring with a soft glow under it.
        var hoopCentre = new Vector2(0.04f, -0.38f);
        var q = p - hoopCentre;
        float ring = MathF.Abs(Ellipse(q, new Vector2(0.6f, 0.2f))) - 0.07f;
        float glow = MathF.Exp(-MathF.Max(ring, 0f) * 9f) * 0.45f;
        color = Over(color, Cyan, glow);

        // The ball: behind the hoop's front rim, in front of its back rim.
        var ballCentre = new Vector2(0.04f, -0.3f);
        float ball = Circle(p, ballCentre, 0.25f);
        bool front = q.Y < 0f;
        if (!front) color = Over(color, Cyan, Cover(ring, pixel));
        float shade = Math.Clamp(0.55f + 0.6f * Vector2.Dot(Vector2.Normalize(p - ballCentre + new Vector2(1e-4f)), new Vector2(-0.6f, 0.8f)), 0.35f, 1f);
        color = Over(color, Gold * shade, Cover(ball, pixel));
        float seam = MathF.Max(Ring(p, ballCentre + new Vector2(0.2f, 0.15f), 0.3f, 0.02f), ball);
        color = Over(color, Rgb(0x8A, 0x4B, 0x00), Cover(seam, pixel) * 0.8f);
        if (front) color = Over(color, Cyan, Cover(ring, pixel));

        return new Vector4(color * tileCover, tileCover);
    }

    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static Vector3 Over(Vector3 under, Vector3 over, float amount) => Vector3.Lerp(under, over, Math.Clamp(amount, 0f, 1f));

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
