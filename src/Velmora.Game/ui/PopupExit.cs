using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Asks before the game closes from the main menu: "Yes" saves the profile and asks the host to end the run,
/// "No" (or the back key again) closes the question.
/// </summary>
public sealed class PopupExit : Popup
{
    public const string POPUP_NAME = "Exit";

    public Button? ButtonYes, ButtonNo;

    public static PopupExit Build(Transform canvas)
    {
        const float height = 620f;
        var popup = PopupParts.Build<PopupExit>(canvas, POPUP_NAME, "", "", height, out var card);
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title")
            {
                ScreenParts.Localize(text, "TEXT_EXIT_MESSAGE", upperCase: false);
                text.RectTransform.AnchoredPosition = new Vector2(0f, 150f);
                text.RectTransform.SizeDelta = new Vector2(780f, 160f);
                text.BestFit = true;
            }
        }
        popup.ButtonYes = ScreenParts.KeyButton("ButtonYes", card, new Vector2(-190f, -130f), new Vector2(340f, 130f), "TEXT_YES",
            accent: Palette.Coral, accentDeep: Palette.CoralWarm);
        popup.ButtonNo = ScreenParts.KeyButton("ButtonNo", card, new Vector2(190f, -130f), new Vector2(340f, 130f), "TEXT_NO",
            primary: false, accent: Palette.TextSoft);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonYes != null) ButtonYes.OnClick += Confirm;
        if (ButtonNo != null) ButtonNo.OnClick += Decline;
    }

    /// <summary>Saves what the player has, then ends the run after this frame.</summary>
    public void Confirm()
    {
        ViewKit.HidePopup(ViewName);
        if (Singleton<GameMgr>.HasInstance) Singleton<GameMgr>.Instance.QuitFromMenu();
        else Application.Quit();
    }

    /// <summary>Closes the question; the menu stays.</summary>
    public void Decline()
    {
        ViewKit.HidePopup(ViewName);
        if (Singleton<GameMgr>.HasInstance) Singleton<GameMgr>.Instance.mIsShowExitPopup = false;
    }
}
