using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A shape of its object that takes part in physics while it is active and enabled.
/// Sizes are in the object's local units, scaled by the transform's lossy scale (the largest component for radii).
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or an ancestor; without one it is static
/// (it may still move with its transform, which physics treats as a teleport).
/// </summary>
public abstract class Collider : Component
{
    internal WorldShape mShape;
    internal Vector3 mOffset;            // world centre minus body position, for colliders of dynamic bodies
    internal Rigidbody? mBody;
    internal bool mDynamic;              // cached each step: belongs to a non-kinematic body
    internal bool mRegistered;
    internal int mId;                    // renewed at each registration, so a re-enabled collider starts fresh contacts

    /// <summary>A trigger never pushes; it reports <see cref="Component.OnTriggerEnter"/> when another collider enters it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Restitution of solid contacts, 0 (no bounce) to 1 (elastic); a contact uses the mean of both colliders.</summary>
    public float Bounciness { get; set; } = 0.5f;

    /// <summary>Coulomb friction coefficient of solid contacts; a contact uses the mean of both colliders.</summary>
    public float Friction { get; set; } = 0.1f;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => mRegistered ? mBody : PhysicsWorld.FindBody(this);

    /// <summary>The shape in world space as the transform places it now.</summary>
    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>The scale factor applied to radii: the largest absolute component of the lossy scale.</summary>
    internal float RadiusScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    internal Vector3 WorldCenter(Quaternion rotation)
        => Transform.Position + Vector3.Transform(Center * Transform.LossyScale, rotation);

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);
}
