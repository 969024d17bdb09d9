namespace Velmora.Engine;

/// <summary>Anything with a colour a tween can fade or tint (images, texts).</summary>
public interface IColored
{
    /// <summary>The colour drawn, alpha included.</summary>
    Color Color { get; set; }
}
