using System.Numerics;

namespace Velmora.Engine;

internal enum ShapeKind { Sphere, Ring, Box }

/// <summary>A collider's shape in world space, as the solver and queries use it.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Sphere radius, or the radius of a ring's centre circle.</summary>
    public float Radius;
    /// <summary>Radius of a ring's tube.</summary>
    public float Tube;
    /// <summary>A ring's unit normal.</summary>
    public Vector3 Axis;
    /// <summary>A box's orientation.</summary>
    public Quaternion Rotation;
    /// <summary>A box's half size along its own axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Radius of a sphere about <see cref="Center"/> that holds the whole shape.</summary>
    public float Bound;
    /// <summary>The thinnest dimension (half-thickness), which bounds how far a body may move in one sub-step.</summary>
    public float Thickness;
}
