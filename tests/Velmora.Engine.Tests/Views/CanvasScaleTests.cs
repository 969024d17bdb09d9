using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class CanvasScaleTests : EngineTest
{
    [Theory]
    // window w, h → scale, screen rect x, y, w, h (pixels, top-left origin)
    [InlineData(1080, 1920, 1.0, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 0.5, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 0.5625, 656.25, 0, 607.5, 1080)]     // landscape: bars left and right
    [InlineData(1080, 2400, 1.0, 0, 240, 1080, 1920)]            // tall phone: bars top and bottom
    [InlineData(1000, 1000, 0.5208333, 218.75, 0, 562.5, 1000)]
    [InlineData(600, 960, 0.5, 30, 0, 540, 960)]
    public void Canvas_is_scaled_by_the_smaller_factor_and_centred(float w, float h, float scale, float x, float y, float rw, float rh)
    {
        Input.Source = new ScriptedInput(new Vector2(w, h));
        Step();

        Assert.Equal(scale, Canvas.Scale, 4);
        var r = Canvas.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(rw, r.Width, 2);
        Assert.Equal(rh, r.Height, 2);

        // The canvas corners land on the corners of that rectangle, and pointer positions map back.
        var topLeft = Canvas.CanvasToScreen(new Vector2(-540, 960));
        Assert.Equal(x, topLeft.X, 2);
        Assert.Equal(y, topLeft.Y, 2);
        var bottomRight = Canvas.CanvasToScreen(new Vector2(540, -960));
        Assert.Equal(x + rw, bottomRight.X, 2);
        Assert.Equal(y + rh, bottomRight.Y, 2);
        var p = new Vector2(123, -456);
        var back = Canvas.PointerToCanvas(Canvas.CanvasToPointer(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void Pointer_origin_is_bottom_left_and_canvas_origin_is_the_centre()
    {
        Input.Source = new ScriptedInput(new Vector2(540, 960));
        Step();
        Assert.Equal(new Vector2(-540, -960), Canvas.PointerToCanvas(Vector2.Zero));
        Assert.Equal(Vector2.Zero, Canvas.PointerToCanvas(new Vector2(270, 480)));
        Assert.Equal(new Vector2(540, 960), Canvas.PointerToCanvas(new Vector2(540, 960)));
    }
}
