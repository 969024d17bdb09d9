/*
 * Checks which bodies and colliders take part in contacts, who is told of them and what a contact
 * does to motion. Scenes come from the PhysicsScene builders, which give each object a
 * ContactProbe; the tests step the loop and then compare positions and velocities with what the
 * probes recorded. A probe records on entering a contact, so Assert.Single also checks that a
 * lasting contact is reported once. Many scenes set Bounciness to 0 because a bounce would land
 * again and add a second report.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class ContactRulesTests : EngineTest
{
    public enum TriggerShape { Sphere, Box, Ring }

    [Theory]
    [InlineData(TriggerShape.Sphere)]
    [InlineData(TriggerShape.Box)]
    [InlineData(TriggerShape.Ring)]
    public void A_trigger_never_alters_velocity(TriggerShape shape)
    {
        // Two balls fall side by side; only the first passes through the trigger. Their motion must match exactly.
        var start = new Vector3(0, 2, 0);
        // The ring is shifted by its own radius, 0.3, so its tube, not its hole, lies at x = 0
        // where the ball falls.
        Collider trigger = shape switch
        {
            TriggerShape.Sphere => Sphere(Vector3.Zero, 0.5f, trigger: true),
            TriggerShape.Box => Box(Vector3.Zero, new Vector3(1, 0.3f, 1), trigger: true),
            _ => Ring(new Vector3(0.3f, 0, 0), 0.3f, 0.1f),
        };
        // The Ring builder has no trigger parameter, so the flag is set here.
        trigger.IsTrigger = true;
        var through = Ball(start, 0.2f);
        // 20 units away on X, out of the trigger's reach, with the same start height and radius.
        var reference = Ball(start + new Vector3(20, 0, 0), 0.2f);

        for (int i = 0; i < 90; i++)
        {
            Step(1);
            Assert.Equal(reference.Body.Velocity, through.Body.Velocity);
            Assert.Equal(reference.Position - new Vector3(20, 0, 0), through.Position);
        }
        Assert.Same(trigger, Assert.Single(through.Probe.Triggers));
        Assert.Same(through.Collider, Assert.Single(ProbeOf(trigger).Triggers));
        Assert.Empty(through.Probe.Collisions);
        Assert.Empty(reference.Probe.Triggers);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_still_triggers()
    {
        var trigger = Box(new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f), trigger: true);
        // Gravity is on and a velocity is given on purpose, so that there is something for the
        // kinematic flag to override.
        var mover = Ball(Vector3.Zero, 0.2f, velocity: new Vector3(5, 5, 5));
        mover.Body.IsKinematic = true;   // gravity and velocity must not move it

        for (int i = 1; i <= 60; i++)
        {
            // Each step moves 0.07 along Z, less than the trigger's depth of 0.2, so the ball
            // cannot jump over it. It touches from about z = 1.7 and ends at 4.2, beyond the far
            // side.
            var placed = new Vector3(0.01f * i, 0, 0.07f * i);
            mover.Object.Transform.Position = placed;
            Step(1);
            Assert.Equal(placed, mover.Position);
        }
        Assert.Same(trigger, Assert.Single(mover.Probe.Triggers));
        Assert.Same(mover.Collider, Assert.Single(ProbeOf(trigger).Triggers));
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_ball_and_both_hear_of_it()
    {
        var pusher = Ball(new Vector3(-1, 0, 0), 0.3f);
        pusher.Body.IsKinematic = true;
        var ball = Ball(Vector3.Zero, 0.2f, gravity: false);

        for (int i = 0; i < 30; i++)
        {
            // The pusher goes from -1 to 0.5. The radii add up to 0.5, so it reaches the ball
            // after about 10 frames and pushes for the rest.
            pusher.Object.Transform.Position += new Vector3(0.05f, 0, 0);
            Step(1);
        }
        Step(2);

        // 0.5 is the sum of the radii; 0.02 of overlap is allowed.
        Assert.True(ball.Position.X > pusher.Position.X + 0.5f - 0.02f, "the ball was pushed ahead of the pusher");
        Assert.True(ball.Body.Velocity.X >= 0);
        Assert.Same(pusher.Collider, Assert.Single(ball.Probe.Collisions).Other);
        Assert.Same(ball.Collider, Assert.Single(pusher.Probe.Collisions).Other);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_body_and_both_objects_hear_its_contacts()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        floor.Bounciness = 0f;
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        var body = ball.AddComponent<Rigidbody>();
        var bodyProbe = ball.AddComponent<ContactProbe>();
        var shell = new GameObject("shell", ball.Transform);
        shell.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        var sphere = shell.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.Bounciness = 0f;
        var shellProbe = shell.AddComponent<ContactProbe>();

        Step(120);

        Assert.Same(body, sphere.AttachedRigidbody);
        // The floor's top is at y = 0 and the sphere's centre 0.2 above it. The sphere hangs 0.1
        // below its parent, so the parent rests at 0.3.
        Assert.Equal(0.3f, ball.Transform.Position.Y, 0.01f);   // the child's sphere rests on the floor
        Assert.Same(floor, Assert.Single(bodyProbe.Collisions).Other);
        Assert.Same(floor, Assert.Single(shellProbe.Collisions).Other);
        // The floor is told of the child's collider itself, in one report, although two probes on
        // the ball's side heard the contact.
        Assert.Same(sphere, Assert.Single(ProbeOf(floor).Collisions).Other);
    }

    public enum Ignore { FloorObjectInactive, FloorColliderDisabled, FloorParentInactive, BallColliderDisabled }

    [Theory]
    [InlineData(Ignore.FloorObjectInactive)]
    [InlineData(Ignore.FloorColliderDisabled)]
    [InlineData(Ignore.FloorParentInactive)]
    [InlineData(Ignore.BallColliderDisabled)]
    public void An_inactive_collider_takes_no_part_until_it_is_active_again(Ignore how)
    {
        var parent = new GameObject("parent");
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        floor.Transform.SetParent(parent.Transform);
        var ball = Ball(new Vector3(0, 1, 0));
        floor.Bounciness = ball.Collider.Bounciness = 0f;   // land without bouncing, so one contact
        // Each case switches one thing: the floor's object, its collider, its parent or the ball's
        // collider. The ball's object and body stay active, so it keeps falling.
        Action<bool> set = how switch
        {
            Ignore.FloorObjectInactive => on => floor.GameObject.SetActive(on),
            Ignore.FloorColliderDisabled => on => floor.Enabled = on,
            Ignore.FloorParentInactive => on => parent.SetActive(on),
            _ => on => ball.Collider.Enabled = on,
        };
        set(false);

        Step(60);
        Assert.True(ball.Position.Y < -1f, "the ball fell through");
        Assert.Empty(ball.Probe.Collisions);

        // Back on: the same ball, put above the floor again, lands on it.
        set(true);
        ball.Object.Transform.Position = new Vector3(0, 1, 0);
        // The ball has been falling for a second; without this it would start again at that speed.
        ball.Body.Velocity = Vector3.Zero;
        Step(90);
        Assert.Single(ball.Probe.Collisions);
        Assert.InRange(ball.Position.Y, 0.18f, 0.22f);
    }

    public enum Reaction { DeactivateSelf, DestroySelf, DestroySelfNow, DeactivateOther, Throw }

    /// <summary>
    /// Pairs each reaction with a trigger and a solid target, 5 × 2 = 10 cases. A new enum value is
    /// picked up here by itself, but needs its own case in the test's switch, or it will throw like
    /// Throw.
    /// </summary>
    public static TheoryData<Reaction, bool> Reactions()
    {
        var data = new TheoryData<Reaction, bool>();
        foreach (var r in Enum.GetValues<Reaction>())
        {
            data.Add(r, true);
            data.Add(r, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Reactions))]
    public void A_callback_may_deactivate_or_destroy_objects_safely(Reaction reaction, bool trigger)
    {
        var target = Box(Vector3.Zero, new Vector3(4, 1, 4), trigger);
        var ball = Ball(new Vector3(0, 1.5f, 0));
        // The centres are 1 apart and the radii add up to 0.4, so the balls do not touch each
        // other. Equal heights make them land in the same step.
        var neighbour = Ball(new Vector3(1, 1.5f, 0));   // touches the same target in the same step
        target.Bounciness = ball.Collider.Bounciness = neighbour.Collider.Bounciness = 0f;   // one landing each
        // Given to this ball's probe alone; the neighbour and the target just record.
        ball.Probe.React = (probe, other) =>
        {
            switch (reaction)
            {
                case Reaction.DeactivateSelf: probe.GameObject.SetActive(false); break;
                case Reaction.DestroySelf: Objects.Destroy(probe.GameObject); break;
                case Reaction.DestroySelfNow: Objects.DestroyImmediate(probe.GameObject); break;
                case Reaction.DeactivateOther: other.GameObject.SetActive(false); break;
                default: throw new InvalidOperationException("boom");
            }
        };

        Step(60);

        // The lists are added up because the trigger flag decides which of them is filled.
        Assert.Equal(1, ball.Probe.Collisions.Count + ball.Probe.Triggers.Count);
        // An exception from a callback is logged once and does not stop the step.
        Assert.Equal(reaction == Reaction.Throw ? 1 : 0, EngineLog.ErrorCount);
        // The neighbour's contact was found in the same step, so it still arrives.
        Assert.Equal(1, neighbour.Probe.Collisions.Count + neighbour.Probe.Triggers.Count);
        var targetProbe = ProbeOf(target);
        int targetHeard = targetProbe.Collisions.Count + targetProbe.Triggers.Count;
        // Normally the target hears of both balls, even of one that destroyed itself in its own
        // callback. When the ball's callback switches the target off, the target's probe is
        // inactive before its turn and hears nothing.
        Assert.Equal(reaction == Reaction.DeactivateOther ? 0 : 2, targetHeard);
        if (reaction is Reaction.DeactivateSelf or Reaction.DestroySelf or Reaction.DestroySelfNow)
        {
            var frozen = ball.Position;
            Step(30);
            Assert.Equal(frozen, ball.Position);
        }
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    public void Two_balls_meeting_head_on_keep_their_momentum(float bounciness, float massB)
    {
        var a = Ball(new Vector3(-1, 0, 0), 0.2f, new Vector3(3, 0, 0), gravity: false, name: "a");
        var b = Ball(new Vector3(1, 0, 0), 0.2f, new Vector3(-3, 0, 0), gravity: false, name: "b");
        a.Collider.Bounciness = b.Collider.Bounciness = bounciness;
        b.Body.Mass = massB;
        var before = a.Body.Velocity * a.Body.Mass + b.Body.Velocity * b.Body.Mass;

        // The gap between the surfaces is 1.6 and closes at 6 per second, so they meet after about
        // 0.27 s, well within these 60 frames.
        Step(60);

        var after = a.Body.Velocity * a.Body.Mass + b.Body.Velocity * b.Body.Mass;
        Assert.True(Vector3.Distance(before, after) < 1e-4f, $"momentum {before} became {after}");
        float separating = b.Body.Velocity.X - a.Body.Velocity.X;
        // The closing speed is 3 + 3 = 6, so bounciness 0.5 gives a separating speed of 3 and
        // bounciness 0 gives none. This holds for any pair of masses, so the formula has no mass
        // in it.
        Assert.Equal(bounciness * 6f, separating, 3);
        Assert.True(b.Position.X - a.Position.X >= 0.4f - 0.01f, "the balls do not overlap");
        Assert.Same(b.Collider, Assert.Single(a.Probe.Collisions).Other);
        Assert.Same(a.Collider, Assert.Single(b.Probe.Collisions).Other);
    }
}
