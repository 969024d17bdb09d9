using System.Numerics;

namespace Velmora.Engine;

/// <summary>The look of a surface: colour, texture, lighting and blending. Renderers may share one.</summary>
public sealed class Material : IColored
{
    private int? mRenderQueue;

    public Material(string name = "material") => Name = name;

    /// <summary>A copy of another material (its own instance, so changing it leaves the source alone).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Transparent = source.Transparent;
        Blend = source.Blend;
        Unlit = source.Unlit;
        Emission = source.Emission;
        DoubleSided = source.DoubleSided;
        Fog = source.Fog;
        mRenderQueue = source.mRenderQueue;
    }

    public string Name { get; set; }
    /// <summary>Tint multiplied with the texture and vertex colours; its alpha is the opacity of a transparent material.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Optional texture; none draws the colour alone.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>UV multiplier (tiling).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>UV shift, added after the scale (scrolling).</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Blends with what lies behind by <see cref="Blend"/>, draws after opaque surfaces and writes no depth.</summary>
    public bool Transparent { get; set; }
    /// <summary>The blending of a transparent material.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    /// <summary>Ignores the light: the colour is drawn as it is.</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Draws back faces too.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Whether the camera's fog tints this material.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Draw order bucket: 2000 for opaque and 3000 for transparent materials unless set.</summary>
    public int RenderQueue
    {
        get => mRenderQueue ?? (Transparent ? RenderQueues.Transparent : RenderQueues.Geometry);
        set => mRenderQueue = value;
    }

    /// <summary>True when the material draws in the see-through pass.</summary>
    public bool IsTransparentQueue => RenderQueue > RenderQueues.TransparentThreshold;

    public override string ToString() => Name;
}
