/*
 * Checks the easing curves, which map a progress from 0 to 1 onto an eased value. One test
 * compares chosen points with values worked out by hand; the others check properties over many
 * samples: exact end points, steady rise, overshoot on the proper side and the symmetry between
 * the "in" and "out" forms. The tests share no state.
 */
namespace Velmora.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// The values follow from the formulas: OutQuad at 0.5 is 1 − 0.5² = 0.75, and InOutQuad at
    /// 0.25 lies in its first half, 2 · 0.25² = 0.125. They are compared to five decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 0f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.InSine, 0f, 0f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]   // 1 − cos(π/4)
    [InlineData(Ease.InSine, 1f, 1f)]
    [InlineData(Ease.OutSine, 0f, 0f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]  // sin(π/4)
    [InlineData(Ease.OutSine, 1f, 1f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Linear, -1f, 0f)]             // outside the range: clamped
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        // No tolerance is given on purpose: a plain exponential curve starts at 2^-10, about
        // 0.001, and would fail here unless its ends are treated separately.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // No jump at either end: the curve approaches the end points continuously.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The back, elastic and bounce curves are left out, since they overshoot or fall back along
    /// the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InQuart)]
    [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutExpo)]
    public void Plain_eases_never_go_back_nor_leave_the_range(Ease ease)
    {
        float last = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            // The small allowance absorbs float rounding between neighbouring samples; the range
            // check below has none.
            Assert.True(v >= last - 1e-6f, $"{ease} fell from {last} to {v} at {i / 200f}");
            Assert.InRange(v, 0f, 1f);
            last = v;
        }
    }

    [Theory]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.InElastic, true)]
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.OutElastic, false)]
    public void Overshooting_eases_leave_the_range_on_their_side(Ease ease, bool belowZero)
    {
        // Both start at 0, so only the samples between the ends can move them. The 0.02 margin
        // below keeps a rounding error from passing as an overshoot.
        float min = 0f, max = 0f;
        for (int i = 1; i < 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        if (belowZero) Assert.True(min < -0.02f, $"{ease} never dipped below 0");
        else Assert.True(max > 1.02f, $"{ease} never passed 1");
    }

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void In_is_out_mirrored(Ease inEase, Ease outEase)
    {
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // The mirror rule is in(t) = 1 − out(1 − t). For the quadratic pair at t = 0.25,
            // out(0.75) is 0.9375, which leaves 0.0625 = 0.25².
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 4);
        }
    }
}
