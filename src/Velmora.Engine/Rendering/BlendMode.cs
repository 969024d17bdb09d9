namespace Velmora.Engine;

/// <summary>How a see-through surface mixes with what lies behind it.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: the colour covers the background by its alpha.</summary>
    Alpha,
    /// <summary>Light added to the background, scaled by alpha: glows, sparks, neon.</summary>
    Additive,
}
