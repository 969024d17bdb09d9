using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Space, Enter and the pad's A press the primary button of the top popup, or of the view when no popup shows. The
/// table names each screen's primary button (the first of its candidates that can be clicked now); screens not in it
/// have none, so the key never spends diamonds or starts a video from the song list or the shops. The level's own
/// touch to play reads the same key in the game controller.
/// </summary>
public sealed class ConfirmKey : Component
{
    /// <summary>Screen (view or popup name) → its primary button candidates, in order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Primary = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Tutorial"] = new[] { "ButtonOk" },
        ["GiveUp"] = new[] { "ButtonBack" },
        ["Challenge"] = new[] { "ButtonAccept" },
        ["DeleteSong"] = new[] { "ButtonCancel" },
        ["NoDiamond"] = new[] { "ButtonBack" },
        ["NewBall"] = new[] { "ButtonAccept" },
        ["Loading"] = new[] { "ButtonClose" },
        ["Rate"] = new[] { "ButtonLater" },
        ["Language"] = new[] { "ButtonClose" },
        [PopupCalibration.POPUP_NAME] = new[] { "ButtonKeep", "ButtonAgain" },
        [Loading.VIEW_NAME] = new[] { "ButtonReload" },
        [YouWin.VIEW_NAME] = new[] { "Primary" },
        [YouLose.VIEW_NAME] = new[] { "ButtonNoThanks" },
        [Reward.VIEW_NAME] = new[] { "ButtonUse", "ButtonNext" },   // never "open", which plays a video
        [Profile.LuckyEvent.VIEW_NAME] = new[] { "ButtonWarningNo", "ButtonNext", "ButtonNoThanks" },
    };

    protected override void Update()
    {
        if (!Input.ConfirmDown) return;
        var popups = ViewKit.VisiblePopups;
        View? screen = popups.Count > 0 ? popups[^1] : ViewKit.CurrentView;
        if (screen == null) return;
        var button = PrimaryOf(screen);
        if (button == null) return;
        Input.ConsumeConfirm();
        button.Click();
    }

    /// <summary>The screen's primary button that can be clicked now, or null.</summary>
    public static Button? PrimaryOf(View screen)
    {
        if (!Primary.TryGetValue(screen.ViewName, out var names)) return null;
        var buttons = screen.GameObject.GetComponentsInChildren<Button>(false);
        foreach (string name in names)
            foreach (var b in buttons)
                if (b.GameObject.Name == name && b.IsInteractableInHierarchy) return b;
        return null;
    }
}
