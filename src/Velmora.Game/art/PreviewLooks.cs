using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>
/// The looks of the preview scene, made in code: a night sky from navy to violet, a dark glass lane with neon edges,
/// a glowing cyan hoop with a faint net, a striped ball and its glowing trail.
/// </summary>
public static class PreviewLooks
{
    public static readonly Color SkyTop = Hex(0x070B2E);
    public static readonly Color SkyHigh = Hex(0x1B1456);
    public static readonly Color Horizon = Hex(0x6A2C9E);
    public static readonly Color SkyLow = Hex(0x241046);
    public static readonly Color SkyBottom = Hex(0x06051A);
    /// <summary>What far geometry fades into: the violet of the horizon, a little darker.</summary>
    public static readonly Color Fog = Hex(0x3C1E6E);

    public static readonly Color LaneSurface = Hex(0x0D0A26);
    public static readonly Color LaneEdge = Hex(0x29E8FF);
    public static readonly Color LaneStripe = Hex(0x8A4DFF);
    public static readonly Color RimCore = Hex(0xB5FFFF);
    public static readonly Color RimGlow = Hex(0x00FFFF);
    public static readonly Color Net = new(0.85f, 0.95f, 1f, 0.32f);

    /// <summary>A vertical band of sky, 1 unit wide, from y = −0.5 to 0.5, facing −Z; <paramref name="horizon"/> is where the violet glow sits.</summary>
    public static Mesh SkyGradient(float horizon)
    {
        float h = Math.Clamp(horizon, -0.4f, 0.4f);
        (float y, Color c)[] stops =
        {
            (-0.5f, SkyBottom), (h - 0.08f, SkyLow), (h - 0.004f, Horizon), (h + 0.006f, Horizon),
            (h + 0.09f, SkyHigh), (h + 0.25f, SkyTop), (0.5f, SkyTop),
        };
        var pos = new Vector3[stops.Length * 2];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        var col = new Color[pos.Length];
        for (int i = 0; i < stops.Length; i++)
        {
            for (int side = 0; side < 2; side++)
            {
                int k = i * 2 + side;
                pos[k] = new Vector3(side == 0 ? -0.5f : 0.5f, stops[i].y, 0);
                nrm[k] = -Vector3.UnitZ;
                uv[k] = new Vector2(side, stops[i].y + 0.5f);
                col[k] = stops[i].c;
            }
        }
        var tri = new int[(stops.Length - 1) * 6];
        for (int i = 0; i < stops.Length - 1; i++)
        {
            int bl = i * 2, br = bl + 1, tl = bl + 2, tr = bl + 3, t = i * 6;
            tri[t] = bl; tri[t + 1] = tl; tri[t + 2] = tr;
            tri[t + 3] = bl; tri[t + 4] = tr; tri[t + 5] = br;
        }
        var mesh = new Mesh("sky gradient");
        mesh.SetData(pos, nrm, uv, tri, col);
        return mesh;
    }

    public static Material Sky() => new("sky")
    {
        Unlit = true,
        Fog = false,
        RenderQueue = RenderQueues.Background,
    };

    /// <summary>The lane's floor: a plane whose far quarter fades out, so the lane melts into the night instead of ending.</summary>
    public static Mesh LaneSurfaceMesh(float width, float length)
    {
        var mesh = Mesh.Plane(width, length, 1, 16);
        var colors = new Color[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            float along = mesh.Positions[i].Z / length + 0.5f;          // 0 at the near end, 1 at the far end
            float fade = Math.Clamp((1f - along) / 0.25f, 0f, 1f);
            colors[i] = Color.White.WithAlpha(fade);
        }
        mesh.SetColors(colors);
        return mesh;
    }

    /// <summary>Dark tinted glass: what lies beneath it shows through, dimmed.</summary>
    public static Material Lane() => new("lane")
    {
        Color = LaneSurface.WithAlpha(0.82f),
        Transparent = true,
        Emission = new Color(0.02f, 0.015f, 0.06f),
        RenderQueue = RenderQueues.Transparent - 10,
    };

    public static Material RimCoreMaterial() => new("rim core")
    {
        Color = RimCore,
        Unlit = true,
    };

    public static Material RimGlowMaterial() => new("rim glow")
    {
        Color = RimGlow.WithAlpha(0.22f),
        Unlit = true,
        Transparent = true,
        Blend = BlendMode.Additive,
    };

    public static Material Ball(Texture2D stripes) => new("ball")
    {
        Texture = stripes,
        Emission = new Color(0.10f, 0.04f, 0.12f),
    };

    public static Material Shadow(Texture2D dot) => new("ball shadow")
    {
        Texture = dot,
        Color = new Color(0f, 0f, 0.02f, 0.55f),
        Unlit = true,
        Transparent = true,
        Fog = false,
    };

    /// <summary>Diagonal candy stripes (pink, amber, cyan) with thin white seams; wraps around a sphere's UVs.</summary>
    public static Texture2D BallStripes(int width = 128, int height = 64)
    {
        var tex = new Texture2D(width, height, "ball stripes");
        Color[] bands = { Hex(0xFF3CAC), Hex(0xFFC93C), Hex(0x2BE8FF), Hex(0xFF3CAC), Hex(0xFFC93C), Hex(0x2BE8FF) };
        const float seam = 0.06f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                // Whole turns around the ball so the pattern meets itself at the seam.
                float s = (u + v * 0.35f) * bands.Length;
                int band = (int)MathF.Floor(s);
                float f = s - band;
                var c = bands[((band % bands.Length) + bands.Length) % bands.Length];
                float edge = MathF.Min(f, 1f - f);
                float white = 1f - Smooth(seam * 0.5f, seam, edge);
                c = Color.Lerp(c, Color.White, white * 0.9f);
                // A little shading towards the poles keeps the ball round even unlit.
                float pole = MathF.Abs(v - 0.5f) * 2f;
                c = Color.Lerp(c, c * 0.7f, pole * pole).WithAlpha(1f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A round soft spot, opaque in the middle, clear at the rim.</summary>
    public static Texture2D SoftDot(int size = 64)
    {
        var tex = new Texture2D(size, size, "soft dot") { Wrap = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                tex.SetPixel(x, y, Color.White.WithAlpha((1f - d2) * (1f - d2)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The trail behind the ball: white-hot at the ball, through pink to violet, fading out.</summary>
    public static void Trail(ParticleSystem ps)
    {
        ps.Looping = true;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.06f;
        ps.RateOverTime = 0;
        ps.RateOverDistance = 6f;
        ps.StartLifetime = new MinMaxFloat(0.4f, 0.55f);
        ps.StartSpeed = new MinMaxFloat(0f, 0.25f);
        ps.StartSize = new MinMaxFloat(0.42f, 0.52f);
        ps.SizeOverLifetimeStart = 1f;
        ps.SizeOverLifetimeEnd = 0.15f;
        ps.MaxParticles = 240;
        ps.Blend = BlendMode.Additive;
        ps.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Hex(0xFF4FD8), 0.3f), new GradientColorKey(Hex(0x7B2CFF), 1f) },
            new[] { new GradientAlphaKey(0.85f, 0f), new GradientAlphaKey(0.55f, 0.4f), new GradientAlphaKey(0f, 1f) });
        ps.SortingLayer = SortingLayers.Effect;
    }

    /// <summary>Slow motes drifting far away, for depth.</summary>
    public static void Motes(ParticleSystem ps)
    {
        ps.Looping = true;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Box;
        ps.ShapeBoxSize = new Vector3(34f, 20f, 2f);
        ps.RateOverTime = 6f;
        ps.StartLifetime = new MinMaxFloat(5f, 8f);
        ps.StartSpeed = new MinMaxFloat(0.1f, 0.4f);
        ps.StartSize = new MinMaxFloat(0.12f, 0.3f);
        ps.StartColor = new MinMaxColor(Hex(0x8FD8FF), Hex(0xFF8FE6));
        ps.ColorOverLifetime = new ColorGradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.7f, 0.3f), new GradientAlphaKey(0.7f, 0.7f), new GradientAlphaKey(0f, 1f) });
        ps.MaxParticles = 64;
        ps.Blend = BlendMode.Additive;
        ps.SortingLayer = SortingLayers.Background;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
