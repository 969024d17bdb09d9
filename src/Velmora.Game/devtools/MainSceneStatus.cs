using Velmora.Engine;
using Velmora.Game.Scene;
using Velmora.Game.UI;

namespace Velmora.Game.DevTools;

/// <summary>
/// The game's part of the status file: the visible view (the splash, a main view or the HUD), the popups shown and the
/// level state, then what scripts wait on and aim at: "language"; "song" (the song of the level, or the one chosen
/// last); "paused"; and while the main menu shows, the song list: "tab", "listTop" and "listTopY" (the first row whose
/// card is wholly in view, with the canvas y of its centre; the import row counts as "ImportSong") and "listMoving"
/// (dragged, gliding or scrolling on its own). "buttons" names the buttons a click reaches now (those of the top popup,
/// else those of the view and the HUD) with their centres; the song list's fully visible rows add "Play:ID" (or
/// "Unlock:ID" while locked) and "Listen:ID". While a canvas that blocks everything else shows (a full-screen ad),
/// "overlay" names what it shows and "buttons" are its own. "banner" is true while the bottom banner shows; "quitAsked" is true while the top popup asks whether to quit.
/// </summary>
public static class MainSceneStatus
{
    private static readonly string[] sStateNames = Enum.GetNames<GameMgr.STATE>();
    /// <summary>Below this speed (canvas units a second) the list counts as still, so the rows stay where a click lands.</summary>
    private const float StillSpeed = 1f;

    /// <summary>True while a level is being played (the controller's playing state), for the report's play figures.</summary>
    public static bool InPlay() => Singleton<GameMgr>.HasInstance && Singleton<GameMgr>.Instance.mState == GameMgr.STATE.INGAME_PLAYING;

    public static void Fill(StatusFields status)
    {
        // In a level no main view is up: the HUD is what shows. The splash scene's canvas is a view of its own.
        var view = ViewKit.CurrentView ?? ViewKit.GetCurrentView(MainScene.HudLayer);
        status.View = view?.ViewName;
        var popups = ViewKit.VisiblePopups;
        for (int i = 0; i < popups.Count; i++) status.Popups.Add(popups[i].ViewName);
        if (popups.Count > 0 && popups[popups.Count - 1].ViewName == PopupExit.POPUP_NAME) status.Add("quitAsked", true);
        status.Add("language", Localization.Language);
        status.Add("banner", Velmora.Game.Services.Ads.AdNetworkHost.BannerUp);
        bool covered = AddButtons(status, view);
        if (!Singleton<GameMgr>.HasInstance) return;
        var game = Singleton<GameMgr>.Instance;
        int state = (int)game.mState;
        if (state > 0 && state < sStateNames.Length) status.LevelState = sStateNames[state];
        status.Add("song", CurrentSongId(game));
        status.Add("paused", game.IsGamePause());
        AddDesktopControls(status, game);
        if (view is MainMenu menu) AddSongList(status, menu, rowButtons: !covered);
    }

    /// <summary>
    /// "basketX" (the hoop's sideways position in hundredths of a lane unit, during a level), "audioOffsetMs" (the
    /// setting) and, while the calibration shows, "calibRunning", "calibTrackMs" (its click track's position when this
    /// line was written) and "calibMeasuredMs" (its result, once there is one).
    /// </summary>
    private static void AddDesktopControls(StatusFields status, GameMgr game)
    {
        if (game.Basket != null && game.mState is GameMgr.STATE.INGAME_TOUCH_TO_PLAY or GameMgr.STATE.INGAME_PLAYING)
            status.Add("basketX", (long)MathF.Round(game.Basket.Transform.Position.X * 100f));
        if (game.ProfileMgr != null) status.Add("audioOffsetMs", game.ProfileMgr.AudioOffsetMs);
        if (ViewKit.FindView(PopupCalibration.POPUP_NAME) is PopupCalibration { IsVisible: true } calibration)
        {
            status.Add("calibRunning", calibration.Running);
            status.Add("calibTrackMs", (long)Math.Round(calibration.TrackPosition * 1000));
            if (calibration.Measured is int ms) status.Add("calibMeasuredMs", ms);
        }
    }

    private static void AddRowButton(StatusFields status, Button? button, string prefix, string songId)
    {
        if (button == null || !button.IsInteractableInHierarchy) return;
        var centre = RectTransform.Of(button.GameObject).CanvasRect.Center;
        status.AddButton(Named(prefix, songId), (int)MathF.Round(centre.X), (int)MathF.Round(centre.Y));
    }

    // Names made once, so a frame of the status allocates nothing once every row has been seen.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), string> sNames = new();

    private static string Named(string prefix, string name)
    {
        if (!sNames.TryGetValue((prefix, name), out var full)) sNames[(prefix, name)] = full = prefix + name;
        return full;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> sNumbered = new();

    private static string Numbered(string name, int k)
    {
        if (!sNumbered.TryGetValue((name, k), out var full))
            sNumbered[(name, k)] = full = name + "#" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return full;
    }

    /// <summary>Adds the buttons a click reaches; true when an overlay or a popup covers the view.</summary>
    private static bool AddButtons(StatusFields status, View? view)
    {
        // A canvas that takes input while everything else is blocked (a full-screen ad) covers views and popups alike.
        var canvases = Canvas.All;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.ReceivesInputWhenBlocked || !canvas.GameObject.ActiveInHierarchy) continue;
            var root = canvas.Transform;
            for (int k = 0; k < root.ChildCount; k++)
            {
                var child = root.GetChild(k).GameObject;
                if (!child.ActiveSelf) continue;
                status.Add("overlay", child.TryGetComponent<View>(out var overlay) ? overlay.ViewName : child.Name);
                AddButtons(status, child.Transform);
                return true;
            }
        }
        var popups = ViewKit.VisiblePopups;
        if (popups.Count > 0)
        {
            // The top popup's dimmer takes every press meant for what lies under it.
            AddButtons(status, popups[popups.Count - 1].Transform);
            return true;
        }
        if (view != null) AddButtons(status, view.Transform);
        var hud = ViewKit.GetCurrentView(MainScene.HudLayer);
        if (hud != null && hud != view) AddButtons(status, hud.Transform);
        return false;
    }

    private static void AddButtons(StatusFields status, Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return;
        if (go.TryGetComponent<Button>(out var button) && button.IsInteractableInHierarchy)
        {
            var centre = RectTransform.Of(go).CanvasRect.Center;
            // Buttons that share a name (the tabs, say) are told apart by their order: "TabItem", "TabItem#2", ...
            string name = go.Name;
            for (int k = 2; status.HasButton(name); k++) name = Numbered(go.Name, k);
            status.AddButton(name, (int)MathF.Round(centre.X), (int)MathF.Round(centre.Y));
        }
        if (go.TryGetComponent<RecyclingList>(out _)) return;
        for (int i = 0; i < node.ChildCount; i++) AddButtons(status, node.GetChild(i));
    }

    private static string? CurrentSongId(GameMgr game)
    {
        var songs = game.SongManager;
        if (songs == null || game.mSongIndex < 0 || game.mSongIndex >= songs.SongList.Count) return null;
        return songs.SongList[game.mSongIndex].ID;
    }

    private static void AddSongList(StatusFields status, MainMenu menu, bool rowButtons)
    {
        var adapter = menu.SongListView;
        var list = adapter?.List;
        var scroll = list?.ScrollRect;
        if (adapter == null || list == null || scroll == null) return;
        status.Add("tab", adapter.Category);

        var viewport = RectTransform.Of(adapter.GameObject).CanvasRect;
        int topIndex = int.MaxValue;
        float topY = 0f;
        var holders = list.VisibleHolders;
        for (int i = 0; i < holders.Count; i++)
        {
            var holder = holders[i];
            if (holder.Index < 0 || holder.Index >= adapter.Data.Count || !holder.GameObject.ActiveSelf) continue;
            var rect = RectTransform.Of(holder.GameObject).CanvasRect;
            // A card cut by an edge of the list is not a place to aim at.
            if (rect.YMax > viewport.YMax + 0.5f || rect.YMin < viewport.YMin - 0.5f) continue;
            if (holder.Index < topIndex)
            {
                topIndex = holder.Index;
                topY = rect.Center.Y;
            }
            if (!rowButtons) continue;
            if (holder is BaseItem { selectSong: { } row } && row.GetSongInfo() is { } song)
            {
                // The play area starts the song when unlocked, else it offers the unlock (diamonds or a video).
                AddRowButton(status, row.m_Play, row.mIsLocked ? "Unlock:" : "Play:", song.ID);
                AddRowButton(status, row.m_Listen, "Listen:", song.ID);
            }
            else AddButtons(status, holder.Transform);
        }
        if (topIndex != int.MaxValue)
        {
            status.Add("listTop", adapter.Data[topIndex].ID);
            status.Add("listTopY", (long)MathF.Round(topY));
        }
        bool moving = scroll.IsDragging || scroll.IsAnimating || scroll.Velocity.LengthSquared() > StillSpeed * StillSpeed;
        status.Add("listMoving", moving);
    }
}
