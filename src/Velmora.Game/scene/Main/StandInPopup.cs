using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Scene;

/// <summary>
/// A popup the game shows by name before its real form exists (challenge offer, delete confirmation, too few
/// diamonds, new ball): a card with a title, a line of text, an optional confirm button and a close button; both hide
/// it, the confirm button then sends its game event (or does what a subclass says).
/// </summary>
public class StandInPopup : Popup
{
    /// <summary>The game event the confirm button sends, or none.</summary>
    public string? ConfirmEvent;
    public Button? ButtonConfirm;
    public Button? ButtonClose;

    /// <summary>Builds the popup under <paramref name="canvas"/>; the back key closes it.</summary>
    public static StandInPopup Build(Transform canvas, string name, string titleKey, string? bodyKey,
        string? confirmKey = null, string? confirmEvent = null, string closeKey = "TEXT_CLOSE")
        => Build<StandInPopup>(canvas, name, titleKey, bodyKey, confirmKey, confirmEvent, closeKey);

    /// <summary>As <see cref="Build"/>, for a popup type with its own confirm and close work.</summary>
    public static T Build<T>(Transform canvas, string name, string titleKey, string? bodyKey,
        string? confirmKey = null, string? confirmEvent = null, string closeKey = "TEXT_CLOSE") where T : StandInPopup, new()
    {
        var popup = PopupParts.Build<T>(canvas, name, "", "", 640f, out var card);
        popup.HideOnBack = true;
        popup.ConfirmEvent = confirmEvent;
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title") StandInLabels.Localize(text, titleKey, upperCase: true);
            else if (text.Name == "Body" && bodyKey != null) StandInLabels.Localize(text, bodyKey, upperCase: false);
        }
        bool confirms = confirmKey != null;
        if (confirms)
            popup.ButtonConfirm = StandInLabels.Caption(
                UiParts.Button("ButtonConfirm", card, new Vector2(0f, -110f), new Vector2(520f, 130f), "", accent: Palette.Coral,
                    accentDeep: Palette.CoralWarm), confirmKey!);
        popup.ButtonClose = StandInLabels.Caption(
            UiParts.Button("ButtonClose", card, new Vector2(0f, confirms ? -245f : -160f), new Vector2(520f, 120f), "", primary: false), closeKey);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonConfirm != null) ButtonConfirm.OnClick += Confirm;
        if (ButtonClose != null) ButtonClose.OnClick += Close;
    }

    /// <summary>What the confirm button does: hide the popup, then its confirm work.</summary>
    public void Confirm()
    {
        ViewKit.HidePopup(ViewName);
        OnConfirm();
    }

    /// <summary>What the close button does: hide the popup, then its close work.</summary>
    public void Close()
    {
        ViewKit.HidePopup(ViewName);
        OnClose();
    }

    /// <summary>Sends <see cref="ConfirmEvent"/>, if any.</summary>
    protected virtual void OnConfirm()
    {
        if (!string.IsNullOrEmpty(ConfirmEvent)) GameEventMgr.SendEvent(ConfirmEvent);
    }

    /// <summary>Nothing more by default.</summary>
    protected virtual void OnClose() { }
}
