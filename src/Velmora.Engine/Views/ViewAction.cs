namespace Velmora.Engine;

/// <summary>One step of a <see cref="ViewRule"/>: an action and the view or popup it names (none for HideAllPopups).</summary>
public readonly record struct ViewAction(ViewActionKind Kind, string? Name);
