/*
 * Checks that a ball settles on, or slides along, a box floor without sinking in. Each test builds
 * a floor and a ball with the PhysicsScene helpers, steps the simulation, then reads position,
 * velocity and recorded collisions. One test covers a level floor at several bounciness values,
 * the other a frictionless slope.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;
using EnginePhysics = Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class RestingContactTests : EngineTest
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.8f, false)]
    [InlineData(0.5f, true)]    // the floor's size comes from its transform's scale
    public void A_ball_on_a_box_floor_comes_to_rest_and_does_not_sink(float bounciness, bool scaled)
    {
        BoxCollider floor;
        if (scaled)
        {
            // A unit box scaled by (6, 1, 6) has the same extent as the unscaled case, with its
            // top at y = -0.5 + 0.5 = 0.
            floor = Box(new Vector3(0, -0.5f, 0), Vector3.One);
            floor.Transform.LocalScale = new Vector3(6, 1, 6);
        }
        else floor = Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        const float r = 0.25f;
        var ball = Ball(new Vector3(0, 1.5f, 0), r, new Vector3(0.5f, 0, 0));
        ball.Collider.Bounciness = floor.Bounciness = bounciness;
        float lowest = float.MaxValue;

        for (int i = 0; i < 600; i++)
        {
            // Sampled after every step, because a ball that dipped in and was pushed out again
            // would pass a check of its final position.
            Step(1);
            lowest = MathF.Min(lowest, ball.Position.Y);
        }
        Assert.True(lowest > r - 0.02f, $"sank to {lowest}");
        Assert.Equal(r, ball.Position.Y, 0.01f);
        Assert.True(ball.Body.Velocity.Length() < 0.05f, $"still moving at {ball.Body.Velocity}");

        // At rest it stays in contact: no new enter callbacks, no drift into the floor.
        int contacts = ball.Probe.Collisions.Count;
        Assert.True(contacts >= 1);
        Assert.All(ball.Probe.Collisions, c => Assert.Same(floor, c.Other));
        var rest = ball.Position;
        Step(120);
        Assert.Equal(contacts, ball.Probe.Collisions.Count);
        Assert.True(Vector3.Distance(rest, ball.Position) < 0.01f, $"drifted from {rest} to {ball.Position}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void A_ball_on_a_TiltedBox_runs_downhill_along_its_surface(float tiltDegrees)
    {
        var rotation = Mathf.Euler(0, 0, tiltDegrees);
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), rotation: rotation);
        floor.Friction = 0f;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var top = floor.Transform.Position + up * 0.5f;
        const float r = 0.2f;
        var ball = Ball(top + up * (r + 0.3f), r);
        ball.Collider.Friction = 0f;
        ball.Collider.Bounciness = floor.Bounciness = 0f;

        Step(60);

        var g = EnginePhysics.Gravity;
        // Removing gravity's part along the surface normal leaves the direction of steepest
        // descent.
        var downhill = Vector3.Normalize(g - Vector3.Dot(g, up) * up);
        Assert.True(Vector3.Dot(ball.Body.Velocity, downhill) > 1f, $"velocity {ball.Body.Velocity} along {downhill}");
        // Distance from the ball's centre to the slope's plane, which equals r = 0.2 when it just
        // touches.
        float height = Vector3.Dot(ball.Position - top, up);
        Assert.InRange(height, r - 0.02f, r + 0.02f);
    }
}
