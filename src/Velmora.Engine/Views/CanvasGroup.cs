namespace Velmora.Engine;

/// <summary>Fades, disables or lets the pointer through a whole subtree of UI objects.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything below (0..1); nested groups multiply.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, buttons and scroll lists below ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
