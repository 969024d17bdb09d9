namespace Velmora.Engine;

/// <summary>What a texture shows for UVs outside [0, 1].</summary>
public enum TextureWrapMode
{
    /// <summary>Tiles the image.</summary>
    Repeat,
    /// <summary>Stretches the edge pixels (sprites, particle dots).</summary>
    Clamp,
}
