namespace Velmora.Engine;

/// <summary>How a <see cref="View"/> appears when it is shown (hiding is immediate).</summary>
public enum ViewTransition
{
    /// <summary>At once.</summary>
    None,
    /// <summary>Fades in over <see cref="View.TransitionTime"/>.</summary>
    Fade,
    /// <summary>Fades in while rising the last stretch into place.</summary>
    SlideUp,
}
