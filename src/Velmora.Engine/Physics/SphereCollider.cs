using System.Numerics;

namespace Velmora.Engine;

/// <summary>A ball-shaped collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units (scaled by the largest component of the lossy scale).</summary>
    public float Radius { get; set; } = 0.5f;

    internal override void ComputeShape(out WorldShape shape)
    {
        float r = MathF.Abs(Radius) * RadiusScale();
        shape = new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = WorldCenter(Transform.Rotation),
            Radius = r,
            Rotation = Quaternion.Identity,
            Bound = r,
            Thickness = r,
        };
    }
}
