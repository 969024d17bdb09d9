namespace Velmora.Engine;

/// <summary>The measurer used until the backend sets a real one: every character is 0.55 × the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Advance of one character as a share of the size.</summary>
    public const float CharWidth = 0.55f;

    public static readonly ApproximateTextMeasurer Instance = new();

    /// <inheritdoc/>
    public float Measure(ReadOnlySpan<char> text, string font, float size, bool bold) => text.Length * CharWidth * size;
}
