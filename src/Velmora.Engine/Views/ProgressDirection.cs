namespace Velmora.Engine;

/// <summary>Which way a <see cref="ProgressBar"/> fills.</summary>
public enum ProgressDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
