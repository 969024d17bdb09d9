using System.Numerics;

namespace Velmora.Engine;

/// <summary>A torus: a tube of <see cref="TubeRadius"/> around a circle of <see cref="Radius"/>, such as a hoop's rim.</summary>
public sealed class RingCollider : Collider
{
    /// <summary>Radius of the circle through the middle of the tube, in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Radius of the tube, in local units.</summary>
    public float TubeRadius { get; set; } = 0.05f;

    /// <summary>The ring's normal in local space (the direction a ball falls through it along).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    internal override void ComputeShape(out WorldShape shape)
    {
        float scale = RadiusScale();
        var rotation = Transform.Rotation;
        var axis = Vector3.Transform(Axis, rotation);
        float len = axis.Length();
        axis = len > 1e-12f ? axis / len : Vector3.UnitY;
        float r = MathF.Abs(Radius) * scale, tube = MathF.Abs(TubeRadius) * scale;
        shape = new WorldShape
        {
            Kind = ShapeKind.Ring,
            Center = WorldCenter(rotation),
            Radius = r,
            Tube = tube,
            Axis = axis,
            Rotation = rotation,
            Bound = r + tube,
            Thickness = tube,
        };
    }
}
