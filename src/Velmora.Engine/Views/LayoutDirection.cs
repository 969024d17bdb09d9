namespace Velmora.Engine;

/// <summary>The axis a <see cref="LayoutGroup"/> stacks its children along.</summary>
public enum LayoutDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}
