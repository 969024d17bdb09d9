using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>
/// The canvas shapes raylib has no single call for, drawn as triangles through rlgl: rectangles that are rounded and
/// shaded top to bottom or turned, rounded outlines (inside the rectangle, as raylib's square outline), and the pie
/// of a radially filled sprite (textured, so a ring sprite shows as its arc). Points are built unturned in window pixels, then turned about the pivot.
/// </summary>
internal static class CanvasShapes
{
    private const int MaxCornerSegments = 24;
    private static readonly Vector2[] sOuter = new Vector2[4 * (MaxCornerSegments + 1)];
    private static readonly Vector2[] sInner = new Vector2[4 * (MaxCornerSegments + 1)];
    private static readonly Vector2[] sPie = new Vector2[8];

    /// <summary>Segments per quarter circle so the arc strays less than a quarter pixel from the true curve.</summary>
    public static int CornerSegments(float radius)
    {
        if (radius < 0.5f) return 0;
        float step = MathF.Acos(MathF.Max(-1f, 1f - 0.25f / radius));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / MathF.Max(step, 1e-3f)), 2, MaxCornerSegments);
    }

    /// <summary>
    /// A filled or outlined rectangle command, with whatever rounding, gradient and turn it carries, drawn with a white
    /// texel of the given texture (so it can share the batch of the glyphs around it).
    /// </summary>
    public static void Rect(in UiDrawCommand c, in WhiteTexel white)
    {
        var r = c.Dest;
        float radius = MathF.Min(MathF.Max(0f, c.CornerRadius), MathF.Min(r.Width, r.Height) * 0.5f);
        int segments = CornerSegments(radius);
        var top = RaylibColors.From(c.Color);
        var bottom = c.HasGradient ? RaylibColors.From(c.Color2) : top;
        var turn = Turn.Of(c.Pivot, c.Rotation);
        int n = Outline(sOuter, r.X, r.Y, r.Width, r.Height, radius, segments);

        float lw = c.LineWidth;
        if (lw <= 0f || lw * 2f >= MathF.Min(r.Width, r.Height))
        {
            var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            Begin(n * 3, white);
            for (int i = 0; i < n; i++)
            {
                var a = sOuter[i];
                var b = sOuter[(i + 1) % n];
                Vertex(turn, centre, Shade(top, bottom, r, centre.Y));
                Vertex(turn, a, Shade(top, bottom, r, a.Y));
                Vertex(turn, b, Shade(top, bottom, r, b.Y));
            }
            End();
            return;
        }

        // The inner edge keeps the same corner centres, so the rim is lw wide all round.
        Outline(sInner, r.X + lw, r.Y + lw, r.Width - 2f * lw, r.Height - 2f * lw, MathF.Max(0f, radius - lw), segments);
        Begin(n * 6, white);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var o0 = sOuter[i]; var o1 = sOuter[j]; var i0 = sInner[i]; var i1 = sInner[j];
            Vertex(turn, o0, Shade(top, bottom, r, o0.Y));
            Vertex(turn, o1, Shade(top, bottom, r, o1.Y));
            Vertex(turn, i1, Shade(top, bottom, r, i1.Y));
            Vertex(turn, o0, Shade(top, bottom, r, o0.Y));
            Vertex(turn, i1, Shade(top, bottom, r, i1.Y));
            Vertex(turn, i0, Shade(top, bottom, r, i0.Y));
        }
        End();
    }

    /// <summary>
    /// The part of a sprite inside the pie that starts at twelve o'clock and sweeps <see cref="UiDrawCommand.RadialFill"/>
    /// of a turn, measured in the rectangle's own proportions (its corners sit at 45°, 135°, ...).
    /// </summary>
    public static void Pie(Raylib_cs.Texture2D texture, in UiDrawCommand c)
    {
        float fill = Math.Clamp(c.RadialFill, 0f, 1f);
        if (fill <= 0f || texture.Width <= 0 || texture.Height <= 0) return;
        // Points in the unit square (y down) from the centre's ray at 0 to the ray at the sweep's end, corners between.
        int n = 0;
        sPie[n++] = Edge(0f);
        float sweep = fill * 4f;   // in quarter turns
        for (int k = 0; k < 4 && k + 0.5f < sweep; k++) sPie[n++] = Edge(k + 0.5f);
        sPie[n++] = Edge(sweep);

        var d = c.Dest;
        var s = c.Source;
        float mirror = c.RadialClockwise ? 1f : -1f;
        var turn = Turn.Of(c.Pivot, c.Rotation);
        var tint = RaylibColors.From(c.Color);
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        Begin((n - 1) * 3, new WhiteTexel(texture.Id, Vector2.Zero));
        for (int i = 0; i + 1 < n; i++)
        {
            TexturedVertex(turn, d, s, iw, ih, new Vector2(0.5f, 0.5f), tint);
            TexturedVertex(turn, d, s, iw, ih, Mirror(sPie[i], mirror), tint);
            TexturedVertex(turn, d, s, iw, ih, Mirror(sPie[i + 1], mirror), tint);
        }
        End();
    }

    /// <summary>Where the ray at this many quarter turns clockwise from twelve o'clock leaves the unit square.</summary>
    private static Vector2 Edge(float quarters)
    {
        float a = quarters * MathF.PI * 0.5f;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    private static Vector2 Mirror(Vector2 p, float mirror) => mirror > 0f ? p : new Vector2(1f - p.X, p.Y);

    /// <summary>
    /// The rectangle's edge clockwise from its top-left corner: four points, or four arcs of segments + 1 points
    /// (all at the corner when the radius is 0, so an outline's two edges always pair up).
    /// </summary>
    private static int Outline(Vector2[] into, float x, float y, float w, float h, float radius, int segments)
    {
        if (segments == 0)
        {
            into[0] = new Vector2(x, y);
            into[1] = new Vector2(x + w, y);
            into[2] = new Vector2(x + w, y + h);
            into[3] = new Vector2(x, y + h);
            return 4;
        }
        int n = 0;
        // Corner centres clockwise from the top left, each arc a quarter turn starting where the last one ended.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(x + radius, y + radius), new(x + w - radius, y + radius),
            new(x + w - radius, y + h - radius), new(x + radius, y + h - radius),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            float start = MathF.PI * (1f + 0.5f * corner);
            for (int i = 0; i <= segments; i++)
            {
                float a = start + MathF.PI * 0.5f * i / segments;
                into[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private static Color Shade(Color top, Color bottom, in UiRect r, float y)
    {
        // Field by field: raylib's Color has no typed Equals, and the object one boxes.
        if ((top.R == bottom.R && top.G == bottom.G && top.B == bottom.B && top.A == bottom.A) || r.Height <= 0f) return top;
        float t = Math.Clamp((y - r.Y) / r.Height, 0f, 1f);
        return new Color(
            (byte)(top.R + (bottom.R - top.R) * t + 0.5f), (byte)(top.G + (bottom.G - top.G) * t + 0.5f),
            (byte)(top.B + (bottom.B - top.B) * t + 0.5f), (byte)(top.A + (bottom.A - top.A) * t + 0.5f));
    }

    private static void Begin(int vertices, in WhiteTexel texture)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        // rlgl keeps one texture and one mode per batched draw: a change of mode in rlBegin starts a draw on its default
        // (white) texture, so a sprite's pie came out solid; a change of texture in rlSetTexture starts a draw whose
        // mode it leaves as it was. Texture, mode, texture again: whichever call started the draw, it ends up with our
        // mode and our texture.
        Rlgl.SetTexture(texture.Texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Texture);
        Rlgl.TexCoord2f(texture.Uv.X, texture.Uv.Y);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in Turn turn, Vector2 p, Color c)
    {
        var q = turn.Apply(p);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    private static void TexturedVertex(in Turn turn, in UiRect dest, in UiRect src, float iw, float ih, Vector2 unit, Color tint)
    {
        var q = turn.Apply(new Vector2(dest.X + unit.X * dest.Width, dest.Y + unit.Y * dest.Height));
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f((src.X + unit.X * src.Width) * iw, (src.Y + unit.Y * src.Height) * ih);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    /// <summary>A texture and a point of it (normalised) that is pure white: what untextured shapes sample.</summary>
    public readonly record struct WhiteTexel(uint Texture, Vector2 Uv)
    {
        /// <summary>rlgl's own 1 × 1 white texture.</summary>
        public static WhiteTexel Default => new(Rlgl.GetTextureIdDefault(), Vector2.Zero);
    }

    /// <summary>A turn about a pivot, clockwise on screen (y down) for positive degrees.</summary>
    private readonly struct Turn
    {
        private readonly Vector2 mPivot;
        private readonly float mCos, mSin;
        private readonly bool mNone;

        private Turn(Vector2 pivot, float cos, float sin, bool none)
        {
            mPivot = pivot;
            mCos = cos;
            mSin = sin;
            mNone = none;
        }

        public static Turn Of(Vector2 pivot, float degrees)
        {
            if (degrees == 0f) return new Turn(pivot, 1f, 0f, true);
            float a = degrees * MathF.PI / 180f;
            return new Turn(pivot, MathF.Cos(a), MathF.Sin(a), false);
        }

        public Vector2 Apply(Vector2 p)
        {
            if (mNone) return p;
            var d = p - mPivot;
            return new Vector2(mPivot.X + d.X * mCos - d.Y * mSin, mPivot.Y + d.X * mSin + d.Y * mCos);
        }
    }
}
