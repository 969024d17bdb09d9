namespace Velmora.Engine;

/// <summary>Measures text the way the backend will draw it; the view kit breaks and aligns lines with it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text on one line in the named font at the given size, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, string font, float size, bool bold);
}
