using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One drawing step of the canvas pass, in screen pixels (origin at the top left, y down), ready for Raylib.
/// Colours are straight (not premultiplied) with the canvas groups' alpha already applied.
/// <para>Rotation: <see cref="Dest"/> is the rectangle before rotation; it turns by <see cref="Rotation"/> degrees
/// (clockwise on screen, Raylib's sense) about <see cref="Pivot"/>. For the Raylib "Pro" calls use
/// <c>new Rectangle(Pivot.X, Pivot.Y, Dest.Width, Dest.Height)</c> as the destination and
/// <c>Pivot - (Dest.X, Dest.Y)</c> as the origin. With <see cref="Rotation"/> 0 plain calls at (Dest.X, Dest.Y) do.</para>
/// <list type="bullet">
/// <item><b>Rect</b>: <see cref="Color"/> fills it (the top colour when <see cref="HasGradient"/>; <see cref="Color2"/> is then
/// the bottom colour). <see cref="CornerRadius"/> in pixels (Raylib roundness = 2 × radius ÷ the shorter side).
/// <see cref="LineWidth"/> above 0 draws only the outline, that many pixels wide.</item>
/// <item><b>Sprite</b>: <see cref="Texture"/>'s pixels <see cref="Source"/> (top-left origin; a negative width or height
/// mirrors) drawn over Dest, tinted by Color. Nine-slice borders and linear fills arrive already cut into plain
/// pieces. When <see cref="RadialFill"/> is below 1, draw only the pie of Dest that starts at twelve o'clock and sweeps
/// RadialFill × 360° clockwise (counter-clockwise when <see cref="RadialClockwise"/> is false).
/// Plain-colour pies use <see cref="UiDrawList.WhiteTexture"/>.</item>
/// <item><b>Text</b>: <see cref="Text"/> in the font named <see cref="Font"/> ("display" or "body"), <see cref="Bold"/>
/// if the backend has a bold face, at <see cref="FontSize"/> pixels, Color, with the top-left of its line box at
/// (Dest.X, Dest.Y); Dest.Width is the width the measurer gave. Shadows and outlines come as extra Text commands
/// before it. The glyph spacing is the backend's choice; its <see cref="ITextMeasurer"/> must use the same.</item>
/// <item><b>PushClip</b>: scissor to Dest (integer pixels; it may be empty: then nothing until the pop shows).</item>
/// <item><b>PopClip</b>: end the scissor; when <see cref="HasClip"/>, scissor to Dest again (the outer clip).</item>
/// </list>
/// </summary>
public struct UiDrawCommand
{
    /// <summary>What to draw.</summary>
    public UiDrawKind Kind;
    /// <summary>Target rectangle in pixels (top-left, y down), before rotation; the clip rectangle for clip commands.</summary>
    public UiRect Dest;
    /// <summary>Point in pixels that the rotation turns about.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Fill colour, sprite tint or text colour.</summary>
    public Color Color;
    /// <summary>Bottom colour of a gradient rectangle.</summary>
    public Color Color2;
    /// <summary>Rect: Color at the top blends into Color2 at the bottom.</summary>
    public bool HasGradient;
    /// <summary>Rect: corner radius in pixels.</summary>
    public float CornerRadius;
    /// <summary>Rect: outline width in pixels; 0 fills.</summary>
    public float LineWidth;
    /// <summary>Sprite: the texture.</summary>
    public Texture2D? Texture;
    /// <summary>Sprite: source rectangle in texture pixels, top-left origin.</summary>
    public UiRect Source;
    /// <summary>Sprite: 1 draws all of it; less draws that share of a pie.</summary>
    public float RadialFill;
    /// <summary>Sprite: the pie sweeps clockwise.</summary>
    public bool RadialClockwise;
    /// <summary>Text: the line to draw.</summary>
    public string? Text;
    /// <summary>Text: font name.</summary>
    public string? Font;
    /// <summary>Text: size in pixels.</summary>
    public float FontSize;
    /// <summary>Text: bold face wanted.</summary>
    public bool Bold;
    /// <summary>PopClip: an outer clip is still in force (it is Dest).</summary>
    public bool HasClip;
}
