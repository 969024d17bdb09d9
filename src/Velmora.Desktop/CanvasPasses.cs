namespace Velmora.Desktop;

/// <summary>
/// Picks the 2D pass drawn over the scene in a window run: the view kit's canvas, drawn with the packaged fonts
/// (content/Fonts). Creating it also makes its measurer the one every text is laid out with.
/// </summary>
internal static class CanvasPasses
{
    public static ICanvasPass Create(Options options) => RaylibCanvasPass.Create();
}
