using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Rectangles and matrices of UI nodes in canvas units. A node's local matrix maps its own space (pivot at the
/// origin) into its parent's space; row vectors, so world = local × parentWorld, as with <see cref="Transform"/>.
/// </summary>
internal static class UiGeometry
{
    /// <summary>First component of type T on the object that is not destroyed (enabled or not).</summary>
    public static T? Find<T>(GameObject go) where T : Component
    {
        var list = go.mComponents;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !t.mDestroyed) return t;
        return null;
    }

    /// <summary>True for the object of a canvas that has no canvas above it.</summary>
    public static bool IsCanvasRoot(GameObject go)
    {
        var c = Find<Canvas>(go);
        return c != null && c.IsRoot;
    }

    /// <summary>The rectangle (own space) and canvas matrix of any object, walking up to its canvas.</summary>
    public static void Resolve(GameObject go, out UiRect rect, out Matrix3x2 world)
    {
        if (IsCanvasRoot(go)) { rect = Canvas.ReferenceRect; world = Matrix3x2.Identity; return; }
        var parent = go.Transform.Parent;
        if (parent == null)
        {
            // Not under a canvas: placed as if its parent were one.
            Local(go, Find<RectTransform>(go), Canvas.ReferenceRect, out rect, out world);
            return;
        }
        Resolve(parent.GameObject, out var parentRect, out var parentWorld);
        Local(go, Find<RectTransform>(go), parentRect, out rect, out var local);
        world = local * parentWorld;
    }

    /// <summary>A node's rectangle in its own space and its matrix into the parent's space.</summary>
    public static void Local(GameObject go, RectTransform? rt, in UiRect parentRect, out UiRect rect, out Matrix3x2 local)
    {
        var t = go.Transform;
        var lp = t.LocalPosition;
        Vector2 pivotPos;
        if (rt == null)
        {
            // No RectTransform: the node shares its parent's rectangle and origin.
            rect = parentRect;
            pivotPos = new Vector2(lp.X, lp.Y);
        }
        else
        {
            var psize = parentRect.Size;
            var amin = parentRect.Min + psize * rt.AnchorMin;
            var amax = parentRect.Min + psize * rt.AnchorMax;
            var size = amax - amin + rt.SizeDelta;
            var pivot = rt.Pivot;
            var anchorRef = amin + (amax - amin) * pivot;
            pivotPos = anchorRef + new Vector2(lp.X, lp.Y);
            rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        local = Matrix(t.LocalScale, t.LocalRotation, pivotPos);
    }

    /// <summary>Scale, then turn about Z, then move.</summary>
    public static Matrix3x2 Matrix(Vector3 scale, Quaternion rotation, Vector2 position)
    {
        var m = Matrix3x2.CreateTranslation(position);
        if (rotation != Quaternion.Identity)
        {
            float angle = ZAngle(rotation);
            if (angle != 0f) m = Matrix3x2.CreateRotation(angle) * m;
        }
        if (scale.X != 1f || scale.Y != 1f) m = Matrix3x2.CreateScale(scale.X, scale.Y) * m;
        return m;
    }

    /// <summary>Angle in radians (counter-clockwise, y up) that the rotation gives the X axis in the XY plane.</summary>
    public static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        if (MathF.Abs(x.X) < 1e-9f && MathF.Abs(x.Y) < 1e-9f) return 0f;
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>Axis-aligned bounds of a rectangle carried by a matrix.</summary>
    public static UiRect Bounds(in UiRect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Canvas bounds mapped to screen pixels (top-left origin).</summary>
    public static UiRect ToScreen(in UiRect canvasBounds)
        => UiRect.FromMinMax(Canvas.CanvasToScreen(canvasBounds.Min), Canvas.CanvasToScreen(canvasBounds.Max));

    /// <summary>True when the canvas point falls inside the rectangle carried by the matrix.</summary>
    public static bool Contains(in UiRect rect, in Matrix3x2 world, Vector2 canvasPoint)
        => Matrix3x2.Invert(world, out var inv) && rect.Contains(Vector2.Transform(canvasPoint, inv));
}
