namespace Velmora.Engine;

/// <summary>Space kept free inside the edges of a <see cref="LayoutGroup"/>, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same space on every side.</summary>
    public static UiPadding All(float v) => new(v, v, v, v);
}
