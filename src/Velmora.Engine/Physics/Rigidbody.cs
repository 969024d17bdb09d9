using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Makes its object a body of the physics world. A dynamic body is moved by gravity, its velocity and contacts in
/// fixed steps; a kinematic body stays wherever code puts its transform and still pushes dynamic bodies and raises
/// contacts and trigger entries. Its colliders are those on its object and descendants without a nearer body.
/// </summary>
public sealed class Rigidbody : Component
{
    internal readonly List<Collider> mColliders = new();
    internal Vector3 mPosition;          // working position of a dynamic body during a step
    internal bool mRegistered;

    /// <summary>True when code moves the body through its transform; physics then never moves it.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Linear velocity in world units per second (ignored while kinematic).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second about world axes; turns the transform, contacts ignore it.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Whether <see cref="Physics.Gravity"/> accelerates the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Mass, which shares impulses between two dynamic bodies; values at or below zero count as a tiny mass.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second: velocity is divided by (1 + Drag × dt) each step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    internal bool IsDynamic => !IsKinematic;
    internal float InverseMass => 1f / MathF.Max(Mass, 1e-6f);

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}
