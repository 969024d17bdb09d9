using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Measures text with the canvas pass's own fonts and spacing (the sum of the glyph advances, no extra letter
/// spacing), so the view kit breaks and aligns lines exactly as they will be drawn.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    public RaylibTextMeasurer(FontCatalog fonts) => Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    /// <summary>The faces measured with.</summary>
    public FontCatalog Fonts { get; }

    /// <inheritdoc/>
    public float Measure(ReadOnlySpan<char> text, string font, float size, bool bold)
        => Fonts.Family(font, bold).Measure(text, size);
}
