using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The lucky event's own icons, drawn once in code from distance fields into one small atlas of white shapes
/// tinted by each image: the key, the check mark of a won prize, the back arrow and a four-pointed sparkle.
/// </summary>
public static class LuckySprites
{
    private const int CELL = 128;
    private const int COLUMNS = 4;

    private static Sprite? sKey, sCheck, sBack, sSparkle;

    public static Sprite Key => Icon(ref sKey);
    public static Sprite Check => Icon(ref sCheck);
    public static Sprite Back => Icon(ref sBack);
    public static Sprite Sparkle => Icon(ref sSparkle);

    private static Sprite Icon(ref Sprite? slot)
    {
        if (slot == null) BuildAtlas();
        return slot!;
    }

    private static void BuildAtlas()
    {
        var t = new Texture2D(CELL * COLUMNS, CELL, "lucky-icons") { Wrap = TextureWrapMode.Clamp };
        sKey = Cell(t, 0, "key", KeyShape);
        sCheck = Cell(t, 1, "check", CheckShape);
        sBack = Cell(t, 2, "back", BackShape);
        sSparkle = Cell(t, 3, "sparkle", SparkleShape);
        t.Apply();
    }

    private static Sprite Cell(Texture2D t, int column, string name, Func<Vector2, float> shape)
    {
        int x0 = column * CELL;
        float px = 2f / CELL;
        for (int y = 0; y < CELL; y++)
        {
            for (int x = 0; x < CELL; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float cover = Math.Clamp(0.5f - shape(p) / px, 0f, 1f);
                t.SetPixel(x0 + x, y, Color.White.WithAlpha(cover));
            }
        }
        // A texel of padding keeps the neighbouring cell out of the filtered edge.
        return new Sprite(t, x0 + 1, 1, CELL - 2, CELL - 2, "lucky-" + name);
    }

    // ---- shapes: signed distance in cell units (the cell spans −1..1, y up), negative inside ----

    private static float KeyShape(Vector2 p)
    {
        // Seen lying down, bit to the right: a ring bow, a shaft, two teeth below it.
        p = Rotate(p, -0.6f);
        var bow = new Vector2(-0.46f, 0f);
        float ring = MathF.Abs((p - bow).Length() - 0.25f) - 0.1f;
        float shaft = Segment(p, new Vector2(-0.2f, 0f), new Vector2(0.8f, 0f)) - 0.085f;
        float tooth1 = Segment(p, new Vector2(0.46f, 0f), new Vector2(0.46f, -0.26f)) - 0.075f;
        float tooth2 = Segment(p, new Vector2(0.7f, 0f), new Vector2(0.7f, -0.2f)) - 0.075f;
        return MathF.Min(MathF.Min(ring, shaft), MathF.Min(tooth1, tooth2));
    }

    private static float CheckShape(Vector2 p)
        => MathF.Min(Segment(p, new Vector2(-0.52f, 0.02f), new Vector2(-0.14f, -0.38f)),
                     Segment(p, new Vector2(-0.14f, -0.38f), new Vector2(0.58f, 0.44f))) - 0.13f;

    private static float BackShape(Vector2 p)
    {
        float stem = Segment(p, new Vector2(-0.5f, 0f), new Vector2(0.55f, 0f));
        float up = Segment(p, new Vector2(-0.5f, 0f), new Vector2(-0.08f, 0.42f));
        float down = Segment(p, new Vector2(-0.5f, 0f), new Vector2(-0.08f, -0.42f));
        return MathF.Min(stem, MathF.Min(up, down)) - 0.11f;
    }

    private static float SparkleShape(Vector2 p)
    {
        // Four concave points: the union of two thin diamonds, rounded a little.
        var a = Vector2.Abs(p);
        float vertical = a.X / 0.2f + a.Y / 0.95f - 1f;
        float horizontal = a.X / 0.95f + a.Y / 0.2f - 1f;
        return MathF.Min(vertical, horizontal) * 0.18f;
    }

    private static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }
}
