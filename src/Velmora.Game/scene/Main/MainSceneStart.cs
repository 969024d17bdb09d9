using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>
/// The main scene's first moment: the HUD, built active so that its first activation is the scene load, is put away
/// (the graph only arranges the views of the main layer). Start-up itself, up to "init_completed", is <see cref="Init"/>.
/// </summary>
public sealed class MainSceneStart : Component
{
    protected override void Start()
    {
        ViewKit.HideView(Ingame.VIEW_NAME);
        Enabled = false;
    }
}
