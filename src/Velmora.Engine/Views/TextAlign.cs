namespace Velmora.Engine;

/// <summary>Where a <see cref="Text"/> sits in its rectangle: left, centre or right × top, middle or bottom.</summary>
public enum TextAlign
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}
