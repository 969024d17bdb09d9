namespace Velmora.Engine;

/// <summary>What one step of a <see cref="ViewRule"/> does.</summary>
public enum ViewActionKind
{
    ShowView,
    HideView,
    ShowPopup,
    HidePopup,
    HideAllPopups,
}
