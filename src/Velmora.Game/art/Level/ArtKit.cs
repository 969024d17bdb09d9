using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>Small drawing helpers shared by the level's procedural looks: colours, easing curves, noise, soft shapes.</summary>
public static class ArtKit
{
    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, float alpha = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static float Smooth(float edge0, float edge1, float x)
    {
        if (edge0 == edge1) return x < edge0 ? 0f : 1f;
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>A repeatable pseudo-random number in [0, 1) for integer lattice points (no random source involved).</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1], periodic in x with period <paramref name="periodX"/> lattice cells.</summary>
    public static float Noise(float x, float y, int seed = 0, int periodX = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1;
        if (periodX > 0)
        {
            x0 = ((x0 % periodX) + periodX) % periodX;
            x1 = ((x1 % periodX) + periodX) % periodX;
        }
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x1, y0 + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Three octaves of <see cref="Noise"/>, about [0, 1].</summary>
    public static float Fbm(float x, float y, int seed = 0, int periodX = 0)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 3; o++)
        {
            sum += Noise(x, y, seed + o * 17, periodX) * amp;
            norm += amp;
            x *= 2f;
            y *= 2f;
            periodX *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Colour with its alpha multiplied.</summary>
    public static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    /// <summary>Additive mix, clamped.</summary>
    public static Color Add(Color a, Color b, float k)
        => new(MathF.Min(1f, a.R + b.R * k), MathF.Min(1f, a.G + b.G * k), MathF.Min(1f, a.B + b.B * k), a.A);

    /// <summary>A round spot: white, opaque in the middle, clear at the edge (the default particle look, made sharper or softer).</summary>
    public static Texture2D SoftDot(int size = 64, float hardness = 0f, string name = "soft dot")
    {
        var tex = new Texture2D(size, size, name) { Wrap = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float soft = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2f);
                float hard = 1f - Smooth(0.55f, 0.75f, d);
                tex.SetPixel(x, y, Color.White.WithAlpha(soft + (hard - soft) * hardness));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A four-pointed star glint (sparkles, diamonds).</summary>
    public static Texture2D Glint(int size = 64)
    {
        var tex = new Texture2D(size, size, "glint") { Wrap = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs((x + 0.5f - half) / half), dy = MathF.Abs((y + 0.5f - half) / half);
                float core = MathF.Pow(Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 1.6f, 0f, 1f), 2f);
                float rays = MathF.Max(Math.Clamp(1f - dx * 9f, 0f, 1f) * (1f - dy), Math.Clamp(1f - dy * 9f, 0f, 1f) * (1f - dx));
                tex.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(core + rays * rays, 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A rhombus, the diamond of the currency.</summary>
    public static Texture2D Rhombus(int size = 64)
    {
        var tex = new Texture2D(size, size, "rhombus") { Wrap = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs((x + 0.5f - half) / half), dy = MathF.Abs((y + 0.5f - half) / half);
                float d = dx / 0.75f + dy;
                float body = 1f - Smooth(0.92f, 1f, d);
                float facet = dx < 0.04f || MathF.Abs(dy - 0.25f) < 0.03f ? 0.55f : 1f;
                tex.SetPixel(x, y, new Color(facet, facet, 1f, body));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The unit direction of a point on a unit sphere from its texture coordinates (u around Y, v from the south to the north pole).</summary>
    public static Vector3 SphereDirection(float u, float v)
    {
        float theta = MathF.PI * (1f - v), phi = 2f * MathF.PI * u;
        float s = MathF.Sin(theta);
        return new Vector3(s * MathF.Cos(phi), MathF.Cos(theta), s * MathF.Sin(phi));
    }

    /// <summary>Bilinear sample of a texture at UV (origin bottom left), wrapping in U.</summary>
    public static Color Sample(Texture2D tex, float u, float v)
    {
        float fx = Fract(u) * tex.Width - 0.5f;
        float fy = (1f - Math.Clamp(v, 0f, 1f)) * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Pixel(tex, x0, y0);
        var b = Pixel(tex, x0 + 1, y0);
        var c = Pixel(tex, x0, y0 + 1);
        var d = Pixel(tex, x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }

    private static Color Pixel(Texture2D tex, int x, int y)
    {
        x = ((x % tex.Width) + tex.Width) % tex.Width;
        y = Math.Clamp(y, 0, tex.Height - 1);
        return tex.GetPixel(x, y);
    }
}
