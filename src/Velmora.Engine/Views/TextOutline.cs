namespace Velmora.Engine;

/// <summary>A rim of the given colour and width (canvas units) drawn around every glyph.</summary>
public readonly record struct TextOutline(Color Color, float Width);
