using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The pause popup: give up the level, or go back to it.</summary>
public sealed class PopupGiveUp : Popup
{
    public const string POPUP_NAME = "GiveUp";

    public Button? ButtonGiveUp;
    public Button? ButtonBack;

    public static PopupGiveUp Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupGiveUp>(canvas, POPUP_NAME, "PAUSED", "Give up this song?", 720f, out var card);
        popup.ButtonBack = UiParts.Button("ButtonBack", card, new Vector2(0f, -80f), new Vector2(520f, 130f), "RESUME");
        popup.ButtonGiveUp = UiParts.Button("ButtonGiveUp", card, new Vector2(0f, -240f), new Vector2(520f, 130f), "GIVE UP",
            primary: false, accent: Palette.Coral);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonGiveUp != null) ButtonGiveUp.OnClick += GiveUp;
        if (ButtonBack != null) ButtonBack.OnClick += Back;
    }

    /// <summary>The give-up button: back to time, then the level ends as given up.</summary>
    public void GiveUp()
    {
        var game = Singleton<GameMgr>.Instance;
        ViewKit.HidePopup(POPUP_NAME);
        game.Resume(false);
        game.GiveUp();
        game.TrackingButtonClick("Yes at GiveUp");
    }

    /// <summary>The back button: the level goes on.</summary>
    public void Back()
    {
        var game = Singleton<GameMgr>.Instance;
        ViewKit.HidePopup(POPUP_NAME);
        game.Resume(false);
        game.TrackingButtonClick("No at GiveUp");
    }
}
