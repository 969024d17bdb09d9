/*
 * Checks how a progress bar turns Value over Max into a share kept between 0 and 1, and passes it
 * to its Fill image. A plain image is resized along the bar's direction, while an image of type
 * Filled keeps the share in FillAmount.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class ProgressBarTests : UiTest
{
    [Theory]
    // value, max, direction → share shown, fill rect (bar 400 × 40 at the centre)
    [InlineData(0.5f, 1f, ProgressDirection.LeftToRight, 0.5f, -200, -20, 200, 40)]
    [InlineData(3f, 12f, ProgressDirection.RightToLeft, 0.25f, 100, -20, 100, 40)]
    [InlineData(2f, 1f, ProgressDirection.LeftToRight, 1f, -200, -20, 400, 40)]      // clamped to full
    [InlineData(1f, 0f, ProgressDirection.LeftToRight, 0f, -200, -20, 0, 40)]        // no max: empty
    [InlineData(0.75f, 1f, ProgressDirection.BottomToTop, 0.75f, -200, -20, 400, 30)]
    public void Fill_follows_value_over_max(float value, float max, ProgressDirection dir, float share, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var bar = Node("bar", canvas.Transform, Vector2.Zero, new Vector2(400, 40)).AddComponent<ProgressBar>();
        var sized = new GameObject("fill", bar.Transform).AddComponent<Image>();
        var filled = new GameObject("ring", bar.Transform).AddComponent<Image>();
        filled.Type = ImageType.Filled;
        bar.Direction = dir;
        bar.Fill = sized;
        bar.Max = max;
        bar.Value = value;
        Assert.Equal(share, bar.Normalized, 4);
        // For 3 of 12 from right to left, the share 0.25 gives a width of 100 against the right
        // edge, so x is 200 − 100.
        AssertRect(new UiRect(x, y, w, h), sized.RectTransform.CanvasRect);

        // Value is not set again, so swapping the fill must itself carry the share to the new
        // image.
        bar.Fill = filled;
        Assert.Equal(share, filled.FillAmount, 4);
    }
}
