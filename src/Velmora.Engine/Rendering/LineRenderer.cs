using System.Numerics;

namespace Velmora.Engine;

/// <summary>A strip of connected segments drawn as a flat ribbon that faces the camera (a string of the net, a neon edge).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] mPoints = Array.Empty<Vector3>();
    private int mCount;

    /// <summary>Width of the ribbon in world units.</summary>
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    /// <summary>Points are world positions (true) or local to the object's transform (false).</summary>
    public bool UseWorldSpace { get; set; }

    public int PointCount => mCount;
    public ReadOnlySpan<Vector3> Points => new(mPoints, 0, mCount);

    /// <summary>Copies the points in; the buffer is kept and reused, so calling this each frame does not allocate once it is large enough.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (mPoints.Length < points.Length) mPoints = new Vector3[points.Length];
        points.CopyTo(mPoints);
        mCount = points.Length;
    }

    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index >= (uint)mCount) throw new ArgumentOutOfRangeException(nameof(index));
        mPoints[index] = point;
    }

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)mCount) throw new ArgumentOutOfRangeException(nameof(index));
        return mPoints[index];
    }
}
