namespace Velmora.Engine;

/// <summary>Whether a <see cref="ContentSizeFitter"/> sets a size along one axis.</summary>
public enum FitMode
{
    /// <summary>The size is left as it is.</summary>
    Unconstrained,
    /// <summary>The size becomes the content's preferred size.</summary>
    PreferredSize,
}
