/*
 * Plays one crowded physics scene twice and demands identical results. Run seeds the random
 * generator, builds the scene, steps it for 240 frames and returns the final ball positions with
 * the number of contacts. The loop must be reset between the two runs, or the objects of the first
 * would still be there in the second.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class DeterminismTests : EngineTest
{
    /// <summary>A crowded basket: balls hit the rim, each other, the floor and the inside trigger.</summary>
    private static (Vector3[] positions, int contacts) Run()
    {
        // Seeded inside Run so that both runs draw the same numbers in the same order.
        GameRandom.Seed(7);
        var basket = new GameObject("basket");
        var rim = Ring(new Vector3(0, 1, 0), 0.5f, 0.08f);
        rim.Transform.SetParent(basket.Transform);
        var inside = Box(new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.1f, 0.5f), trigger: true);
        inside.Transform.SetParent(basket.Transform);
        Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var balls = new List<TestBall>();
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3(GameRandom.Range(-0.8f, 0.8f), GameRandom.Range(2f, 5f), GameRandom.Range(-0.8f, 0.8f));
            var v = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-3f, 0f), GameRandom.Range(-1f, 1f));
            balls.Add(Ball(p, GameRandom.Range(0.1f, 0.25f), v));
        }
        for (int frame = 0; frame < 240; frame++)
        {
            // Computed from the frame index, not from a clock, so the path is the same in both
            // runs.
            basket.Transform.Position = new Vector3(MathF.Sin(frame * 0.05f) * 0.3f, 0, 0);   // moved by code, like the hoop
            Step(1);
        }
        int contacts = 0;
        foreach (var b in balls) contacts += b.Probe.Collisions.Count + b.Probe.Triggers.Count;
        return (balls.Select(b => b.Position).ToArray(), contacts);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_places()
    {
        var first = Run();
        Loop.Reset();
        var second = Run();

        // More than one contact per ball on average; with fewer, equal results would say little
        // about contact handling.
        Assert.True(first.contacts > 24, "the scene is crowded enough to exercise contacts");
        Assert.Equal(first.contacts, second.contacts);
        Assert.Equal(first.positions, second.positions);   // bit for bit
    }
}
