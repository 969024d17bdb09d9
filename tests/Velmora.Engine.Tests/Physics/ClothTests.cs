/*
 * Simulates a hanging net and checks that its pinned ring tracks the object, that the rest settles
 * below it and that sphere colliders push it aside. Both tests build the same net, step the loop
 * until it settles and then read particle positions. Particles are stored row by row, with the
 * pinned top row first.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class ClothTests : EngineTest
{
    private static Cloth Net(Vector3 at)
    {
        var go = new GameObject("net");
        go.Transform.Position = at;
        var cloth = go.AddComponent<Cloth>();
        cloth.Rows = 4;
        cloth.Columns = 8;
        cloth.TopRadius = 0.5f;
        cloth.BottomRadius = 0.3f;
        cloth.Length = 0.6f;
        return cloth;
    }

    [Fact]
    public void The_net_hangs_from_its_pinned_top_ring_and_follows_its_object()
    {
        var net = Net(new Vector3(0, 2, 0));
        Step(60);
        // 4 rows of 8 columns.
        Assert.Equal(32, net.Particles.Length);

        net.Transform.Position = new Vector3(1.5f, 2, 0);
        Step(90);

        for (int c = 0; c < 8; c++)
        {
            float angle = 2f * MathF.PI * c / 8;
            var pinned = new Vector3(1.5f + 0.5f * MathF.Cos(angle), 2, 0.5f * MathF.Sin(angle));
            Assert.True(Vector3.Distance(pinned, net.GetParticle(0, c)) < 1e-4f, $"top point {c} at {net.GetParticle(0, c)}");
            // Settled below its top, roughly at the rest length (gravity may stretch it a little).
            var bottom = net.GetParticle(3, c);
            // The top is at 2 and the length is 0.6, so the bottom rests near 1.4; the range 1.25
            // to 1.5 allows for stretch and sway.
            Assert.InRange(bottom.Y, 2f - 0.75f, 2f - 0.5f);
            Assert.InRange(bottom.X, 1.5f - 0.45f, 1.5f + 0.45f);
        }
    }

    [Fact]
    public void A_ball_passing_through_pushes_the_net_out_of_its_way()
    {
        var net = Net(Vector3.Zero);
        var ball = Ball(new Vector3(0, -0.3f, 0), 0.4f, gravity: false);
        ball.Body.IsKinematic = true;
        // Placed across the lower edge of the net: a bottom point at rest near (0.3, -0.6, 0) is
        // about 0.21 from its centre, inside its radius of 0.3. If this ball were felt, it would
        // push such points out and the last assertion would fail.
        var ignored = Ball(new Vector3(0.45f, -0.45f, 0), 0.3f, gravity: false);
        ignored.Body.IsKinematic = true;
        ignored.Object.SetActive(false);
        net.SphereColliders.Add(ball.Collider);
        net.SphereColliders.Add(ignored.Collider);

        Step(30);

        var p = net.Particles;
        // Starts at 8 to skip the pinned row, which does not give way.
        for (int i = 8; i < p.Length; i++)
            Assert.True(Vector3.Distance(p[i], ball.Position) >= 0.4f - 1e-3f, $"point {i} inside the ball");
        Assert.Contains(p.ToArray(), q => Vector3.Distance(q, ignored.Position) < 0.3f);   // the inactive ball is not felt
    }
}
