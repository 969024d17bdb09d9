using System.Numerics;

namespace Velmora.Engine;

/// <summary>A box oriented by its transform's rotation.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size along the local axes, in local units (scaled per axis by the lossy scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ComputeShape(out WorldShape shape)
    {
        var rotation = Transform.Rotation;
        var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = WorldCenter(rotation),
            Rotation = rotation,
            HalfExtents = half,
            Bound = half.Length(),
            Thickness = MathF.Min(half.X, MathF.Min(half.Y, half.Z)),
        };
    }
}
