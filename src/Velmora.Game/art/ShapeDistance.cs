using System.Numerics;

namespace Velmora.Game.Art;

/// <summary>
/// Signed distances of simple shapes, negative inside, for icons drawn in code: a point of the square from −1 to 1
/// (y up) against a shape in the same units. Shapes combine with min (union) and max (intersection).
/// </summary>
public static class ShapeDistance
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>A ring of radius <paramref name="r"/> and half its width <paramref name="half"/>.</summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs((p - c).Length() - r) - half;

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/> with round ends of radius <paramref name="r"/>.</summary>
    public static float Seg(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length() - r;
    }

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Near enough for an outline: the ellipse's implicit value scaled by its smaller radius.</summary>
    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        var q = p / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A closed polygon through the points in order.</summary>
    public static float Poly(Vector2 p, params Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
