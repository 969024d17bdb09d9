/*
 * Drives the HUD's progress bar through Hud.SetProgress and reads the result from the star count,
 * the star colours, the burst effects and the marker's height. A new value waits until the next
 * Step before the bar shows it, so the tests step after setting one. Dropping to 0 is the
 * exception for the star count, which clears at once.
 */
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>The HUD's progress bar: values land at the next frame, the marker rides it, stars light at 40, 70 and 100 %.</summary>
public sealed class ProgressTests : HudTest
{
    private IngameProgress Bar => Hud.IngameProgress!;

    private bool Lit(int star) => Bar.Stars[star].Transform.Find("Shape")!.GameObject.GetComponent<Image>()!.Color == Palette.Gold;

    /// <summary>
    /// In "0.5 0.45 0.8" the first star stays lit through the dip and 0.8 adds the second; in "1 0
    /// 0.5" the zero clears all three and 0.5 earns one back.
    /// </summary>
    [Theory]
    [InlineData("0.39", 0)]
    [InlineData("0.4", 1)]
    [InlineData("0.69", 1)]
    [InlineData("0.7", 2)]
    [InlineData("0.99", 2)]
    [InlineData("1", 3)]
    [InlineData("0.3 1", 3)]
    [InlineData("0.5 0.45 0.8", 2)]
    [InlineData("1 0 0.5", 1)]
    public void Stars_light_at_the_thresholds(string values, int stars)
    {
        BuildViews();
        foreach (var v in values.Split(' '))
        {
            Hud.SetProgress(float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
            Step();
        }
        Assert.Equal(stars, Hud.GetStars());
        // A burst keeps its PlayCount after a reset, so the star's colour must be checked as well.
        for (int i = 0; i < Bar.Bursts.Length; i++)
            Assert.Equal(i < stars, Bar.Bursts[i].PlayCount > 0 && Lit(i));
    }

    [Fact]
    public void A_jump_past_every_threshold_plays_all_three_effects_in_one_frame_and_the_marker_follows()
    {
        BuildViews();
        Hud.SetProgress(0.3f);
        Step();
        // The marker runs from -250 to 250, so 0.3 puts it at -250 + 0.3 × 500 = -100.
        Assert.Equal(-100f, Bar.Flyer!.LocalPosition.Y, 3);

        Hud.SetProgress(1f);
        Assert.Equal(0.3f, Bar.ProgessBar!.Value, 3);
        Step();
        Assert.Equal(1f, Bar.ProgessBar.Value, 3);
        Assert.Equal(250f, Bar.Flyer.LocalPosition.Y, 3);
        Assert.All(Bar.Bursts, b => Assert.True(b.IsPlaying));
        // -1 means that no value is waiting to be applied.
        Assert.Equal(-1f, Bar.mProgressValue);
    }

    [Fact]
    public void Progress_0_takes_the_stars_back_so_a_retried_level_earns_them_again()
    {
        BuildViews();
        Hud.SetProgress(1f);
        Step();
        Assert.Equal(3, Hud.GetStars());

        Hud.SetProgress(0f);
        Assert.Equal(0, Hud.GetStars());
        Step();
        Assert.Equal(-250f, Bar.Flyer!.LocalPosition.Y, 3);
        Assert.All(Bar.Bursts, b => Assert.False(b.IsPlaying));
        Assert.False(Lit(0));

        Hud.SetProgress(0.75f);
        Step();
        Assert.Equal(2, Hud.GetStars());
        // The first effect played at 1 and again at 0.75; the third played only at 1.
        Assert.Equal(2, Bar.Bursts[0].PlayCount);
        Assert.Equal(1, Bar.Bursts[2].PlayCount);
    }
}
