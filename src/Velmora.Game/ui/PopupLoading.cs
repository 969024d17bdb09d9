using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>Shown while no rewarded video can be played; the player closes it (the back key too).</summary>
public sealed class PopupLoading : Popup
{
    public const string POPUP_NAME = "Loading";
    private const float HEIGHT = 680f;

    public Button? ButtonClose;
    /// <summary>The small close mark at the card's corner; it closes as <see cref="ButtonClose"/> does.</summary>
    public Button? ButtonX;

    public static PopupLoading Build(Transform canvas)
    {
        var (popup, card, _, _, top) = HudPopup.Build<PopupLoading>(canvas, POPUP_NAME, "TEXT_NO_VIDEO_TITLE", "TEXT_NO_VIDEO", HEIGHT,
            withIcon: true);
        popup.HideOnBack = true;
        var icon = HudPopup.IconBadge(card, HEIGHT, Palette.Gold);
        var camera = UiParts.Node("Camera", icon, Vector2.Zero, new Vector2(84f, 84f)).AddComponent<Image>();
        camera.Sprite = HudSprites.NoVideo;
        camera.Color = Palette.Gold;
        camera.RaycastTarget = false;
        popup.ButtonX = HudPopup.CloseButton(card, HEIGHT);
        popup.ButtonClose = HudText.Button("ButtonClose", card, new Vector2(0f, top - 95f), new Vector2(480f, 130f), "TEXT_OK");
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonClose != null) ButtonClose.OnClick += Close;
        if (ButtonX != null) ButtonX.OnClick += Close;
    }

    /// <summary>What the close button does.</summary>
    public static void Close() => ViewKit.HidePopup(POPUP_NAME);
}
