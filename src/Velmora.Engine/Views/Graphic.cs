namespace Velmora.Engine;

/// <summary>Something the canvas draws in its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Component, IColored
{
    /// <summary>Colour (tint for sprites); its alpha is multiplied by the canvas groups above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (a hit also counts when it is fully transparent).</summary>
    public abstract bool RaycastTarget { get; set; }

    /// <summary>The object's rectangle placement; added on first use when the object has none.</summary>
    public RectTransform RectTransform => mRect != null && !mRect.IsDestroyed ? mRect : (mRect = RectTransform.Of(GameObject));

    private RectTransform? mRect;

    /// <summary>Adds this graphic's draw commands; rect is in the node's own space, world maps it to canvas units.</summary>
    internal abstract void Paint(UiPainter.Context ctx, in UiRect rect, in System.Numerics.Matrix3x2 world, float alpha);
}
