using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Desktop;

/// <summary>The main scene's part of the status file: the visible view, the popups shown and the level state.</summary>
internal static class MainSceneStatus
{
    private static readonly string[] sStateNames = Enum.GetNames<GameMgr.STATE>();

    public static void Fill(StatusFields status)
    {
        status.View = ViewKit.CurrentView?.ViewName;
        var popups = ViewKit.VisiblePopups;
        for (int i = 0; i < popups.Count; i++) status.Popups.Add(popups[i].ViewName);
        if (!Singleton<GameMgr>.HasInstance) return;
        int state = (int)Singleton<GameMgr>.Instance.mState;
        if (state > 0 && state < sStateNames.Length) status.LevelState = sStateNames[state];
    }
}
