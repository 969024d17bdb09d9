/*
 * Checks contacts between a ball and a ring collider, a tube of radius Tube bent round a circle of
 * radius RimRadius. The tests drop a ball on the tube, drop one through the hole, and fire fast
 * ones straight at the tube. Each steps the scene and then reads the probes, which record
 * collisions and trigger entries for both sides of a contact.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class RingContactTests : EngineTest
{
    private const float RimRadius = 0.5f, Tube = 0.08f;

    [Theory]
    [InlineData(0.05f, 1.5f, 0.2f)]    // just outside the tube's crest
    [InlineData(0.15f, 1.5f, 0.2f)]    // glancing off the outer side
    [InlineData(0.08f, 3.0f, 0.12f)]   // higher drop, smaller ball
    [InlineData(0.15f, 1.0f, 0.35f)]   // large ball
    public void A_ball_dropped_on_the_tube_bounces_off_it_once(float outward, float height, float radius)
    {
        var rim = Ring(Vector3.Zero, RimRadius, Tube);
        var ball = Ball(new Vector3(RimRadius + outward, height, 0), radius);
        float closest = float.MaxValue;

        StepUntil(() =>
        {
            // The condition doubles as a sampler, so the frame that reports the contact is also
            // measured.
            closest = MathF.Min(closest, DistanceToCircle(ball.Position, Vector3.Zero, RimRadius, Vector3.UnitY));
            return ball.Probe.Collisions.Count > 0;
        }, maxFrames: 120);
        Step(1);

        Assert.True(ball.Body.Velocity.Y > 0, $"velocity after the bounce {ball.Body.Velocity}");
        var hit = Assert.Single(ball.Probe.Collisions);
        Assert.Same(rim, hit.Other);
        Assert.Equal("Basket_Ring", hit.GameObject.Tag);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0, "the ball's normal points away from the rim");
        var rimHit = Assert.Single(ProbeOf(rim).Collisions);
        Assert.Same(ball.Collider, rimHit.Other);

        // It flies off outwards and falls past the rim without another contact, and never sank into the tube.
        for (int i = 0; i < 120; i++)
        {
            Step(1);
            closest = MathF.Min(closest, DistanceToCircle(ball.Position, Vector3.Zero, RimRadius, Vector3.UnitY));
        }
        // Still the one collision from before these 120 frames, so the ball did not touch the rim
        // again.
        Assert.Single(ball.Probe.Collisions);
        Assert.True(ball.Position.Y < -1f);
        // Touching surfaces put the centres radius + Tube apart: for radius 0.2 that is 0.28, and
        // 0.26 is the least accepted.
        Assert.True(closest > radius + Tube - 0.02f, $"sank to {closest} from the tube's centre line");
    }

    [Fact]
    public void A_ball_dropped_through_the_middle_enters_the_inside_trigger_without_touching_the_rim()
    {
        var rim = Ring(Vector3.Zero, RimRadius, Tube);
        var inside = Box(new Vector3(0, -0.2f, 0), new Vector3(0.6f, 0.1f, 0.6f), trigger: true, tag: "Basket_CheckCollectBall");
        // On the axis the ball is 0.5 from the rim's circle and needs 0.25 + 0.08 = 0.33, which
        // leaves 0.17 clear.
        var ball = Ball(new Vector3(0, 2f, 0), 0.25f);

        StepUntil(() => ball.Position.Y < -3f, maxFrames: 200);

        Assert.Empty(ball.Probe.Collisions);
        Assert.Empty(ProbeOf(rim).Collisions);
        var entered = Assert.Single(ball.Probe.Triggers);
        Assert.Same(inside, entered);
        Assert.Equal("Basket_CheckCollectBall", entered.Tag);
        Assert.Same(ball.Collider, Assert.Single(ProbeOf(inside).Triggers));
        // Compared exactly: even a slight sideways push from the rim would show here.
        Assert.Equal(0f, ball.Body.Velocity.X);
        Assert.Equal(0f, ball.Body.Velocity.Z);
    }

    /// <summary>
    /// The distances shift where a step lands. At 30 m/s a ball covers 0.5 in 1/60 s, so from 1.21
    /// it would be at 0.21 and then -0.29, both outside the 0.18 reach of ball plus tube; checking
    /// overlap at those positions alone would miss the hit.
    /// </summary>
    public static TheoryData<float, float, float, int> FastApproaches => new()
    {
        // speed (m/s), ball radius, start distance from the tube's centre, ring orientation (0: flat rim hit from above, 1: upright hoop hit head-on)
        { 15f, 0.20f, 1.00f, 0 },
        { 15f, 0.10f, 1.07f, 0 },
        { 15f, 0.10f, 1.13f, 0 },
        { 30f, 0.10f, 1.00f, 0 },
        { 30f, 0.10f, 1.21f, 0 },
        { 40f, 0.05f, 1.33f, 0 },
        { 15f, 0.10f, 1.00f, 1 },
        { 30f, 0.10f, 1.17f, 1 },
    };

    [Theory]
    [MemberData(nameof(FastApproaches))]
    public void A_fast_ball_does_not_tunnel_through_the_tube(float speed, float radius, float distance, int orientation)
    {
        // Gravity off, so the ball travels straight at the tube's centre line and must come back.
        Vector3 axis, tubePoint, dir;
        // In both cases dir runs along the ring's axis, so the ball meets the tube at right angles
        // to the ring's plane.
        if (orientation == 0) { axis = Vector3.UnitY; tubePoint = new Vector3(RimRadius, 0, 0); dir = -Vector3.UnitY; }
        else { axis = -Vector3.UnitZ; tubePoint = new Vector3(0, RimRadius, 0); dir = Vector3.UnitZ; }
        var rim = Ring(Vector3.Zero, RimRadius, Tube, axis);
        var ball = Ball(tubePoint - dir * distance, radius, dir * speed, gravity: false);

        Step(30);

        // A negative projection on dir means the ball is still on the side it started from.
        Assert.True(Vector3.Dot(ball.Position - tubePoint, dir) < 0, $"the ball ended beyond the tube at {ball.Position}");
        Assert.True(Vector3.Dot(ball.Body.Velocity, dir) < 0, $"the ball still moves on at {ball.Body.Velocity}");
        Assert.Same(rim, Assert.Single(ball.Probe.Collisions).Other);
    }
}
