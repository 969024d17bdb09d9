/*
 * Answers two questions about world-space shapes: how far a sphere overlaps one, and where a ray
 * first enters one. SphereVsShape and Raycast pick the routine by shape kind, with the box as the
 * default case. Ring tests reduce the torus to a sphere of the tube's radius at the nearest point
 * of its centre circle, and box tests work in the box's own frame. Nothing is stored between
 * calls. Ring axes must have unit length and box rotations must be unit quaternions, since
 * projections and conjugates rely on it.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Closest-feature tests between a sphere and each shape, and ray casts against each shape.</summary>
internal static class ContactGeometry
{
    /// <summary>
    /// Separation of a sphere from a shape. <paramref name="normal"/> points from the shape towards the sphere,
    /// <paramref name="depth"/> is positive when they overlap (negative: the gap), <paramref name="point"/> lies on the shape's surface.
    /// </summary>
    public static void SphereVsShape(Vector3 center, float radius, in WorldShape other, out Vector3 normal, out float depth, out Vector3 point)
    {
        switch (other.Kind)
        {
            case ShapeKind.Sphere: SphereVsSphere(center, radius, other.Center, other.Radius, out normal, out depth, out point); break;
            case ShapeKind.Ring: SphereVsRing(center, radius, other, out normal, out depth, out point); break;
            default: SphereVsBox(center, radius, other, out normal, out depth, out point); break;
        }
    }

    private static void SphereVsSphere(Vector3 c, float r, Vector3 oc, float or, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = c - oc;
        float dist = d.Length();
        // Coincident centres give no direction, so straight up is used and the normal never
        // becomes NaN.
        normal = dist > 1e-9f ? d / dist : Vector3.UnitY;
        depth = r + or - dist;
        point = oc + normal * or;
    }

    private static void SphereVsRing(Vector3 c, float r, in WorldShape ring, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = c - ring.Center;
        float h = Vector3.Dot(d, ring.Axis);
        var radial = d - h * ring.Axis;
        float rl = radial.Length();
        // The threshold grows with the ring, so the direction away from the axis is not taken from
        // rounding noise. A ring of zero radius also goes this way and acts as a sphere of the
        // tube's radius.
        if (rl > 1e-6f * MathF.Max(1f, ring.Radius) || ring.Radius <= 0f)
        {
            // Nearest point of the ring's centre circle, then sphere against the tube around it.
            var q = rl > 0f ? ring.Center + radial * (ring.Radius / rl) : ring.Center;
            SphereVsSphere(c, r, q, ring.Tube, out normal, out depth, out point);
            // With the sphere's centre on the centre circle, SphereVsSphere can only return its
            // fixed up direction; the ring's axis replaces it, on the side given by h.
            if ((c - q).LengthSquared() <= 1e-18f) normal = h >= 0 ? ring.Axis : -ring.Axis;
            return;
        }
        // On the axis every point of the circle is equally near: push along the axis.
        normal = h >= 0 ? ring.Axis : -ring.Axis;
        float reach = r + ring.Tube;
        // Contact ends where the distance to the circle, sqrt(R² + h²), equals reach. With R = 3
        // and reach = 5 that is at h = 4, so a sphere at h = 1 has depth 3, measured along the
        // axis. When reach does not exceed R the sphere fits through the hole, and depth is the
        // gap as zero or a negative number.
        float needed = reach > ring.Radius ? MathF.Sqrt(reach * reach - ring.Radius * ring.Radius) : 0f;
        depth = reach > ring.Radius ? needed - MathF.Abs(h) : reach - MathF.Sqrt(ring.Radius * ring.Radius + h * h);
        point = ring.Center;
    }

    private static void SphereVsBox(Vector3 c, float r, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(c - box.Center, inv);
        var half = box.HalfExtents;
        var clamped = Vector3.Clamp(local, -half, half);
        Vector3 nLocal, pLocal;
        // Clamping changes the point only when it lies outside the box, so dist is above zero
        // here; a centre exactly on a face takes the other branch.
        if (local != clamped)
        {
            var dl = local - clamped;
            float dist = dl.Length();
            nLocal = dl / dist;
            depth = r - dist;
            pLocal = clamped;
        }
        else
        {
            // Centre inside: leave through the nearest face.
            float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
            pLocal = local;
            // Ties favour Y, then X. With half (1, 2, 1) and local (0.5, 1.8, 0) the face
            // distances are 0.5, 0.2 and 1, so the sphere leaves through +Y with depth r + 0.2.
            if (dy <= dx && dy <= dz)
            {
                float s = local.Y >= 0 ? 1f : -1f;
                nLocal = new Vector3(0, s, 0); depth = r + dy; pLocal.Y = s * half.Y;
            }
            else if (dx <= dz)
            {
                float s = local.X >= 0 ? 1f : -1f;
                nLocal = new Vector3(s, 0, 0); depth = r + dx; pLocal.X = s * half.X;
            }
            else
            {
                float s = local.Z >= 0 ? 1f : -1f;
                nLocal = new Vector3(0, 0, s); depth = r + dz; pLocal.Z = s * half.Z;
            }
        }
        normal = Vector3.Transform(nLocal, box.Rotation);
        point = box.Center + Vector3.Transform(pLocal, box.Rotation);
    }

    /// <summary>
    /// First entry of a ray (unit direction) into a shape within maxDistance. A ray that starts inside a shape does not hit it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, in WorldShape shape, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(origin, dir, maxDistance, shape.Center, shape.Radius, out distance, out normal);
            case ShapeKind.Ring: return RayRing(origin, dir, maxDistance, shape, out distance, out normal);
            default: return RayBox(origin, dir, maxDistance, shape, out distance, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 dir, float max, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = o - center;
        float b = Vector3.Dot(m, dir);
        float c = Vector3.Dot(m, m) - radius * radius;
        // c is zero or less when the ray starts on or inside the sphere, and a positive b means it
        // points away.
        if (c <= 0f || b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the entry, and the checks above keep it from being negative. From 5
        // units away, head-on at radius 1: b = -5, c = 24, disc = 1, so t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        distance = t;
        normal = radius > 0 ? (o + dir * t - center) / radius : -dir;
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 dir, float max, in WorldShape box, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var inv = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(dir, inv);
        var half = box.HalfExtents;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = lo[axis], v = ld[axis], e = half[axis];
            // A ray parallel to this pair of faces either misses outright or is not limited by
            // them; skipping it also avoids dividing by almost zero.
            if (MathF.Abs(v) < 1e-12f)
            {
                if (p < -e || p > e) return false;
                continue;
            }
            float t1 = (-e - p) / v, t2 = (e - p) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only once it has passed the entry face of each axis, so
            // the latest entry counts and its axis gives the normal.
            if (t1 > tEnter) { tEnter = t1; enterAxis = axis; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f || tEnter > max) return false;   // inside, behind or too far
        var nLocal = Vector3.Zero;
        // The face that was hit looks against the ray's movement along that axis.
        nLocal[enterAxis] = ld[enterAxis] > 0 ? -1f : 1f;
        distance = tEnter;
        normal = Vector3.Transform(nLocal, box.Rotation);
        return true;
    }

    private static bool RayRing(Vector3 o, Vector3 dir, float max, in WorldShape ring, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (RingDistance(o, ring) <= 0f) return false;
        // March the ray by the distance to the torus surface from where it enters the bounding sphere.
        var m = o - ring.Center;
        float b = Vector3.Dot(m, dir);
        float c = Vector3.Dot(m, m) - ring.Bound * ring.Bound;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        // Only the stretch inside the bounding sphere is marched. A start within it clamps t to 0,
        // and a sphere wholly behind the ray makes tEnd negative, so the loop never runs.
        float t = MathF.Max(0f, -b - root), tEnd = MathF.Min(max, -b + root);
        float eps = 1e-5f + ring.Tube * 1e-3f;
        // The step limit bounds the cost; a ray that uses it up while skimming the surface counts
        // as a miss.
        for (int i = 0; i < 128 && t <= tEnd; i++)
        {
            float d = RingDistance(o + dir * t, ring);
            if (d < eps)
            {
                // A sphere of radius zero at the hit point yields the surface normal.
                SphereVsRing(o + dir * t, 0f, ring, out normal, out _, out _);
                distance = t;
                return true;
            }
            // No part of the surface is nearer than d, so a step of that length cannot jump over
            // it.
            t += d;
        }
        return false;
    }

    private static float RingDistance(Vector3 p, in WorldShape ring)
    {
        var d = p - ring.Center;
        float h = Vector3.Dot(d, ring.Axis);
        float rl = (d - h * ring.Axis).Length();
        // In the plane through the axis and p, the tube is a circle centred at (Radius, 0). With
        // Radius 3, Tube 0.5, rl = 6 and h = 4, the result is 5 - 0.5 = 4.5; inside the tube it is
        // negative.
        float a = rl - ring.Radius;
        return MathF.Sqrt(a * a + h * h) - ring.Tube;
    }
}
