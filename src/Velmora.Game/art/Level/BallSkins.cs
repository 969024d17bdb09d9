using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.Art.ArtKit;

namespace Velmora.Game.Art;

/// <summary>
/// The ball skins, one look per skin style, made in code: a texture wrapped around the sphere, a glow colour, opaque
/// and see-through materials, and a shaded picture for the shop and the life icons. Looks are built once per style
/// and shared by every ball of that style.
/// </summary>
public static class BallSkins
{
    /// <summary>Number of skin styles.</summary>
    public const int StyleCount = 6;
    /// <summary>The style index of the diamond ball's look.</summary>
    public const int DiamondStyle = StyleCount;
    /// <summary>Texture size around the ball and from pole to pole.</summary>
    public const int TextureWidth = 128, TextureHeight = 64;
    /// <summary>Size of the skin pictures.</summary>
    public const int SpriteSize = 128;

    private static readonly object sLock = new();
    private static readonly SkinLook?[] sLooks = new SkinLook?[StyleCount + 1];

    /// <summary>Everything one style needs.</summary>
    public sealed class SkinLook
    {
        public required string Name;
        public required Texture2D Texture;
        public required Material Opaque;
        public required Material Alpha;
        /// <summary>The colour of the style's glow, trail and effects.</summary>
        public required Color Glow;
        public required Sprite Picture;
    }

    /// <summary>Names of the styles (also the texture names).</summary>
    public static readonly string[] StyleNames = { "classic", "ember", "glacier", "citrus", "orchid", "nebula", "diamond" };

    /// <summary>The look of a style (0..5, or <see cref="DiamondStyle"/>); out-of-range styles use style 0.</summary>
    public static SkinLook Look(int style)
    {
        if (style < 0 || style > DiamondStyle) style = 0;
        lock (sLock)
        {
            return sLooks[style] ??= Make(style);
        }
    }

    private static SkinLook Make(int style)
    {
        var glow = GlowOf(style);
        var tex = new Texture2D(TextureWidth, TextureHeight, "ball " + StyleNames[style]);
        for (int y = 0; y < TextureHeight; y++)
            for (int x = 0; x < TextureWidth; x++)
            {
                float u = (x + 0.5f) / TextureWidth, v = 1f - (y + 0.5f) / TextureHeight;
                tex.SetPixel(x, y, Surface(style, u, v).WithAlpha(1f));
            }
        tex.Apply();
        var opaque = new Material("ball " + StyleNames[style])
        {
            Texture = tex,
            Emission = (glow * (style == DiamondStyle ? 0.35f : 0.16f)) with { A = 1f },
        };
        var alpha = new Material("ball see-through " + StyleNames[style])
        {
            Texture = tex,
            Color = new Color(1f, 1f, 1f, 0.32f),
            Transparent = true,
            Emission = (glow * 0.25f) with { A = 1f },
        };
        var picture = new Sprite(Picture(tex, glow), "ball " + StyleNames[style]);
        return new SkinLook { Name = StyleNames[style], Texture = tex, Opaque = opaque, Alpha = alpha, Glow = glow, Picture = picture };
    }

    /// <summary>The glow colour of a style.</summary>
    public static Color GlowOf(int style) => style switch
    {
        1 => Hex(0xFF7F45),
        2 => Hex(0x8FE9FF),
        3 => Hex(0xC8FF3C),
        4 => Hex(0xFF4FD8),
        5 => Hex(0x9B6BFF),
        DiamondStyle => Hex(0x7DF9FF),
        _ => Hex(0x00FFFF),
    };

    /// <summary>The surface colour of a style at (u around, v from the south pole up).</summary>
    private static Color Surface(int style, float u, float v)
    {
        var p = SphereDirection(u, v);
        switch (style)
        {
            case 1: // ember: dark basalt split by glowing cracks
            {
                float n = Fbm(u * 8f, v * 4f, 11, 8);
                float cells = MathF.Abs(Noise(u * 10f, v * 5f, 3, 10) - 0.5f) * 2f;
                float crack = 1f - Smooth(0.02f, 0.12f, cells);
                var rock = Color.Lerp(Hex(0x2A0A06), Hex(0x5A1A0C), n);
                var lava = Color.Lerp(Hex(0xFF4C1A), Hex(0xFFD25A), crack * crack);
                return Color.Lerp(rock, lava, crack);
            }
            case 2: // glacier: pale ice in facets, with a bright frosted band
            {
                int fu = (int)MathF.Floor(u * 10f), fv = (int)MathF.Floor(v * 6f + ((fu & 1) == 0 ? 0f : 0.5f));
                float facet = Hash(fu, fv, 7);
                var ice = Color.Lerp(Hex(0x9ADDF5), Hex(0xF2FCFF), facet);
                float band = 1f - Smooth(0.03f, 0.09f, MathF.Abs(p.Y - 0.15f * MathF.Sin(u * MathF.PI * 6f)));
                return Color.Lerp(ice, Color.White, band * 0.8f);
            }
            case 3: // citrus: segments like a cut fruit, white pith lines between them
            {
                float segments = Fract(u * 8f);
                float pith = 1f - Smooth(0.0f, 0.06f, MathF.Min(segments, 1f - segments));
                float pulp = Fbm(u * 16f, v * 8f, 5, 16);
                var flesh = Color.Lerp(Hex(0xD8F23A), Hex(0xFFD83A), pulp * 0.8f + MathF.Abs(p.Y) * 0.3f);
                float cap = Smooth(0.86f, 0.9f, MathF.Abs(p.Y));
                return Color.Lerp(Color.Lerp(flesh, Hex(0xFFFBE6), pith), Hex(0x7BC83A), cap);
            }
            case 4: // orchid: magenta with white polka dots and a violet equator
            {
                float rows = 6f;
                float row = MathF.Floor(v * rows);
                float perRow = MathF.Max(1f, MathF.Round(MathF.Sin(MathF.PI * (row + 0.5f) / rows) * 12f));
                float cu = Fract(u * perRow + (row % 2f) * 0.5f) - 0.5f, cv = Fract(v * rows) - 0.5f;
                float dot = 1f - Smooth(0.22f, 0.27f, MathF.Sqrt(cu * cu * 1.1f + cv * cv));
                var base_ = Color.Lerp(Hex(0xC2187A), Hex(0xFF4FD8), 0.5f + 0.5f * p.Y);
                float equator = 1f - Smooth(0.04f, 0.07f, MathF.Abs(p.Y));
                return Color.Lerp(Color.Lerp(base_, Hex(0xFFE6F6), dot), Hex(0x7B00FF), equator);
            }
            case 5: // nebula: deep space with pink and blue clouds and stars
            {
                float cloud = Fbm(u * 6f + 3f, v * 3f, 21, 6);
                float cloud2 = Fbm(u * 5f, v * 2.5f + 7f, 33, 5);
                var sky = Color.Lerp(Hex(0x0B0630), Hex(0x3A1275), cloud);
                sky = Color.Lerp(sky, Hex(0xFF4FD8), Smooth(0.55f, 0.8f, cloud2) * 0.7f);
                sky = Color.Lerp(sky, Hex(0x38C8FF), Smooth(0.6f, 0.85f, cloud) * 0.5f);
                float star = Hash((int)(u * 96f), (int)(v * 48f), 9);
                return star > 0.975f ? Color.White : sky;
            }
            case DiamondStyle: // diamond: cut facets of cyan and white with sharp seams
            {
                int fu = (int)MathF.Floor(u * 12f), fv = (int)MathF.Floor(v * 6f);
                float a = Fract(u * 12f), b = Fract(v * 6f);
                bool upper = (fu + fv) % 2 == 0 ? a > b : a + b > 1f;
                float shade = Hash(fu * 2 + (upper ? 1 : 0), fv, 4);
                var gem = Color.Lerp(Hex(0x2FB8FF), Hex(0xE8FFFF), shade);
                float seam = MathF.Min(MathF.Min(a, 1f - a), MathF.Min(b, 1f - b));
                return Color.Lerp(Color.White, gem, Smooth(0.0f, 0.05f, seam));
            }
            default: // classic: white ball with a cyan to blue cap and two curved seams
            {
                var base_ = Color.Lerp(Hex(0xF4FBFF), Hex(0xBFEFFF), Smooth(-0.2f, 1f, p.Y));
                base_ = Color.Lerp(base_, Hex(0x005DFF), Smooth(0.55f, 0.95f, -p.Y) * 0.85f);
                float seam1 = MathF.Abs(p.Y - 0.32f * MathF.Sin(u * MathF.PI * 4f));
                float seam2 = MathF.Abs(p.X * 0.7f + p.Z * 0.7f);
                float seam = 1f - Smooth(0.025f, 0.05f, MathF.Min(seam1, seam2));
                return Color.Lerp(base_, Hex(0x0A1450), seam);
            }
        }
    }

    /// <summary>A shaded picture of the ball: the texture on a lit sphere with a glow halo, on a clear background.</summary>
    public static Texture2D Picture(Texture2D texture, Color glow, int size = SpriteSize)
    {
        var tex = new Texture2D(size, size, texture.Name + " picture") { Wrap = TextureWrapMode.Clamp };
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        const float radius = 0.84f;
        var tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0.35f, 0.2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = ((x + 0.5f) / size * 2f - 1f) / radius;
                float py = (1f - (y + 0.5f) / size * 2f) / radius;
                float r = MathF.Sqrt(px * px + py * py);
                if (r >= 1f)
                {
                    // The halo outside the ball.
                    float halo = MathF.Pow(Math.Clamp(1f - (r - 1f) / 0.19f, 0f, 1f), 2f) * 0.55f;
                    tex.SetPixel(x, y, glow.WithAlpha(halo));
                    continue;
                }
                float pz = MathF.Sqrt(1f - r * r);
                var n = new Vector3(px, py, pz);
                var d = Vector3.Transform(n, tilt);
                float u = 0.5f + MathF.Atan2(d.Z, d.X) / (2f * MathF.PI);
                float v = 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
                var albedo = Sample(texture, u, v);
                float diffuse = 0.32f + 0.68f * MathF.Max(0f, Vector3.Dot(n, light));
                var reflected = 2f * Vector3.Dot(n, light) * n - light;
                float shine = MathF.Pow(MathF.Max(0f, reflected.Z), 28f) * 0.6f;
                float rim = MathF.Pow(1f - pz, 3f) * 0.8f;
                var c = albedo * diffuse;
                c = Add(c, Color.White, shine);
                c = Add(c, glow, rim);
                float edge = Math.Clamp((1f - r) * size * radius * 0.5f, 0f, 1f);
                var outside = glow.WithAlpha(0.55f);
                tex.SetPixel(x, y, Color.Lerp(outside, c.WithAlpha(1f), edge));
            }
        tex.Apply();
        return tex;
    }

    // ---- combo effects ----

    /// <summary>Colour of combo stage 0..4: the style's glow, then violet, gold, pink and white-hot.</summary>
    public static Color StageColor(int stage, Color glow) => stage switch
    {
        0 => glow,
        1 => Hex(0x9B6BFF),
        2 => Hex(0xFFC93C),
        3 => Hex(0xFF4FD8),
        _ => Hex(0xFFFFFF),
    };

    private static Texture2D? sDot, sGlint;
    private static Texture2D Dot => sDot ??= SoftDot(48, 0f, "combo dot");
    private static Texture2D GlintTex => sGlint ??= Glint(48);

    /// <summary>
    /// Sets up combo stage <paramref name="stage"/> (0..4) of a ball: a trail, a halo, sparks, a flame tail, an orbiting
    /// aura. Each has a handful of particles, so a lane full of balls stays within the particle budget.
    /// </summary>
    public static void ComboEffect(ParticleSystem ps, int stage, Color glow)
    {
        var c = StageColor(stage, glow);
        ps.Looping = true;
        ps.PlayOnAwake = true;
        ps.Blend = BlendMode.Additive;
        ps.Texture = Dot;
        ps.SortingLayer = SortingLayers.Effect;
        switch (stage)
        {
            case 0: // trail
                ps.SimulationSpace = ParticleSpace.World;
                ps.Shape = ParticleShape.Point;
                ps.RateOverTime = 0f;
                ps.RateOverDistance = 1.6f;
                ps.StartSpeed = 0f;
                ps.StartLifetime = new MinMaxFloat(0.22f, 0.3f);
                ps.StartSize = new MinMaxFloat(0.5f, 0.6f);
                ps.SizeOverLifetimeEnd = 0.1f;
                ps.MaxParticles = 10;
                ps.ColorOverLifetime = ColorGradient.Between(Color.White, c, 0.6f, 0f);
                break;
            case 1: // halo
                ps.SimulationSpace = ParticleSpace.Local;
                ps.Shape = ParticleShape.Point;
                ps.RateOverTime = 8f;
                ps.StartSpeed = 0f;
                ps.StartLifetime = 0.3f;
                ps.StartSize = 1.5f;
                ps.SizeOverLifetimeStart = 0.8f;
                ps.SizeOverLifetimeEnd = 1.1f;
                ps.MaxParticles = 3;
                ps.StartColor = c;
                ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 0.45f, 0f);
                break;
            case 2: // sparks
                ps.SimulationSpace = ParticleSpace.World;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.3f;
                ps.RateOverTime = 14f;
                ps.StartSpeed = new MinMaxFloat(0.4f, 1.2f);
                ps.StartLifetime = new MinMaxFloat(0.25f, 0.4f);
                ps.StartSize = new MinMaxFloat(0.1f, 0.18f);
                ps.Texture = GlintTex;
                ps.MaxParticles = 6;
                ps.StartColor = c;
                ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
                break;
            case 3: // flame tail
                ps.SimulationSpace = ParticleSpace.World;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.12f;
                ps.RateOverTime = 0f;
                ps.RateOverDistance = 1.8f;
                ps.StartSpeed = new MinMaxFloat(0f, 0.3f);
                ps.StartLifetime = new MinMaxFloat(0.18f, 0.26f);
                ps.StartSize = new MinMaxFloat(0.75f, 0.95f);
                ps.SizeOverLifetimeEnd = 0.2f;
                ps.MaxParticles = 10;
                ps.ColorOverLifetime = new ColorGradient(
                    new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(c, 0.35f), new GradientColorKey(Hex(0x7B00FF), 1f) },
                    new[] { new GradientAlphaKey(0.7f, 0f), new GradientAlphaKey(0f, 1f) });
                break;
            default: // aura
                ps.SimulationSpace = ParticleSpace.Local;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.45f;
                ps.RateOverTime = 10f;
                ps.StartSpeed = new MinMaxFloat(0.1f, 0.3f);
                ps.StartLifetime = 0.4f;
                ps.StartSize = new MinMaxFloat(0.2f, 0.3f);
                ps.Texture = GlintTex;
                ps.MaxParticles = 4;
                ps.StartColor = c;
                ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White, 1f, 0f);
                break;
        }
    }

    private static Material? sShadow;

    /// <summary>The soft dark spot every ball and bomb casts on the lane (shared).</summary>
    public static Material Shadow => sShadow ??= new Material("ball shadow")
    {
        Texture = SoftDot(48, 0.2f, "shadow dot"),
        Color = new Color(0f, 0f, 0.03f, 0.5f),
        Unlit = true,
        Transparent = true,
        Fog = false,
    };
}
