namespace Velmora.Engine;

/// <summary>
/// A view shown over the others by name; several can be visible, the last shown on top. Popups belong to no layer:
/// showing a view leaves them alone.
/// </summary>
public class Popup : View
{
    /// <summary>The back key may close it (<see cref="ViewKit.HideLastPopupIfAllowed"/>).</summary>
    public bool HideOnBack { get; set; }
}
