/*
 * Checks punches and shakes, which leave a starting value, swing around it and must come back to
 * it. Most tests place a transform at Rest, hand the tween and a reader to Record, and judge the
 * list of offsets it returns, one for each update. Tests whose bounds depend on random directions
 * seed GameRandom first, so they see the same motion on every run. Comparisons with the final
 * value are exact, except for rotations, which are compared through a dot product.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweens;

// The test namespace shares the kit's name; this keeps the kit's class in reach.
#pragma warning disable IDE0065 // only an alias inside the namespace wins over the test namespace of that name
using Tweens = Velmora.Engine.Tweens;
#pragma warning restore IDE0065

public class PunchShakeTests : EngineTest
{
    /// <summary>
    /// Non-zero and different on each axis, so a tween that wrote its bare offset, or mixed up the
    /// axes, would not end here. It serves as a position and as a scale.
    /// </summary>
    private static readonly Vector3 Rest = new(2f, 3f, 4f);

    /// <summary>Runs the tween to its end, recording the offset from rest after every step.</summary>
    private static List<Vector3> Record(Tween tween, Func<Vector3> read)
    {
        var offsets = new List<Vector3>();
        // Attached before the first step so that no frame is missed. The object must already stand
        // at Rest, because the offsets are measured from that constant and not from the tween's
        // own start.
        tween.OnUpdate(() => offsets.Add(read() - Rest));
        StepUntil(() => !tween.IsActive);
        return offsets;
    }

    public static TheoryData<string, float> ShakeCases() => new()
    {
        { "position", 0.5f },
        { "position", 10f },
        { "scale", 0.3f },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void A_shake_stays_within_its_strength_and_ends_exactly_at_rest(string channel, float strength)
    {
        GameRandom.Seed(7);
        var t = new GameObject("t").Transform;
        Tween tween;
        Func<Vector3> read;
        if (channel == "position")
        {
            t.LocalPosition = Rest;
            tween = Tweens.ShakePosition(t, 1f, strength, vibrato: 10, randomness: 90, snapping: false, fadeOut: false);
            read = () => t.LocalPosition;
        }
        else
        {
            t.LocalScale = Rest;
            tween = Tweens.ShakeScale(t, 1f, strength, vibrato: 10, randomness: 90, snapping: false, fadeOut: false);
            read = () => t.LocalScale;
        }
        var offsets = Record(tween, read);

        float largest = 0f;
        foreach (var o in offsets)
        {
            // The limit holds for each axis, not for the length of the offset, which may be
            // larger. The factor 1.0001 leaves room for rounding in adding and subtracting Rest.
            Assert.InRange(MathF.Abs(o.X), 0f, strength * 1.0001f);
            Assert.InRange(MathF.Abs(o.Y), 0f, strength * 1.0001f);
            Assert.InRange(MathF.Abs(o.Z), 0f, strength * 1.0001f);
            largest = MathF.Max(largest, o.Length());
        }
        // Staying within the limits would also hold for a shake that does nothing, so some offset
        // has to exceed half the strength.
        Assert.True(largest > strength * 0.5f, "the shake hardly moved");
        Assert.Equal(Rest, read());
    }

    [Fact]
    public void Fade_out_shrinks_the_shake_towards_the_end()
    {
        GameRandom.Seed(3);
        var t = new GameObject("t").Transform;
        t.LocalPosition = Rest;
        // Fade-out is not passed here, so this also pins it as the default.
        var offsets = Record(Tweens.ShakePosition(t, 1f, 1f), () => t.LocalPosition);
        float early = 0f, late = 0f;
        // One second gives about 60 offsets, so a quarter is about 15: the peak of the first 15 is
        // compared with the peak of the last 15.
        int quarter = offsets.Count / 4;
        for (int i = 0; i < quarter; i++) early = MathF.Max(early, offsets[i].Length());
        for (int i = offsets.Count - quarter; i < offsets.Count; i++) late = MathF.Max(late, offsets[i].Length());
        Assert.True(late < early * 0.5f, $"late {late} vs early {early}");
    }

    [Fact]
    public void A_shake_moves_only_the_axes_with_strength_and_reverses_about_vibrato_times_a_second()
    {
        GameRandom.Seed(11);
        var t = new GameObject("t").Transform;
        t.LocalPosition = Rest;
        // No randomness on a single axis: a straight back-and-forth.
        var offsets = Record(Tweens.ShakePosition(t, 1f, new Vector3(0.5f, 0f, 0f), vibrato: 10, randomness: 0, fadeOut: false),
            () => t.LocalPosition);
        // side keeps the last non-zero sign. Offsets exactly at rest are skipped, so passing
        // through zero counts once: signs 1, 0, -1, -1, 1 give two crossings. The first sign only
        // sets side.
        int crossings = 0, side = 0;
        foreach (var o in offsets)
        {
            Assert.Equal(0f, o.Y);
            Assert.Equal(0f, o.Z);
            int s = MathF.Sign(o.X);
            if (s == 0) continue;
            if (side != 0 && s != side) crossings++;
            side = s;
        }
        Assert.InRange(crossings, 8, 10);
    }

    [Fact]
    public void A_snapping_shake_keeps_to_whole_units()
    {
        GameRandom.Seed(5);
        var t = new GameObject("t").Transform;
        t.LocalPosition = Rest;
        var offsets = Record(Tweens.ShakePosition(t, 1f, 3f, snapping: true), () => t.LocalPosition);
        // An all-zero list would pass the rounding check below, so at least one real move is
        // required.
        Assert.Contains(offsets, o => o != Vector3.Zero);
        foreach (var o in offsets)
            Assert.Equal(new Vector3(MathF.Round(o.X), MathF.Round(o.Y), MathF.Round(o.Z)), o);
    }

    [Fact]
    public void A_seeded_shake_repeats()
    {
        // Each run seeds again and uses a fresh object; without the new seed the second run would
        // draw later numbers of the same series.
        List<Vector3> Run()
        {
            GameRandom.Seed(42);
            var t = new GameObject("t").Transform;
            t.LocalPosition = Rest;
            return Record(Tweens.ShakePosition(t, 0.5f, 1f), () => t.LocalPosition);
        }
        // Lists are compared element by element, so every frame has to match, not just the end.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_rotation_shake_ends_at_its_starting_rotation()
    {
        var t = new GameObject("t").Transform;
        var start = Mathf.Euler(10f, 20f, 30f);
        t.LocalRotation = start;
        bool turned = false;
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. The dot is the cosine of half the angle between them, so below 0.999 means
        // turned by more than about 5 degrees; one such frame is enough.
        var tween = Tweens.ShakeRotation(t, 0.5f, 15f).OnUpdate(() => turned |= MathF.Abs(Quaternion.Dot(t.LocalRotation, start)) < 0.999f);
        StepUntil(() => !tween.IsActive);
        Assert.True(turned);
        // By the same measure, 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, start)) > 0.99999f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_punch_overshoots_towards_the_punch_and_ends_exactly_at_rest(float elasticity, bool swingsPastRest)
    {
        var t = new GameObject("t").Transform;
        t.LocalPosition = Rest;
        var punch = new Vector3(0f, 1f, 0f);
        var offsets = Record(Tweens.PunchPosition(t, punch, 1f, vibrato: 10, elasticity: elasticity), () => t.LocalPosition);

        // The first step still stands at rest, so the search skips zero offsets to find the first
        // real movement.
        var firstMove = offsets.First(o => o != Vector3.Zero);
        Assert.True(firstMove.Y > 0f, "the punch must move towards its direction first");
        float most = offsets.Max(o => o.Y), least = offsets.Min(o => o.Y);
        // The peak may fall between two frames, so it is given a range below the full punch of 1
        // instead of an exact value.
        Assert.InRange(most, 0.7f, 1f);
        if (swingsPastRest) Assert.True(least < -0.3f, $"no swing back past rest ({least})");
        else Assert.True(least >= -1e-6f, $"swung past rest ({least}) without elasticity");
        Assert.All(offsets, o => Assert.Equal(0f, o.X));
        Assert.Equal(Rest, t.LocalPosition);
    }

    [Fact]
    public void A_PunchScale_ends_at_its_starting_scale()
    {
        var t = new GameObject("t").Transform;
        t.LocalScale = Rest;
        var offsets = Record(Tweens.PunchScale(t, new Vector3(0.2f), 0.3f), () => t.LocalScale);
        // Half the punch of 0.2 is enough to prove that the scale moved before it came back.
        Assert.True(offsets.Max(o => o.X) > 0.1f);
        Assert.Equal(Rest, t.LocalScale);
    }

    [Fact]
    public void Finishing_a_running_shake_at_once_puts_it_back_at_rest()
    {
        var t = new GameObject("t").Transform;
        t.LocalPosition = Rest;
        Tweens.ShakePosition(t, 1f, 2f);
        // 13 frames after the first step are 0.22 s of 1 s, so the shake is displaced and far from
        // its own end when it is killed.
        Step(1 + 13);
        Assert.NotEqual(Rest, t.LocalPosition);
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.Equal(Rest, t.LocalPosition);
    }
}
