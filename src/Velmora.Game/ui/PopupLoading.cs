using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>Shown while no rewarded video can be played; the player closes it.</summary>
public sealed class PopupLoading : Popup
{
    public const string POPUP_NAME = "Loading";

    public Button? ButtonClose;

    public static PopupLoading Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupLoading>(canvas, POPUP_NAME, "NO VIDEO", "No video is ready right now.\nPlease try again later.",
            640f, out var card);
        popup.HideOnBack = true;
        popup.ButtonClose = UiParts.Button("ButtonClose", card, new Vector2(0f, -190f), new Vector2(420f, 130f), "CLOSE", primary: false);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonClose != null) ButtonClose.OnClick += static () => ViewKit.HidePopup(POPUP_NAME);
    }
}
