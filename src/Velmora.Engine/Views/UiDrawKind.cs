namespace Velmora.Engine;

/// <summary>What a <see cref="UiDrawCommand"/> asks the backend to do.</summary>
public enum UiDrawKind : byte
{
    /// <summary>A filled or outlined rectangle, optionally rounded, optionally a vertical gradient.</summary>
    Rect,
    /// <summary>A part of a texture stretched over a rectangle, tinted, optionally cut to a pie.</summary>
    Sprite,
    /// <summary>One line of text, already broken and aligned.</summary>
    Text,
    /// <summary>Start clipping to <see cref="UiDrawCommand.Dest"/> (already intersected with any outer clip).</summary>
    PushClip,
    /// <summary>End the innermost clip; if <see cref="UiDrawCommand.HasClip"/>, clip to <see cref="UiDrawCommand.Dest"/> again.</summary>
    PopClip,
}
