/*
 * Checks when a particle system emits, how its particles age, and what its play, stop and buffer
 * calls do. NewSystem supplies a quiet system with no emission, no speed and a 100 s lifetime, and
 * each test turns on what it examines. Time advances through Step in frames of 1/60 s, after which
 * the tests read the particle count, the state flags or the particles themselves. Tests that call
 * Emit by hand turn PlayOnAwake off so that nothing else adds particles.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class ParticleSystemTests : EngineTest
{
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setup = null, bool playOnAwake = true)
    {
        var go = new GameObject("fx");
        ParticleSystem ps;
        // Awake waits until the build scope closes, so PlayOnAwake and whatever setup assigns are
        // in place by then. Setup runs last and can override the defaults above it.
        using (Objects.Build())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = playOnAwake;
            ps.StartLifetime = 100f;
            ps.StartSpeed = 0f;
            ps.RateOverTime = 0f;
            setup?.Invoke(ps);
        }
        return ps;
    }

    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(50f, 60, 50)]
    [InlineData(50f, 30, 25)]
    [InlineData(7.5f, 120, 15)]
    public void Emits_the_RateOverTime_each_second(float rate, int frames, int expected)
    {
        var ps = NewSystem(p => p.RateOverTime = rate);
        Step(frames);
        // The expected count is rate * frames / 60, for example 7.5 * 120 / 60 = 15. One less is
        // accepted because summed float time steps can end just short of the last whole particle.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle()
    {
        var ps = NewSystem(p =>
        {
            p.Duration = 1f;
            p.Bursts = new[] { new ParticleBurst(0f, 10), new ParticleBurst(0.5f, 5) };
        });
        // The 100 s lifetime makes the count a running total: 10 from the first burst, 15 after
        // the second, 25 once the first repeats. The steps add up to 1, 29, 32, 58 and 62 frames,
        // the last being 1.03 s and so inside the second cycle.
        Step(1);
        Assert.Equal(10, ps.ParticleCount);
        Step(28);            // 0.48 s
        Assert.Equal(10, ps.ParticleCount);
        Step(3);             // 0.53 s: past the second burst
        Assert.Equal(15, ps.ParticleCount);
        Step(26);            // 0.97 s
        Assert.Equal(15, ps.ParticleCount);
        Step(4);             // into the next cycle: the first burst again, once
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_ends()
    {
        var ps = NewSystem(p => p.StartLifetime = 0.5f, playOnAwake: false);
        ps.Emit(12);
        Assert.Equal(12, ps.ParticleCount);
        Step(24);           // 0.4 s
        Assert.Equal(12, ps.ParticleCount);
        // Particles age although the system was never told to play: 0.5 s less 24 frames leaves
        // about 0.1 s.
        Assert.All(ps.GetParticlesArray(), p => Assert.InRange(p.RemainingLifetime, 0.09f, 0.11f));
        Step(7);            // past 0.5 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration_and_stops_playing_when_empty()
    {
        var ps = NewSystem(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 20f;
            p.StartLifetime = 0.5f;
        });
        Step(30);
        Assert.True(ps.IsEmitting);
        // At 61 frames (1.02 s) emission is over, but particles born in the last half second are
        // alive and keep IsPlaying true. By 92 frames (1.53 s) the last of them has expired.
        Step(31);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Step(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_keeps_live_particles_and_clear_removes_them()
    {
        var ps = NewSystem(p => p.RateOverTime = 60f);
        Step(30);
        int live = ps.ParticleCount;
        // With a 100 s lifetime no particle expires during these frames, so an equal count means
        // that Stop neither removes particles nor lets new ones in.
        ps.Stop();
        Step(30);
        Assert.Equal(live, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Once emission has stopped, removing the last particles ends playback at once, without
        // another step.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Emission_never_exceeds_MaxParticles()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 1000f;
            p.MaxParticles = 20;
        });
        Step(60);
        Assert.Equal(20, ps.ParticleCount);
        ps.MaxParticles = 5;
        // Lowering the limit drops the surplus immediately; no step is needed.
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Without_PlayOnAwake_nothing_emits_until_play()
    {
        var ps = NewSystem(p => p.RateOverTime = 60f, playOnAwake: false);
        Step(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        Step(30);
        // Half a second at 60 per second gives 30. The idle half second before Play is not made up
        // for, or there would be about 60.
        Assert.InRange(ps.ParticleCount, 29, 30);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems()
    {
        var parent = NewSystem(playOnAwake: false);
        ParticleSystem child;
        using (Objects.Build())
        {
            var go = new GameObject("child", parent.Transform);
            child = go.AddComponent<ParticleSystem>();
            child.PlayOnAwake = false;
        }
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsEmitting);
        parent.Play(withChildren: false);
        // The child was stopped along with its parent, so it stays silent unless this call reaches
        // it.
        Assert.False(child.IsEmitting);
    }

    [Fact]
    public void Color_and_size_follow_the_lifetime_curves()
    {
        var ps = NewSystem(p =>
        {
            p.StartLifetime = 1f;
            p.StartColor = new Color(1f, 0.5f, 1f, 1f);
            p.StartSize = 2f;
            p.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Black, 1f, 0f);
            p.SizeOverLifetimeStart = 1f;
            p.SizeOverLifetimeEnd = 0f;
        }, playOnAwake: false);
        ps.Emit(1);
        Step(30);           // half its life
        var p = ps.Particles[0];
        var c = ps.CurrentColor(in p);
        // The gradient is multiplied with StartColor. Halfway from white to black is 0.5, so red
        // is 1 * 0.5 and green 0.5 * 0.5 = 0.25; alpha runs from 1 to 0 and is 0.5. Size is 2 *
        // 0.5 = 1.
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.25f, c.G, 2);
        Assert.Equal(0.5f, c.A, 2);
        Assert.Equal(1f, ps.CurrentSize(in p), 2);
    }

    [Fact]
    public void Get_and_SetParticles_round_trip()
    {
        var ps = NewSystem(p => p.StartSize = new MinMaxFloat(0.5f, 1.5f), playOnAwake: false);
        ps.Emit(8);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(8, n);
        for (int i = 0; i < n; i++) buffer[i].StartSize = i + 10f;
        // Replaces the eight live particles with the first five of the buffer instead of adding to
        // them.
        ps.SetParticles(buffer, 5);
        Assert.Equal(5, ps.ParticleCount);

        var again = new Particle[3];
        Assert.Equal(3, ps.GetParticles(again));    // only what fits
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i + 10f, again[i].StartSize);
            Assert.Equal(buffer[i].Position, again[i].Position);
            Assert.Equal(buffer[i].RemainingLifetime, again[i].RemainingLifetime);
        }
        // A count beyond the array is cut to what it holds, here MaxParticles entries. Those never
        // filled are default values and count too.
        ps.SetParticles(buffer, buffer.Length + 100);
        Assert.Equal(ps.MaxParticles, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void World_particles_stay_behind_while_local_ones_follow_the_emitter(ParticleSpace space, float expectedWorldX)
    {
        var ps = NewSystem(p =>
        {
            p.SimulationSpace = space;
            p.Shape = ParticleShape.Point;
        }, playOnAwake: false);
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5f, 0, 0);
        Step(1);
        var p = ps.Particles[0];
        // A local particle's position is relative to the emitter, so it has to go through the
        // emitter's matrix before the two cases can be compared.
        var world = space == ParticleSpace.World ? p.Position : Vector3.Transform(p.Position, ps.Transform.LocalToWorld);
        Assert.Equal(expectedWorldX, world.X, 4);
    }

    [Fact]
    public void RateOverDistance_lays_an_even_trail()
    {
        var ps = NewSystem(p =>
        {
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Point;
            p.RateOverDistance = 2f;
        });
        Step(1);
        ps.Transform.Position = new Vector3(0, 0, 10f);
        Step(1);
        // Ten units at 2 per unit give 20 particles, 0.5 apart, so the first lies near z = 0.5 and
        // the last at the emitter's new position.
        Assert.Equal(20, ps.ParticleCount);
        // Spread along the path travelled in the frame, not heaped at the emitter.
        var zs = ps.GetParticlesArray().Select(q => q.Position.Z).OrderBy(z => z).ToArray();
        Assert.InRange(zs[0], 0.4f, 0.6f);
        Assert.Equal(10f, zs[^1], 3);
    }

    [Fact]
    public void GravityModifier_pulls_particles_down()
    {
        var ps = NewSystem(p =>
        {
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Point;
            p.GravityModifier = 2f;
        }, playOnAwake: false);
        ps.Emit(1);
        Step(60);
        // One second of twice normal gravity from a standing start: -19.62.
        Assert.Equal(-2f * 9.81f, ps.Particles[0].Velocity.Y, 1);
    }

    [Fact]
    public void A_seeded_run_emits_the_same_particles()
    {
        Vector3[] Run()
        {
            // Both resets come before the system is built, so the second run starts from the same
            // loop state and the same random sequence as the first.
            Loop.Reset();
            GameRandom.Seed(42);
            var ps = NewSystem(p =>
            {
                p.Shape = ParticleShape.Cone;
                p.StartSpeed = new MinMaxFloat(1f, 3f);
                p.RateOverTime = 30f;
            });
            Step(30);
            return ps.GetParticlesArray().Select(q => q.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}

internal static class ParticleSystemTestExtensions
{
    public static Particle[] GetParticlesArray(this ParticleSystem ps)
    {
        // Sized to the live count, so the result has no unused entries at its end.
        var a = new Particle[ps.ParticleCount];
        ps.GetParticles(a);
        return a;
    }
}
