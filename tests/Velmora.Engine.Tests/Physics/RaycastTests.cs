/*
 * Casts rays at single colliders and at a row of them, and checks whether they hit, which collider
 * is reported, and the distance, point and normal. The first test places one target 5 units along
 * Z, or behind the origin, and varies shape, range and trigger handling by case. The second checks
 * that the nearest collider wins.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;
using EnginePhysics = Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    public enum Target { Sphere, Box, TiltedBox, RingRim, RingHole, Trigger, TriggerIncluded, TooShort, Inactive, Behind }

    /// <summary>
    /// Distances are 5 less the extent towards the ray: 1 for the sphere and the box, √2 for the
    /// box turned by 45°, whose edge faces the ray, and the tube's 0.1 for the rim.
    /// </summary>
    [Theory]
    [InlineData(Target.Sphere, true, 4f)]
    [InlineData(Target.Box, true, 4f)]
    [InlineData(Target.TiltedBox, true, 5f - 1.41421f)]
    [InlineData(Target.RingRim, true, 4.9f)]
    [InlineData(Target.RingHole, false, 0f)]
    [InlineData(Target.Trigger, false, 0f)]
    [InlineData(Target.TriggerIncluded, true, 4f)]
    [InlineData(Target.TooShort, false, 0f)]
    [InlineData(Target.Inactive, false, 0f)]
    [InlineData(Target.Behind, false, 0f)]
    public void A_ray_hits_the_near_surface_of_what_it_meets(Target target, bool hits, float distance)
    {
        var at = new Vector3(0, 0, 5);
        var origin = Vector3.Zero;
        float max = 100f;
        bool withTriggers = false;
        Collider c;
        switch (target)
        {
            case Target.Sphere: c = Sphere(at, 1f); break;
            case Target.Box: c = Box(at, new Vector3(2, 2, 2)); break;
            case Target.TiltedBox: c = Box(at, new Vector3(2, 2, 2), rotation: Mathf.Euler(0, 45, 0)); break;
            // The ring faces the ray and has radius 1, so a start at x = 1 meets the tube, while
            // the RingHole case goes through the middle.
            case Target.RingRim: c = Ring(at, 1f, 0.1f, -Vector3.UnitZ); origin = new Vector3(1, 0, 0); break;
            case Target.RingHole: c = Ring(at, 1f, 0.1f, -Vector3.UnitZ); break;
            case Target.Trigger: c = Box(at, new Vector3(2, 2, 2), trigger: true); break;
            case Target.TriggerIncluded: c = Box(at, new Vector3(2, 2, 2), trigger: true); withTriggers = true; break;
            // The surface is at 4, just past this range.
            case Target.TooShort: c = Sphere(at, 1f); max = 3.5f; break;
            case Target.Inactive: c = Sphere(at, 1f); c.GameObject.SetActive(false); break;
            default: c = Sphere(-at, 1f); break;
        }

        // The direction has length 3 on purpose: distances must still come out in world units, 4
        // and not 4/3.
        bool hit = EnginePhysics.Raycast(new Ray(origin, Vector3.UnitZ * 3f), out var info, max, withTriggers);

        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Same(c, info.Collider);
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.UnitZ * distance, info.Point) < 1e-3f);
        // The limit leaves room for the tilted box, whose faces give about -0.707.
        Assert.True(Vector3.Dot(info.Normal, Vector3.UnitZ) < -0.7f, $"normal {info.Normal} faces the ray");
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_hit()
    {
        Sphere(new Vector3(0, 0, 9), 1f);
        // Added between the two spheres, so neither the first nor the last collider created is the
        // right answer. Its near face is at 4 - 0.5 = 3.5, ahead of the spheres at 5 and 8.
        var near = Box(new Vector3(0, 0, 4), Vector3.One);
        Sphere(new Vector3(0, 0, 6), 1f);

        Assert.True(EnginePhysics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 4);
    }
}
