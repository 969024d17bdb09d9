using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The main menu's pictures, drawn once in code from distance fields: the icons share one atlas (white shapes,
/// tinted by each image's colour, except the gem, which carries its own colours), the turntable disk, its fixed
/// sheen and the soft glow have textures of their own.
/// </summary>
public static class MenuSprites
{
    private const int CELL = 128;
    private const int COLUMNS = 8;
    private const int ROWS = 2;

    private static Sprite? sStar, sPlay, sPause, sLoading, sLock, sVideo, sDiamond, sGear, sBall, sGift, sBolt, sPlus, sNote, sInfinity, sCircle;
    private static Sprite? sDisk, sSheen, sGlow;

    /// <summary>A five-pointed star with rounded tips (in the atlas, so a row's stars draw in the icons' batch).</summary>
    public static Sprite Star => Icon(ref sStar);
    public static Sprite Play => Icon(ref sPlay);
    public static Sprite Pause => Icon(ref sPause);
    /// <summary>A three-quarter ring with a fading tail; spun while a preview loads.</summary>
    public static Sprite Loading => Icon(ref sLoading);
    public static Sprite Lock => Icon(ref sLock);
    public static Sprite Video => Icon(ref sVideo);
    /// <summary>The diamond currency, in its own cyan and blue.</summary>
    public static Sprite Diamond => Icon(ref sDiamond);
    public static Sprite Gear => Icon(ref sGear);
    /// <summary>A ball with seams, for the shop of ball skins.</summary>
    public static Sprite Ball => Icon(ref sBall);
    /// <summary>A gift box with a bow, for the lucky event.</summary>
    public static Sprite Gift => Icon(ref sGift);
    /// <summary>A lightning bolt, for the challenge.</summary>
    public static Sprite Bolt => Icon(ref sBolt);
    public static Sprite Plus => Icon(ref sPlus);
    public static Sprite Note => Icon(ref sNote);
    public static Sprite Infinity => Icon(ref sInfinity);
    /// <summary>A filled circle with a smooth edge (cheaper to draw than a rounded rectangle of many segments).</summary>
    public static Sprite Circle => Icon(ref sCircle);

    /// <summary>The vinyl disk: grooves, a magenta label with a mark that shows the turn, the spindle hole.</summary>
    public static Sprite Disk => sDisk ??= MakeDisk(512);

    /// <summary>The light's reflection on the disk; it stays still while the disk turns under it.</summary>
    public static Sprite Sheen => sSheen ??= MakeSheen(512);

    /// <summary>A round glow fading out from the centre.</summary>
    public static Sprite Glow => sGlow ??= MakeGlow(256);

    private static Sprite Icon(ref Sprite? slot)
    {
        if (slot == null) BuildAtlas();
        return slot!;
    }

    private static void BuildAtlas()
    {
        var t = new Texture2D(CELL * COLUMNS, CELL * ROWS, "menu-icons") { Wrap = TextureWrapMode.Clamp };
        sPlay = Cell(t, 0, 0, "play", PlayShape);
        sPause = Cell(t, 1, 0, "pause", PauseShape);
        sLoading = Cell(t, 2, 0, "loading", LoadingShape);
        sLock = Cell(t, 3, 0, "lock", LockShape);
        sVideo = Cell(t, 4, 0, "video", VideoShape);
        sDiamond = GemCell(t, 5, 0);
        sGear = Cell(t, 6, 0, "gear", GearShape);
        sBall = Cell(t, 7, 0, "ball", BallShape);
        sGift = Cell(t, 0, 1, "gift", GiftShape);
        sBolt = Cell(t, 1, 1, "bolt", BoltShape);
        sPlus = Cell(t, 2, 1, "plus", PlusShape);
        sNote = Cell(t, 3, 1, "note", NoteShape);
        sInfinity = Cell(t, 4, 1, "infinity", InfinityShape);
        sCircle = Cell(t, 5, 1, "circle", p => Sdf.Circle(p, Vector2.Zero, 0.96f));
        sStar = Cell(t, 6, 1, "star", StarShape);
        t.Apply();
    }

    // ---- icon shapes: signed distance in cell units (the cell spans −1..1, y up), negative inside ----

    private static readonly Vector2[] sPlayTri = { new(-0.38f, 0.56f), new(-0.38f, -0.56f), new(0.58f, 0f) };
    private static float PlayShape(Vector2 p) => Sdf.Polygon(p, sPlayTri) - 0.1f;

    private static readonly Vector2[] sStarPoints = StarPoints();
    private static float StarShape(Vector2 p) => Sdf.Polygon(p, sStarPoints) - 0.05f;

    private static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = i % 2 == 0 ? 0.86f : 0.38f;
            points[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius - 0.06f);
        }
        return points;
    }

    private static float PauseShape(Vector2 p)
        => MathF.Min(Sdf.Box(p, new Vector2(-0.27f, 0f), new Vector2(0.16f, 0.6f), 0.08f),
                     Sdf.Box(p, new Vector2(0.27f, 0f), new Vector2(0.16f, 0.6f), 0.08f));

    // The spinner's alpha comes from LoadingAlpha; its shape is the whole ring.
    private static float LoadingShape(Vector2 p) => MathF.Abs(p.Length() - 0.62f) - 0.13f;

    private static float LoadingAlpha(Vector2 p)
    {
        // Angle measured clockwise from twelve o'clock: the bright head sits at the top, the tail fades behind it.
        float a = MathF.Atan2(p.X, p.Y);
        if (a < 0f) a += MathF.Tau;
        float t = a / MathF.Tau;
        return t > 0.78f ? 0f : 1f - t / 0.78f * 0.85f;
    }

    private static float LockShape(Vector2 p)
    {
        float body = Sdf.Box(p, new Vector2(0f, -0.28f), new Vector2(0.6f, 0.44f), 0.14f);
        var c = new Vector2(0f, 0.18f);
        float arc = MathF.Abs((p - c).Length() - 0.34f) - 0.1f;
        if (p.Y < c.Y) arc = MathF.Min(Sdf.Segment(p, new Vector2(-0.34f, 0.18f), new Vector2(-0.34f, -0.05f)) - 0.1f,
                                       Sdf.Segment(p, new Vector2(0.34f, 0.18f), new Vector2(0.34f, -0.05f)) - 0.1f);
        float hole = MathF.Min(Sdf.Circle(p, new Vector2(0f, -0.2f), 0.12f), Sdf.Box(p, new Vector2(0f, -0.38f), new Vector2(0.05f, 0.14f), 0.03f));
        return MathF.Max(MathF.Min(body, arc), -hole);
    }

    private static readonly Vector2[] sLens = { new(0.3f, 0.02f), new(0.86f, 0.38f), new(0.86f, -0.34f) };
    private static float VideoShape(Vector2 p)
    {
        float body = Sdf.Box(p, new Vector2(-0.18f, 0f), new Vector2(0.55f, 0.42f), 0.14f);
        float lens = Sdf.Polygon(p, sLens) - 0.06f;
        float dot = Sdf.Circle(p, new Vector2(-0.38f, 0.16f), 0.1f);
        return MathF.Max(MathF.Min(body, lens), -dot);
    }

    private static float GearShape(Vector2 p)
    {
        const int teeth = 8;
        float step = MathF.Tau / teeth;
        float a = MathF.Atan2(p.Y, p.X);
        float nearest = MathF.Round(a / step) * step;
        var q = Rotate(p, -nearest);
        float tooth = Sdf.Box(q, new Vector2(0.66f, 0f), new Vector2(0.2f, 0.15f), 0.05f);
        float ring = Sdf.Circle(p, Vector2.Zero, 0.62f);
        float hole = Sdf.Circle(p, Vector2.Zero, 0.24f);
        return MathF.Max(MathF.Min(ring, tooth), -hole);
    }

    private static float BallShape(Vector2 p)
    {
        float ball = Sdf.Circle(p, Vector2.Zero, 0.84f);
        const float seam = 0.05f;
        float seams = MathF.Min(MathF.Abs(p.X) - seam, MathF.Abs(p.Y) - seam);
        seams = MathF.Min(seams, MathF.Abs((p - new Vector2(-1.3f, 0f)).Length() - 0.95f) - seam);
        seams = MathF.Min(seams, MathF.Abs((p - new Vector2(1.3f, 0f)).Length() - 0.95f) - seam);
        return MathF.Max(ball, -seams);
    }

    private static float GiftShape(Vector2 p)
    {
        float body = Sdf.Box(p, new Vector2(0f, -0.34f), new Vector2(0.62f, 0.44f), 0.08f);
        float lid = Sdf.Box(p, new Vector2(0f, 0.22f), new Vector2(0.74f, 0.16f), 0.06f);
        float box = MathF.Min(body, lid);
        float gap = MathF.Abs(p.Y - 0.04f) - 0.035f;
        float ribbon = MathF.Abs(MathF.Abs(p.X) - 0.13f) - 0.035f;
        if (p.Y > 0.4f) ribbon = 1f;
        box = MathF.Max(box, -MathF.Min(gap, ribbon));
        float bow = MathF.Min(MathF.Abs((p - new Vector2(-0.24f, 0.56f)).Length() - 0.16f) - 0.07f,
                              MathF.Abs((p - new Vector2(0.24f, 0.56f)).Length() - 0.16f) - 0.07f);
        return MathF.Min(box, bow);
    }

    private static readonly Vector2[] sBoltPoints =
    {
        new(0.22f, 0.92f), new(-0.56f, -0.08f), new(-0.06f, -0.08f), new(-0.24f, -0.92f), new(0.58f, 0.14f), new(0.06f, 0.14f),
    };
    private static float BoltShape(Vector2 p) => Sdf.Polygon(p, sBoltPoints) - 0.04f;

    private static float PlusShape(Vector2 p)
        => MathF.Min(Sdf.Box(p, Vector2.Zero, new Vector2(0.66f, 0.17f), 0.1f), Sdf.Box(p, Vector2.Zero, new Vector2(0.17f, 0.66f), 0.1f));

    private static readonly Vector2[] sFlag = { new(0.02f, 0.78f), new(0.02f, 0.46f), new(0.52f, 0.22f), new(0.52f, 0.56f) };
    private static float NoteShape(Vector2 p)
    {
        var head = Rotate(p - new Vector2(-0.26f, -0.5f), 0.45f);
        float headD = (new Vector2(head.X / 1.25f, head.Y).Length() - 0.26f) * 0.9f;
        float stem = Sdf.Box(p, new Vector2(-0.02f, 0.1f), new Vector2(0.075f, 0.68f), 0.03f);
        float flag = Sdf.Polygon(p, sFlag) - 0.02f;
        return MathF.Min(MathF.Min(headD, stem), flag);
    }

    private static float InfinityShape(Vector2 p)
    {
        var q = new Vector2(MathF.Abs(p.X) - 0.36f, p.Y);
        return MathF.Abs(q.Length() - 0.3f) - 0.1f;
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    // ---- rasterising ----

    private static Sprite Cell(Texture2D t, int column, int row, string name, Func<Vector2, float> shape)
    {
        Func<Vector2, float>? alpha = name == "loading" ? LoadingAlpha : null;
        int x0 = column * CELL, y0 = row * CELL;
        float px = 2f / CELL;
        for (int y = 0; y < CELL; y++)
        {
            for (int x = 0; x < CELL; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float cover = Sdf.Cover(shape(p), px);
                if (alpha != null) cover *= alpha(p);
                t.SetPixel(x0 + x, y0 + y, Color.White.WithAlpha(cover));
            }
        }
        // One texel of padding keeps the neighbour's edge out of the filtered border.
        return new Sprite(t, x0 + 1, y0 + 1, CELL - 2, CELL - 2, "menu-" + name);
    }

    private static readonly Vector2[] sGem = { new(-0.38f, 0.52f), new(0.38f, 0.52f), new(0.8f, 0.12f), new(0f, -0.78f), new(-0.8f, 0.12f) };
    private static readonly Color sGemLight = Hex(0xC8FFFF), sGemTable = Hex(0x7DF9FF), sGemMid = Hex(0x2CC8FF),
        sGemDark = Hex(0x1B5BFF), sGemDeep = Hex(0x4A1FD8), sGemEdge = Hex(0xE8FFFF);

    private static Sprite GemCell(Texture2D t, int column, int row)
    {
        int x0 = column * CELL, y0 = row * CELL;
        float px = 2f / CELL;
        for (int y = 0; y < CELL; y++)
        {
            for (int x = 0; x < CELL; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float d = Sdf.Polygon(p, sGem) - 0.03f;
                float cover = Sdf.Cover(d, px);
                Color c;
                // Crown: a bright table between two side facets; pavilion: a lit and a shaded half.
                if (p.Y > 0.12f) c = p.X < -0.22f ? sGemLight : p.X > 0.22f ? sGemMid : sGemTable;
                else c = p.X < 0f ? sGemMid : p.Y > -0.3f ? sGemDark : sGemDeep;
                // A thin light line along the girdle and the facet edges.
                if (MathF.Abs(p.Y - 0.12f) < 0.025f && d < -0.02f) c = sGemEdge;
                t.SetPixel(x0 + x, y0 + y, c.WithAlpha(cover));
            }
        }
        return new Sprite(t, x0 + 1, y0 + 1, CELL - 2, CELL - 2, "menu-diamond");
    }

    private static readonly Color sVinyl = Hex(0x0C0A17), sVinylRim = Hex(0x2C2648), sLabelTop = Hex(0xFF2BD6), sLabelBottom = Hex(0x6A14FF);

    private static Sprite MakeDisk(int size)
    {
        var t = new Texture2D(size, size, "menu-disk") { Wrap = TextureWrapMode.Clamp };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float r = p.Length();
                float cover = Sdf.Cover(r - 0.985f, px);
                if (cover <= 0f) { t.SetPixel(x, y, Color.White.WithAlpha(0f)); continue; }
                Color c;
                if (r > 0.93f) c = Color.Lerp(sVinyl, sVinylRim, (r - 0.93f) / 0.055f);
                else if (r > 0.36f)
                {
                    // Grooves: fine rings, a few wider gaps between tracks.
                    float groove = 0.5f + 0.5f * MathF.Sin(r * 330f);
                    float track = MathF.Abs(MathF.Sin(r * 17f)) < 0.06f ? 0.35f : 1f;
                    float k = 0.045f + 0.075f * groove * track;
                    c = new Color(sVinyl.R + k * 0.8f, sVinyl.G + k * 0.75f, sVinyl.B + k, 1f);
                }
                else if (r > 0.335f) c = Hex(0x1A1530);
                else
                {
                    // The label: a diagonal gradient, a ring near its edge and a short arc under the centre that
                    // shows the turn (the print over the top is lettering of its own, see DiskPrint).
                    float g = Math.Clamp((p.Y - p.X) * 0.75f + 0.5f, 0f, 1f);
                    c = Color.Lerp(sLabelBottom, sLabelTop, g);
                    if (MathF.Abs(r - 0.3f) < 0.007f) c = Color.Lerp(c, Color.White, 0.65f);
                    float a = MathF.Atan2(p.Y, p.X);
                    if (MathF.Abs(r - 0.17f) < 0.012f && a < -0.9f && a > -2.3f) c = Color.Lerp(c, Color.White, 0.55f);
                    if (MathF.Abs(r - 0.075f) < 0.008f) c = Color.Lerp(c, Hex(0x2A0A55), 0.6f);
                }
                float hole = Sdf.Cover(0.03f - r, px);
                c = Color.Lerp(c, Hex(0x05040B), 1f - hole);
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        }
        t.Apply();
        return new Sprite(t, "menu-disk");
    }

    private static Sprite MakeSheen(int size)
    {
        var t = new Texture2D(size, size, "menu-sheen") { Wrap = TextureWrapMode.Clamp };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float r = p.Length();
                float a = MathF.Atan2(p.Y, p.X) - MathF.PI / 4f;
                float band = MathF.Pow(MathF.Max(0f, MathF.Cos(2f * a)), 10f);
                float radial = Sdf.Cover(0.36f - r, px) > 0.5f ? 0f : Math.Clamp((0.94f - r) / 0.1f, 0f, 1f) * Math.Clamp((r - 0.36f) / 0.08f, 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(band * radial * 0.3f));
            }
        }
        t.Apply();
        return new Sprite(t, "menu-sheen");
    }

    private static Sprite MakeGlow(int size)
    {
        var t = new Texture2D(size, size, "menu-glow") { Wrap = TextureWrapMode.Clamp };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                float r = MathF.Min(1f, p.Length());
                float a = MathF.Pow(1f - r, 2.2f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        }
        t.Apply();
        return new Sprite(t, "menu-glow");
    }

    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Signed distances of simple shapes (negative inside) and their anti-aliased coverage.</summary>
    private static class Sdf
    {
        /// <summary>Share of a pixel of width <paramref name="pixel"/> covered by the shape at distance d.</summary>
        public static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);

        public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

        public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        public static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a;
            var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - ba * h).Length();
        }

        /// <summary>Exact distance to a simple polygon (any winding), negative inside by the even-odd rule.</summary>
        public static float Polygon(Vector2 p, Vector2[] v)
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, Segment(p, v[j], v[i]));
                var a = v[i];
                var b = v[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }
    }
}
