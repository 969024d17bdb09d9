namespace Velmora.Engine;

/// <summary>The usual render queue values; a queue above <see cref="TransparentThreshold"/> draws in the see-through pass.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Queues above this draw after every opaque surface, back to front.</summary>
    public const int TransparentThreshold = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
