using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scene;

namespace Velmora.Desktop;

/// <summary>The game's part of the status file: the visible view (the splash, a main view or the HUD), the popups shown and the level state.</summary>
internal static class MainSceneStatus
{
    private static readonly string[] sStateNames = Enum.GetNames<GameMgr.STATE>();

    public static void Fill(StatusFields status)
    {
        // In a level no main view is up: the HUD is what shows. The splash scene's canvas is a view of its own.
        status.View = (ViewKit.CurrentView ?? ViewKit.GetCurrentView(MainScene.HudLayer))?.ViewName;
        var popups = ViewKit.VisiblePopups;
        for (int i = 0; i < popups.Count; i++) status.Popups.Add(popups[i].ViewName);
        if (!Singleton<GameMgr>.HasInstance) return;
        int state = (int)Singleton<GameMgr>.Instance.mState;
        if (state > 0 && state < sStateNames.Length) status.LevelState = sStateNames[state];
    }
}
