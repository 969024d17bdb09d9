using Velmora.Engine;
using Velmora.Game.Art;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>
/// The view the main scene opens with while start-up runs: the splash artwork of the day again, so the switch from
/// the splash scene shows no seam; "init_completed" replaces it with the main menu.
/// </summary>
public sealed class StartupView : View
{
    public const string VIEW_NAME = "Startup";

    public static StartupView Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<StartupView>();
        view.Transition = ViewTransition.None;
        // The same choice the splash makes, so the artwork stays the same across the switch.
        var look = SplashScreen.IsBeforeArtworkSwitch(Clock.UtcNow) ? SplashLook.Launch : SplashLook.Current;
        SplashArt.Build(root.Transform, look);
        return view;
    }
}
