using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.Art.ShapeDistance;

namespace Velmora.Game.UI;

/// <summary>
/// The icons of the result, settings and rating screens, drawn once in code as white shapes on transparency (tinted
/// by each image's colour): the countdown ring, glows, the video camera, arrows, close, share, home, retry, and the
/// settings rows' globe, phone, shield and page.
/// </summary>
public static class IconSprites
{
    private const int SIZE = 128;
    private const int SUPERSAMPLE = 3;

    private static Sprite? sRing, sGlow, sVideo, sChevron, sBack, sClose, sShare, sHome, sRetry, sPlay, sGlobe, sPhone, sShield, sPage, sCheck;

    /// <summary>A thin full circle: the countdown ring and the star halo.</summary>
    public static Sprite Ring => sRing ??= Make("icon-ring", p => Velmora.Game.Art.ShapeDistance.Ring(p, Vector2.Zero, 0.86f, 0.1f));

    /// <summary>A soft round glow, brightest at its centre.</summary>
    public static Sprite Glow => sGlow ??= MakeGlow();

    /// <summary>A video camera: the watch-a-video buttons.</summary>
    public static Sprite Video => sVideo ??= Make("icon-video", p => MathF.Min(
        Box(p, new Vector2(-0.22f, 0f), new Vector2(0.58f, 0.44f), 0.14f),
        Poly(p, new Vector2(0.42f, 0f), new Vector2(0.92f, 0.4f), new Vector2(0.92f, -0.4f)) - 0.02f));

    /// <summary>A chevron pointing right: a row that opens something.</summary>
    public static Sprite Chevron => sChevron ??= Make("icon-chevron", p => MathF.Min(
        Seg(p, new Vector2(-0.22f, 0.55f), new Vector2(0.3f, 0f), 0.12f),
        Seg(p, new Vector2(0.3f, 0f), new Vector2(-0.22f, -0.55f), 0.12f)));

    /// <summary>An arrow pointing left: back.</summary>
    public static Sprite Back => sBack ??= Make("icon-back", p => MathF.Min(Seg(p, new Vector2(-0.62f, 0f), new Vector2(0.66f, 0f), 0.11f),
        MathF.Min(Seg(p, new Vector2(-0.62f, 0f), new Vector2(-0.1f, 0.52f), 0.11f), Seg(p, new Vector2(-0.62f, 0f), new Vector2(-0.1f, -0.52f), 0.11f))));

    /// <summary>A cross: close.</summary>
    public static Sprite Close => sClose ??= Make("icon-close", p => MathF.Min(
        Seg(p, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0.12f),
        Seg(p, new Vector2(-0.5f, 0.5f), new Vector2(0.5f, -0.5f), 0.12f)));

    /// <summary>Three joined dots: share.</summary>
    public static Sprite Share => sShare ??= Make("icon-share", p =>
    {
        Vector2 a = new(0.48f, 0.56f), b = new(-0.48f, 0f), c = new(0.48f, -0.56f);
        float d = MathF.Min(Circle(p, a, 0.24f), MathF.Min(Circle(p, b, 0.24f), Circle(p, c, 0.24f)));
        return MathF.Min(d, MathF.Min(Seg(p, a, b, 0.075f), Seg(p, b, c, 0.075f)));
    });

    /// <summary>A house: home.</summary>
    public static Sprite Home => sHome ??= Make("icon-home", p =>
    {
        float roof = Poly(p, new Vector2(0f, 0.82f), new Vector2(-0.86f, 0.02f), new Vector2(0.86f, 0.02f)) - 0.04f;
        float body = Box(p, new Vector2(0f, -0.38f), new Vector2(0.56f, 0.44f), 0.06f);
        float door = Box(p, new Vector2(0f, -0.55f), new Vector2(0.17f, 0.3f), 0.04f);
        return MathF.Max(MathF.Min(roof, body), -door);
    });

    /// <summary>A circular arrow: play again.</summary>
    public static Sprite Retry => sRetry ??= Make("icon-retry", p =>
    {
        // An arc of three quarters of a turn with its gap at the upper right, and an arrow head at its end.
        float angle = MathF.Atan2(p.Y, p.X);
        float arc = angle > 0.15f && angle < 1.45f ? float.MaxValue : Velmora.Game.Art.ShapeDistance.Ring(p, Vector2.Zero, 0.6f, 0.12f);
        var tip = new Vector2(MathF.Cos(1.45f), MathF.Sin(1.45f)) * 0.6f;
        float head = Poly(p, tip + new Vector2(0.36f, 0.02f), tip + new Vector2(-0.12f, 0.32f), tip + new Vector2(-0.12f, -0.3f));
        return MathF.Min(arc, head);
    });

    /// <summary>A tick: the chosen entry.</summary>
    public static Sprite Check => sCheck ??= Make("icon-check", p => MathF.Min(
        Seg(p, new Vector2(-0.6f, 0.02f), new Vector2(-0.18f, -0.42f), 0.13f),
        Seg(p, new Vector2(-0.18f, -0.42f), new Vector2(0.62f, 0.46f), 0.13f)));

    /// <summary>A triangle pointing right: play.</summary>
    public static Sprite Play => sPlay ??= Make("icon-play",
        p => Poly(p, new Vector2(0.72f, 0f), new Vector2(-0.5f, 0.7f), new Vector2(-0.5f, -0.7f)) - 0.04f);

    /// <summary>A globe: the language row.</summary>
    public static Sprite Globe => sGlobe ??= Make("icon-globe", p =>
    {
        float outline = Velmora.Game.Art.ShapeDistance.Ring(p, Vector2.Zero, 0.78f, 0.08f);
        float meridian = MathF.Abs(Ellipse(p, new Vector2(0.34f, 0.78f))) - 0.07f;
        float equator = Seg(p, new Vector2(-0.78f, 0f), new Vector2(0.78f, 0f), 0.07f);
        float axis = Seg(p, new Vector2(0f, -0.78f), new Vector2(0f, 0.78f), 0.07f);
        return MathF.Min(MathF.Min(outline, meridian), MathF.Min(equator, axis));
    });

    /// <summary>A phone with two shaking lines: the vibration row.</summary>
    public static Sprite Phone => sPhone ??= Make("icon-phone", p =>
    {
        float body = MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.32f, 0.62f), 0.12f)) - 0.07f;
        float left = Seg(p, new Vector2(-0.62f, 0.32f), new Vector2(-0.62f, -0.32f), 0.07f);
        float right = Seg(p, new Vector2(0.62f, 0.32f), new Vector2(0.62f, -0.32f), 0.07f);
        float dot = Circle(p, new Vector2(0f, -0.44f), 0.07f);
        return MathF.Min(MathF.Min(body, dot), MathF.Min(left, right));
    });

    /// <summary>A shield: the privacy row.</summary>
    public static Sprite Shield => sShield ??= Make("icon-shield", p =>
    {
        float shield = Poly(p, new Vector2(0f, 0.8f), new Vector2(0.66f, 0.52f), new Vector2(0.6f, -0.12f), new Vector2(0f, -0.82f),
            new Vector2(-0.6f, -0.12f), new Vector2(-0.66f, 0.52f));
        float tick = MathF.Min(Seg(p, new Vector2(-0.26f, 0f), new Vector2(-0.06f, -0.22f), 0.08f),
            Seg(p, new Vector2(-0.06f, -0.22f), new Vector2(0.3f, 0.22f), 0.08f));
        return MathF.Min(MathF.Abs(shield) - 0.07f, tick);
    });

    /// <summary>A page with lines: the terms row.</summary>
    public static Sprite Page => sPage ??= Make("icon-page", p =>
    {
        float page = MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.5f, 0.7f), 0.1f)) - 0.07f;
        float lines = MathF.Min(Seg(p, new Vector2(-0.24f, 0.3f), new Vector2(0.24f, 0.3f), 0.06f),
            MathF.Min(Seg(p, new Vector2(-0.24f, 0f), new Vector2(0.24f, 0f), 0.06f), Seg(p, new Vector2(-0.24f, -0.3f), new Vector2(0.1f, -0.3f), 0.06f)));
        return MathF.Min(page, lines);
    });

    // ---- raster ----

    // Coverage of the shape inside (distance below 0), sampled a few times per pixel for smooth edges.
    private static Sprite Make(string name, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(SIZE, SIZE, name) { Wrap = TextureWrapMode.Clamp };
        const int samples = SUPERSAMPLE * SUPERSAMPLE;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SUPERSAMPLE; sy++)
                    for (int sx = 0; sx < SUPERSAMPLE; sx++)
                    {
                        // Texture rows run top-down; shapes are written with y up.
                        var p = new Vector2((x + (sx + 0.5f) / SUPERSAMPLE) / SIZE * 2f - 1f, 1f - (y + (sy + 0.5f) / SUPERSAMPLE) / SIZE * 2f);
                        if (distance(p) <= 0f) hits++;
                    }
                texture.SetPixel(x, y, Color.White.WithAlpha(hits / (float)samples));
            }
        }
        texture.Apply();
        return new Sprite(texture, name);
    }

    private static Sprite MakeGlow()
    {
        var texture = new Texture2D(SIZE, SIZE, "icon-glow") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE * 2f - 1f, (y + 0.5f) / SIZE * 2f - 1f);
                float k = MathF.Max(0f, 1f - p.Length());
                texture.SetPixel(x, y, Color.White.WithAlpha(k * k));
            }
        texture.Apply();
        return new Sprite(texture, "icon-glow");
    }
}
