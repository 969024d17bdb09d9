using Velmora.Engine;
using static Velmora.Game.Art.ArtKit;

namespace Velmora.Game.Art;

/// <summary>
/// The level backgrounds, made in code: three scenes (a neon skyline, a striped sun over mountains, a club of light
/// beams), each painted in the three themes whose colours the basket's rim follows: cyan, coral and magenta.
/// </summary>
public static class BackgroundLooks
{
    /// <summary>Number of background scenes.</summary>
    public const int SceneCount = 3;
    /// <summary>Number of colour themes per scene.</summary>
    public const int ThemeCount = 3;
    /// <summary>Size of a layer's picture (portrait, the window's shape).</summary>
    public const int Width = 144, Height = 256;
    /// <summary>Height of the horizon on the layer, seen from the level camera (0 bottom, 1 top).</summary>
    public const float Horizon = 0.6f;

    public static readonly string[] SceneNames = { "skyline", "sunset", "club" };

    /// <summary>The two colours of a theme: the rim's main colour and its partner.</summary>
    public static (Color Main, Color Second) ThemeColors(int theme) => (((theme % ThemeCount) + ThemeCount) % ThemeCount) switch
    {
        1 => (Hex(0xFF4C4C), Hex(0xFF7F45)),
        2 => (Hex(0xFF00FF), Hex(0x7B00FF)),
        _ => (Hex(0x00FFFF), Hex(0x005DFF)),
    };

    public static readonly Color Night = Hex(0x050821);
    public static readonly Color Navy = Hex(0x0B1140);
    public static readonly Color Violet = Hex(0x2A1260);

    private static readonly object sLock = new();
    private static readonly Texture2D?[,] sLayers = new Texture2D?[SceneCount, ThemeCount];

    /// <summary>The picture of one theme of one scene (made once, then shared).</summary>
    public static Texture2D Layer(int scene, int theme)
    {
        scene = ((scene % SceneCount) + SceneCount) % SceneCount;
        theme = ((theme % ThemeCount) + ThemeCount) % ThemeCount;
        lock (sLock)
        {
            return sLayers[scene, theme] ??= Paint(scene, theme);
        }
    }

    /// <summary>A layer's material: unlit, see-through (for the cross-fade), drawn before everything else that is see-through.</summary>
    public static Material LayerMaterial(Texture2D picture) => new("background " + picture.Name)
    {
        Texture = picture,
        Unlit = true,
        Transparent = true,
        Fog = false,
        RenderQueue = RenderQueues.Transparent - 100,
    };

    private static Texture2D Paint(int scene, int theme)
    {
        var (main, second) = ThemeColors(theme);
        var tex = new Texture2D(Width, Height, $"{SceneNames[scene]} {theme}") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width, v = 1f - (y + 0.5f) / Height;
                var c = scene switch
                {
                    1 => Sunset(u, v, main, second),
                    2 => Club(u, v, main, second),
                    _ => Skyline(u, v, main, second),
                };
                tex.SetPixel(x, y, c.WithAlpha(1f));
            }
        tex.Apply();
        return tex;
    }

    private static Color Sky(float v, Color main, Color second)
    {
        float h = v - Horizon;
        var c = Color.Lerp(Violet, Night, Smooth(0f, 0.4f, h));
        c = Color.Lerp(c, Navy, Smooth(-0.05f, -0.5f, h));
        // The glow of the horizon in the theme's colours.
        float glow = MathF.Exp(-MathF.Abs(h) * 14f);
        c = Add(c, second, glow * 0.55f);
        c = Add(c, main, MathF.Exp(-MathF.Abs(h) * 40f) * 0.5f);
        return c;
    }

    private static Color Stars(Color c, float u, float v, int seed)
    {
        if (v < Horizon + 0.05f) return c;
        float s = Hash((int)(u * 140f), (int)(v * 250f), seed);
        if (s > 0.985f) c = Add(c, Color.White, (s - 0.985f) / 0.015f * 0.8f * Smooth(Horizon, 1f, v));
        return c;
    }

    /// <summary>Where the lane's far end meets the background, seen from the level camera.</summary>
    public const float Ground = 0.34f;

    /// <summary>Towers against the horizon glow, with a few lit windows and a neon line along the roofs.</summary>
    private static Color Skyline(float u, float v, Color main, Color second)
    {
        var c = Stars(Sky(v, main, second), u, v, 1);
        // Two rows of towers standing on the ground line: far ones low and hazy, near ones taller and dark.
        for (int row = 0; row < 2; row++)
        {
            float cells = row == 0 ? 26f : 14f;
            int i = (int)MathF.Floor(u * cells);
            float top = row == 0
                ? Horizon - 0.06f + 0.07f * Hash(i, 3, 5)
                : Ground + 0.08f + 0.2f * MathF.Pow(Hash(i, 7, 9), 1.8f);
            if (v > top || v < Ground) continue;
            float fx = Fract(u * cells);
            if (row == 1 && (fx < 0.06f || fx > 0.94f)) continue;   // gaps between the near towers
            if (row == 0)
            {
                c = Color.Lerp(Violet, second, 0.3f) * 0.55f;
                continue;
            }
            var body = Color.Lerp(Night, Violet, 0.25f * (1f - (top - v) / 0.3f));
            float wx = Fract(fx * 5f), wy = Fract(v * 70f);
            bool window = wx > 0.35f && wx < 0.65f && wy > 0.4f && wy < 0.7f;
            if (window && Hash(i * 13 + (int)(fx * 5f), (int)(v * 70f), 2) > 0.8f) body = Color.Lerp(body, main, 0.55f);
            float roof = 1f - Smooth(0f, 0.005f, top - v);
            c = Add(body.WithAlpha(1f), main, roof * 0.9f);
            break;
        }
        // The ground line glows where the lane ends.
        return Add(c, second, MathF.Exp(-MathF.Abs(v - Ground) * 80f) * 0.5f);
    }

    /// <summary>A huge striped sun sinking behind dark ridges, over a glowing plain.</summary>
    private static Color Sunset(float u, float v, Color main, Color second)
    {
        var c = Stars(Sky(v, main, second), u, v, 2);
        float aspect = Width / (float)Height;
        float dx = (u - 0.5f) * aspect, dy = v - (Horizon + 0.05f);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        const float radius = 0.17f;
        float px = 1f / Height;                                     // one texel, for soft edges
        c = Add(c, main, MathF.Exp(-MathF.Max(0f, r - radius) * 10f) * 0.35f);
        float disc = 1f - Smooth(radius - px, radius + px, r);
        if (disc > 0f)
        {
            float t = Math.Clamp((dy + radius) / (2f * radius), 0f, 1f);
            var sun = Color.Lerp(second, Color.Lerp(main, Color.White, 0.45f), t);
            // Stripes across the lower part of the sun, thicker towards the bottom.
            float depth = Math.Clamp((0.06f - dy) / (radius + 0.06f), 0f, 1f);
            float band = Fract(dy * 16f);
            float gap = depth > 0f ? 0.12f + depth * 0.5f : 0f;
            float cut = depth > 0f ? Smooth(gap - 0.06f, gap, band) : 1f;
            c = Color.Lerp(c, sun, disc * cut);
        }
        float ridge = Ground + 0.17f + 0.05f * Fbm(u * 4f, 1.3f, 8) + 0.035f * MathF.Abs(MathF.Sin(u * 7f + 1f));
        float near = Ground + 0.08f + 0.04f * Fbm(u * 6f + 4f, 2.1f, 9);
        if (v < ridge)
        {
            float body = Smooth(ridge, ridge - 2f * px, v);
            var hill = Color.Lerp(Violet * 0.55f, Night, Smooth(ridge, ridge - 0.12f, v));
            hill = Add(hill.WithAlpha(1f), main, (1f - Smooth(0f, 0.004f, ridge - v)) * 0.8f);
            c = Color.Lerp(c, hill, body);
        }
        if (v < near)
        {
            var hill = Color.Lerp(Night * 1.3f, Night * 0.7f, Smooth(near, Ground, v));
            c = Add(hill.WithAlpha(1f), second, (1f - Smooth(0f, 0.01f, near - v)) * 0.35f);
        }
        // The plain below: a faint grid in the theme's colour receding to the ground line.
        if (v < Ground)
        {
            float depth = (Ground - v) / Ground;
            var floor = Color.Lerp(Violet * 0.6f, Night, depth);
            float rows = MathF.Abs(Fract(1f / MathF.Max(0.02f, depth + 0.06f) * 0.7f) - 0.5f);
            float columns = MathF.Abs(Fract((u - 0.5f) * 14f / (depth + 0.25f)) - 0.5f);
            float grid = MathF.Max(1f - Smooth(0.0f, 0.06f, 0.5f - rows), 1f - Smooth(0.0f, 0.05f, 0.5f - columns));
            c = Add(floor.WithAlpha(1f), main, grid * 0.35f * (1f - depth * 0.5f));
        }
        return c;
    }

    /// <summary>Beams of light fanning down from the ceiling, haze and soft bokeh.</summary>
    private static Color Club(float u, float v, Color main, Color second)
    {
        var c = Color.Lerp(Night, Violet * 0.8f, Smooth(0.2f, 0.9f, 1f - MathF.Abs(v - Horizon) * 2f));
        float haze = Fbm(u * 3f, v * 5f, 12);
        c = Add(c, second, haze * 0.18f);
        // Beams from five lamps along the top edge, swinging outwards.
        for (int i = 0; i < 5; i++)
        {
            float lx = 0.1f + 0.2f * i;
            float angle = (i - 2) * 0.22f + (Hash(i, 1, 4) - 0.5f) * 0.2f;
            float along = 1.05f - v;
            float centre = lx + MathF.Tan(angle) * along;
            float width = 0.015f + along * 0.07f;
            float beam = MathF.Exp(-MathF.Pow((u - centre) / width, 2f)) * Smooth(0f, 0.35f, along) * (1f - Smooth(0.6f, 1.05f, along));
            c = Add(c, i % 2 == 0 ? main : second, beam * 0.45f);
        }
        // Bokeh: soft discs scattered over the middle of the picture.
        for (int i = 0; i < 14; i++)
        {
            float bx = Hash(i, 11, 6), by = 0.35f + 0.5f * Hash(i, 12, 6);
            float rr = 0.012f + 0.022f * Hash(i, 13, 6);
            float dx = (u - bx) * (Width / (float)Height), dy = v - by;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float disc = 1f - Smooth(rr * 0.7f, rr, d);
            c = Add(c, i % 3 == 0 ? Color.White : main, disc * 0.14f);
        }
        // A glowing floor line where the lane meets the room.
        c = Add(c, main, MathF.Exp(-MathF.Abs(v - Ground) * 70f) * 0.55f);
        return c;
    }

    private static Texture2D? sFrenzy;

    /// <summary>The frenzy overlay: a warm gold and pink glow closing in from the edges, with rays.</summary>
    public static Texture2D FrenzyTexture()
    {
        if (sFrenzy != null) return sFrenzy;
        const int w = 72, h = 128;
        var tex = new Texture2D(w, h, "frenzy") { Wrap = TextureWrapMode.Clamp };
        var gold = Hex(0xFFC93C);
        var pink = Hex(0xFF4FD8);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                float edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
                float vignette = Smooth(0.45f, 1f, edge);
                float angle = MathF.Atan2(v, u);
                float rays = 0.5f + 0.5f * MathF.Sin(angle * 12f);
                var c = Color.Lerp(pink, gold, 0.5f + 0.5f * v);
                float a = vignette * 0.85f + rays * 0.12f * Smooth(0.1f, 0.8f, edge);
                tex.SetPixel(x, y, c.WithAlpha(Math.Clamp(a, 0f, 1f)));
            }
        tex.Apply();
        return sFrenzy = tex;
    }

    public static Material FrenzyMaterial() => new("frenzy overlay")
    {
        Texture = FrenzyTexture(),
        Color = Color.White.WithAlpha(0f),
        Unlit = true,
        Transparent = true,
        Blend = BlendMode.Additive,
        Fog = false,
        RenderQueue = RenderQueues.Transparent - 90,
    };

    /// <summary>Slow motes drifting far down the lane, for depth; the background manager swells them with the music.</summary>
    public static void Motes(ParticleSystem ps)
    {
        ps.Looping = true;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Box;
        ps.ShapeBoxSize = new System.Numerics.Vector3(30f, 18f, 8f);
        ps.RateOverTime = 9f;
        ps.StartLifetime = new MinMaxFloat(4f, 7f);
        ps.StartSpeed = new MinMaxFloat(0.1f, 0.4f);
        ps.StartSize = new MinMaxFloat(0.15f, 0.45f);
        ps.MaxParticles = 60;
        ps.Texture = LevelLooks.Dot;
        ps.Blend = BlendMode.Additive;
        ps.StartColor = new MinMaxColor(Hex(0x9B6BFF, 0.8f), Hex(0x29E8FF, 0.8f));
        ps.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.8f, 0.3f), new GradientAlphaKey(0f, 1f) });
        ps.SortingLayer = SortingLayers.Background;
    }
}
