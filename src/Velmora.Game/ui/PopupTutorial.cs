using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The first-run tutorial popup; OK clears the tutorial and lets the level wait for the first touch.</summary>
public sealed class PopupTutorial : Popup
{
    public const string POPUP_NAME = "Tutorial";

    public Button? ButtonOk;

    public static PopupTutorial Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupTutorial>(canvas, POPUP_NAME, "HOW TO PLAY",
            "Drag the hoop left and right.\nCatch every ball on the beat!", 700f, out var card);
        popup.ButtonOk = UiParts.Button("ButtonOk", card, new Vector2(0f, -220f), new Vector2(420f, 130f), "OK");
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonOk != null) ButtonOk.OnClick += Confirm;
    }

    /// <summary>What the OK button does: hide the popup, then clear the tutorial.</summary>
    public void Confirm()
    {
        ViewKit.HidePopup(POPUP_NAME);
        Singleton<GameMgr>.Instance.HideTutorial();
    }
}
