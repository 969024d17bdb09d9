/*
 * Compares the pixels a BallShopSpinner draws with the skin's still picture and with its own
 * earlier frames. Spinner builds one on a fresh canvas, Drawn copies its current pixels, and
 * LargestDifference reduces two pictures to their worst byte.
 */
using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Progression.Gift;

/// <summary>The revealed ball turning on the canvas: it matches the skin's still picture and turns about its pole.</summary>
public sealed class BallShopSpinnerTests : GameTest
{
    private static BallShopSpinner Spinner(int style)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var spinner = BallShopSpinner.Build("Ball", canvas.Transform, System.Numerics.Vector2.Zero, 400f);
        spinner.SetStyle(style);
        return spinner;
    }

    /// <summary>
    /// Cloned, since a later frame may be drawn into the same array and would change the picture
    /// kept for comparison.
    /// </summary>
    private static byte[] Drawn(BallShopSpinner spinner) => (byte[])spinner.Target!.Sprite!.Texture.Pixels.Clone();

    /// <summary>
    /// Takes the worst byte rather than an average, so one wrong pixel cannot hide among many good
    /// ones. Both arrays must have the same length.
    /// </summary>
    private static int LargestDifference(byte[] a, byte[] b)
    {
        int worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        return worst;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Before_it_turns_it_draws_the_skins_still_picture(int style)
    {
        var spinner = Spinner(style);
        var look = BallSkins.Look(style);
        var still = BallSkins.Picture(look.Texture, look.Glow, BallShopSpinner.SIZE);

        Assert.InRange(LargestDifference(Drawn(spinner), still.Pixels), 0, 2);
    }

    [Fact]
    public void It_turns_a_degree_a_frame_and_a_whole_turn_brings_the_same_picture_back()
    {
        var spinner = Spinner(2);
        var start = Drawn(spinner);
        Step(90);
        Assert.Equal(90f, spinner.Angle, 3);
        // Guards the check below: a spinner that never redrew would also match its start.
        Assert.True(LargestDifference(start, Drawn(spinner)) > 60);

        // 90 and 270 steps make 360 degrees, and the angle wraps to 0.
        Step(270);
        Assert.Equal(0f, spinner.Angle, 3);
        Assert.InRange(LargestDifference(start, Drawn(spinner)), 0, 1);
    }
}
