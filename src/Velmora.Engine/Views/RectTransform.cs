using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle by anchors, pivot, position and size, in canvas units (y up).
/// The anchored position is stored in the object's <see cref="Transform.LocalPosition"/> (x, y), so moving, shaking
/// and tweening the transform moves the rectangle; <see cref="Transform.LocalScale"/> scales it and the Z part of
/// <see cref="Transform.LocalRotation"/> turns it, both about the pivot and along with its children.
/// A UI object without a RectTransform fills its parent's rectangle (and still applies its transform).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 mAnchorMin = new(0.5f, 0.5f);
    private Vector2 mAnchorMax = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (0..1 per axis).</summary>
    public Vector2 AnchorMin { get => mAnchorMin; set => mAnchorMin = value; }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => mAnchorMax; set => mAnchorMax = value; }

    /// <summary>The point of the rectangle that sits at the anchored position and that scale and rotation turn about (0..1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the span between the anchors; with both anchors equal it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor point (the anchors' span interpolated by the pivot), in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The rectangle in its own units, relative to its pivot (before its own scale and rotation).</summary>
    public UiRect Rect
    {
        get { UiGeometry.Resolve(GameObject, out var rect, out _); return rect; }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The bounds of the rectangle in canvas units (after every parent's placement, scale and rotation).</summary>
    public UiRect CanvasRect
    {
        get
        {
            UiGeometry.Resolve(GameObject, out var rect, out var world);
            return UiGeometry.Bounds(rect, world);
        }
    }

    /// <summary>The bounds of the rectangle in screen pixels (top-left origin, y down).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var c = CanvasRect;
            return UiRect.FromMinMax(Canvas.CanvasToScreen(c.Min), Canvas.CanvasToScreen(c.Max));
        }
    }

    /// <summary>Writes the four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UiGeometry.Resolve(GameObject, out var r, out var world);
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), world);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
    }

    /// <summary>A canvas point in this rectangle's own units (pivot at the origin).</summary>
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        UiGeometry.Resolve(GameObject, out _, out var world);
        return Matrix3x2.Invert(world, out var inv) ? Vector2.Transform(canvas, inv) : Vector2.Zero;
    }

    /// <summary>A point in this rectangle's own units as canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        UiGeometry.Resolve(GameObject, out _, out var world);
        return Vector2.Transform(local, world);
    }

    /// <summary>True when the canvas point lies inside the (possibly turned) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvas)
    {
        UiGeometry.Resolve(GameObject, out var rect, out var world);
        return Matrix3x2.Invert(world, out var inv) && rect.Contains(Vector2.Transform(canvas, inv));
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets this size with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentSize();
        SizeDelta = size - parent * (mAnchorMax - mAnchorMin);
    }

    /// <summary>Sets the width only (see <see cref="SetSize"/>).</summary>
    public void SetWidth(float width)
    {
        var parent = ParentSize();
        SizeDelta = new Vector2(width - parent.X * (mAnchorMax.X - mAnchorMin.X), SizeDelta.Y);
    }

    /// <summary>Sets the height only (see <see cref="SetSize"/>).</summary>
    public void SetHeight(float height)
    {
        var parent = ParentSize();
        SizeDelta = new Vector2(SizeDelta.X, height - parent.Y * (mAnchorMax.Y - mAnchorMin.Y));
    }

    /// <summary>Anchors at the parent's corners with no margin: the rectangle fills its parent.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        mAnchorMin = Vector2.Zero;
        mAnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 per axis), a fixed size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        mAnchorMin = mAnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The object's RectTransform, added when it has none.</summary>
    public static RectTransform Of(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }

    private Vector2 ParentSize()
    {
        var parent = Transform.Parent;
        if (parent == null || UiGeometry.IsCanvasRoot(GameObject)) return Canvas.ReferenceRect.Size;
        UiGeometry.Resolve(parent.GameObject, out var rect, out _);
        return rect.Size;
    }
}
