using System.Numerics;

namespace Velmora.Engine;

/// <summary>Settings of the physics world and queries against its colliders.</summary>
public static class Physics
{
    /// <summary>Gravity when the loop is reset.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private sealed class State
    {
        public Vector3 Gravity = DefaultGravity;
        public float BounceThreshold = 1f;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Acceleration of every dynamic body that uses gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get => sState.Value.Gravity; set => sState.Value.Gravity = value; }

    /// <summary>Approach speed below which a contact does not bounce, so resting bodies settle instead of jittering.</summary>
    public static float BounceThreshold { get => sState.Value.BounceThreshold; set => sState.Value.BounceThreshold = value; }

    /// <summary>
    /// The first active and enabled collider a ray meets within maxDistance (spheres, boxes and rings). A ray that starts
    /// inside a collider does not hit it. Trigger colliders are skipped unless hitTriggers is set.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f)) return false;
        var dir = ray.Direction / len;
        var colliders = PhysicsWorld.Colliders;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger && !hitTriggers) continue;
            c.ComputeShape(out var shape);   // transforms may have moved since the last step
            if (!ContactGeometry.Raycast(ray.Origin, dir, best, shape, out float distance, out var normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            hit = new RaycastHit(c, ray.Origin + dir * distance, normal, distance);
            found = true;
        }
        return found;
    }

    internal static void ResetSettings()
    {
        Gravity = DefaultGravity;
        BounceThreshold = 1f;
    }
}
