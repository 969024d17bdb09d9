namespace Velmora.Engine;

/// <summary>Which way a filled <see cref="Image"/> grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (from the right with <see cref="Image.FillReverse"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top with <see cref="Image.FillReverse"/>).</summary>
    Vertical,
    /// <summary>A pie from twelve o'clock, clockwise (counter-clockwise with <see cref="Image.FillReverse"/>).</summary>
    Radial360,
}
