using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// A popup with a confirm and a close button (either may be left out): each hides it and then does what the subclass
/// says. The new-ball, too-few-diamonds and data-notice popups build on it.
/// </summary>
public class ConfirmPopup : Popup
{
    public Button? ButtonConfirm;
    public Button? ButtonClose;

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

    /// <summary>Nothing more by default.</summary>
    protected virtual void OnConfirm() { }

    /// <summary>Nothing more by default.</summary>
    protected virtual void OnClose() { }
}
