using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>Records the contact callbacks its object receives; <see cref="React"/> runs inside the callback.</summary>
internal sealed class ContactProbe : Component
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    public Action<ContactProbe, Collider>? React;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        React?.Invoke(this, collision.Other);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other);
        React?.Invoke(this, other);
    }
}

/// <summary>A ball: a dynamic body with a sphere collider and a probe.</summary>
internal sealed record TestBall(GameObject Object, Rigidbody Body, SphereCollider Collider, ContactProbe Probe)
{
    public Vector3 Position => Object.Transform.Position;
}

/// <summary>Builders of the small scenes the physics tests use.</summary>
internal static class PhysicsScene
{
    public static TestBall Ball(Vector3 position, float radius = 0.2f, Vector3 velocity = default, bool gravity = true, string name = "ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // Collider before body on purpose: the body must pick up a collider that registered first.
        var col = go.AddComponent<SphereCollider>();
        col.Radius = radius;
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = velocity;
        body.UseGravity = gravity;
        var probe = go.AddComponent<ContactProbe>();
        return new TestBall(go, body, col, probe);
    }

    /// <summary>A static rim tagged as the basket's, lying flat (normal up) unless an axis is given.</summary>
    public static RingCollider Ring(Vector3 position, float radius = 0.5f, float tube = 0.08f, Vector3? axis = null)
    {
        var go = new GameObject("rim") { Tag = "Basket_Ring" };
        go.Transform.Position = position;
        var ring = go.AddComponent<RingCollider>();
        ring.Radius = radius;
        ring.TubeRadius = tube;
        if (axis is { } a) ring.Axis = a;
        go.AddComponent<ContactProbe>();
        return ring;
    }

    public static BoxCollider Box(Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null, string tag = "Untagged")
    {
        var go = new GameObject(trigger ? "trigger" : "box") { Tag = tag };
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        go.AddComponent<ContactProbe>();
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(trigger ? "trigger" : "sphere");
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        go.AddComponent<ContactProbe>();
        return s;
    }

    public static ContactProbe ProbeOf(Component c) => c.GetComponent<ContactProbe>()!;

    /// <summary>Distance from a point to the centre circle of a ring lying at the origin with the given normal.</summary>
    public static float DistanceToCircle(Vector3 p, Vector3 center, float radius, Vector3 axis)
    {
        var d = p - center;
        float h = Vector3.Dot(d, axis);
        float rl = (d - h * axis).Length();
        return MathF.Sqrt((rl - radius) * (rl - radius) + h * h);
    }
}
