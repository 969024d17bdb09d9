using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>The first-run tutorial popup; OK clears the tutorial and lets the level wait for the first touch.</summary>
public sealed class PopupTutorial : Popup
{
    public const string POPUP_NAME = "Tutorial";
    private const float HEIGHT = 830f;

    public Button? ButtonOk;

    public static PopupTutorial Build(Transform canvas)
    {
        var (popup, card, _, art, top) = HudPopup.Build<PopupTutorial>(canvas, POPUP_NAME, "TEXT_TUTORIAL_TITLE", "TEXT_TUTORIAL_MESSAGE",
            HEIGHT, withIcon: false, artHeight: 300f);
        TutorialArt.Build(card, new Vector2(0f, art));
        popup.ButtonOk = HudText.Button("ButtonOk", card, new Vector2(0f, top - 90f), new Vector2(480f, 130f), "TEXT_OK");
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
