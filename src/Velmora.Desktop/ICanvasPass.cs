namespace Velmora.Desktop;

/// <summary>
/// The 2D pass drawn over the 3D scene each frame (the view kit's canvas, letterboxed into the window).
/// Called between the 3D pass and the end of the frame with raylib's default 2D state: an orthographic projection
/// in window pixels (origin top left), no depth test, alpha blending.
/// </summary>
public interface ICanvasPass
{
    void Draw(int windowWidth, int windowHeight);
}

/// <summary>Draws nothing (until the canvas is drawn).</summary>
public sealed class NoCanvasPass : ICanvasPass
{
    public static readonly NoCanvasPass Instance = new();
    public void Draw(int windowWidth, int windowHeight) { }
}
