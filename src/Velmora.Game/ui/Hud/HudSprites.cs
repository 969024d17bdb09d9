using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// Pictures of the HUD and its popups, drawn once in code from distance functions: white on transparency, tinted by
/// each image's colour. Shapes are laid out on a unit square with y down (texture rows run top-down).
/// </summary>
public static class HudSprites
{
    private const int SIZE = 128;
    private const int SUPERSAMPLE = 4;
    /// <summary>How far the hand's rim reaches past its fill, on the unit square.</summary>
    private const float HAND_RIM = 0.04f;

    private static Sprite? sHand, sHandRim, sArrowLeft, sArrowRight, sCamera, sSparkle;

    /// <summary>A hand pointing up, its fingertip at the top centre of the sprite.</summary>
    public static Sprite Hand => sHand ??= Bake("hud-hand", p => HandShape(p, creases: true));

    /// <summary>The hand's silhouette grown by a rim, drawn dark under <see cref="Hand"/>.</summary>
    public static Sprite HandRim => sHandRim ??= Bake("hud-hand-rim", p => HandShape(p, creases: false) - HAND_RIM);

    /// <summary>A rounded chevron pointing left.</summary>
    public static Sprite ArrowLeft => sArrowLeft ??= Bake("hud-arrow-left", p => Chevron(p, -1f));

    /// <summary>A rounded chevron pointing right.</summary>
    public static Sprite ArrowRight => sArrowRight ??= Bake("hud-arrow-right", p => Chevron(p, 1f));

    /// <summary>A video camera, crossed out: no video to watch.</summary>
    public static Sprite NoVideo => sCamera ??= Bake("hud-no-video", p => NoVideoShape(p));

    /// <summary>A four-pointed sparkle.</summary>
    public static Sprite Sparkle => sSparkle ??= Bake("hud-sparkle", p => SparkleShape(p));

    /// <summary>Where the fingertip of <see cref="Hand"/> lies, as a share of the sprite from its top-left corner.</summary>
    public static readonly Vector2 HandFingertip = new(0.40f, 0.07f);

    // ---------------------------------------------------------------- shapes (negative inside)

    private static float HandShape(Vector2 p, bool creases)
    {
        float palm = RoundBox(p, new Vector2(0.58f, 0.68f), new Vector2(0.22f, 0.16f), 0.12f);
        float curled = Circle(p, new Vector2(0.555f, 0.50f), 0.085f);
        curled = SmoothMin(curled, Circle(p, new Vector2(0.685f, 0.525f), 0.08f), 0.02f);
        curled = SmoothMin(curled, Circle(p, new Vector2(0.795f, 0.575f), 0.07f), 0.02f);
        float d = SmoothMin(palm, curled, 0.05f);
        d = SmoothMin(d, Capsule(p, new Vector2(0.40f, 0.74f), new Vector2(0.22f, 0.56f), 0.075f), 0.04f);   // thumb
        d = SmoothMin(d, Capsule(p, new Vector2(0.40f, 0.17f), new Vector2(0.40f, 0.60f), 0.10f), 0.03f);   // index finger
        d = MathF.Min(d, RoundBox(p, new Vector2(0.58f, 0.89f), new Vector2(0.16f, 0.055f), 0.03f));          // cuff
        if (!creases) return d;
        // Thin cuts between the fingers let the dark rim below show through as lines.
        float cut = Capsule(p, new Vector2(0.505f, 0.50f), new Vector2(0.505f, 0.60f), 0.012f);
        cut = MathF.Min(cut, Capsule(p, new Vector2(0.625f, 0.47f), new Vector2(0.625f, 0.57f), 0.012f));
        cut = MathF.Min(cut, Capsule(p, new Vector2(0.745f, 0.51f), new Vector2(0.745f, 0.60f), 0.012f));
        cut = MathF.Min(cut, Capsule(p, new Vector2(0.40f, 0.835f), new Vector2(0.76f, 0.835f), 0.012f));
        return MathF.Max(d, -cut);
    }

    // Polynomial smooth minimum: joins two shapes with a fillet of about k.
    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    private static float Chevron(Vector2 p, float direction)
    {
        float tip = direction < 0f ? 0.28f : 0.72f, back = direction < 0f ? 0.66f : 0.34f;
        float upper = Capsule(p, new Vector2(back, 0.18f), new Vector2(tip, 0.5f), 0.09f);
        float lower = Capsule(p, new Vector2(tip, 0.5f), new Vector2(back, 0.82f), 0.09f);
        return MathF.Min(upper, lower);
    }

    private static float NoVideoShape(Vector2 p)
    {
        float body = RoundBox(p, new Vector2(0.42f, 0.5f), new Vector2(0.28f, 0.2f), 0.06f);
        float lens = Triangle(p, new Vector2(0.72f, 0.5f), new Vector2(0.94f, 0.3f), new Vector2(0.94f, 0.7f)) - 0.02f;
        float camera = MathF.Min(body, lens);
        // The slash cuts a gap through the camera and is drawn inside it.
        float slash = Capsule(p, new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), 0.045f);
        float gap = Capsule(p, new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), 0.10f);
        return MathF.Min(MathF.Max(camera, -gap), slash);
    }

    private static float SparkleShape(Vector2 p)
    {
        var q = new Vector2(MathF.Abs(p.X - 0.5f), MathF.Abs(p.Y - 0.5f));
        // A concave four-point star: the sum of square roots bulges inwards between the points.
        float k = MathF.Sqrt(q.X) + MathF.Sqrt(q.Y);
        return k - MathF.Sqrt(0.46f);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    // Exact inside; outside it reads the farthest edge line, which is close enough for small rims.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = EdgeDistance(p, a, b);
        d = MathF.Max(d, EdgeDistance(p, b, c));
        return MathF.Max(d, EdgeDistance(p, c, a));
    }

    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        // Corners run clockwise on screen (y down), so the outward normal is the edge turned a quarter to its left.
        var n = new Vector2(e.Y, -e.X);
        return Vector2.Dot(p - a, n);
    }

    // ---------------------------------------------------------------- baking

    private static Sprite Bake(string name, Func<Vector2, float> shape)
    {
        var texture = new Texture2D(SIZE, SIZE, name) { Wrap = TextureWrapMode.Clamp };
        const float step = 1f / (SIZE * SUPERSAMPLE);
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SUPERSAMPLE; sy++)
                    for (int sx = 0; sx < SUPERSAMPLE; sx++)
                    {
                        var p = new Vector2((x * SUPERSAMPLE + sx + 0.5f) * step, (y * SUPERSAMPLE + sy + 0.5f) * step);
                        if (shape(p) < 0f) hits++;
                    }
                texture.SetPixel(x, y, Color.White.WithAlpha(hits / (float)(SUPERSAMPLE * SUPERSAMPLE)));
            }
        }
        texture.Apply();
        return new Sprite(texture, name);
    }
}
