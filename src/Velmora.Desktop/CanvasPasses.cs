namespace Velmora.Desktop;

/// <summary>
/// Picks the 2D pass drawn over the scene in a window run. The view kit's canvas (its draw list, letterboxed into the
/// window) plugs in here; until then nothing is drawn over the 3D pass.
/// </summary>
internal static class CanvasPasses
{
    public static ICanvasPass Create(Options options) => NoCanvasPass.Instance;
}
