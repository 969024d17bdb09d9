using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The popup "NewBall": a ball was just won; either button plays the next song with it. Its accept and close buttons
/// are the confirm and close buttons of the popup card it shares with the other small popups.
/// </summary>
public sealed class PopupNewBall : ConfirmPopup
{
    public const string POPUP_NAME = "NewBall";
    private const float HEIGHT = 900f;

    public Image? ImageBall;
    public Button? ButtonAccept;
    /// <summary>The round close button at the card's corner.</summary>
    public Button? ButtonX;

    public static PopupNewBall Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupNewBall>(canvas, POPUP_NAME, "", "", HEIGHT, out var card);
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title")
            {
                ScreenParts.Localize(text, "TEXT_NEW_BALL");
                text.Color = Palette.Gold;
            }
            else if (text.Name == "Body")
            {
                ScreenParts.Localize(text, "TEXT_NEW_BALL_MESSAGE", upperCase: false);
                text.Wrap = true;
                text.RectTransform.AnchoredPosition = new Vector2(0f, -100f);
            }
        }
        var stage = UiParts.Node("Stage", card, new Vector2(0f, 110f), new Vector2(300f, 300f)).Transform;
        var rays = ScreenParts.Icon("Rays", stage, Vector2.Zero, 420f, RewardAppear.Rays, Palette.Gold.WithAlpha(0.4f));
        rays.PreserveAspect = false;
        rays.GameObject.AddComponent<RewardAppear.Turn>();
        popup.ImageBall = ScreenParts.Icon("ImageBall", stage, Vector2.Zero, 240f, MenuSprites.Ball, Color.White);
        popup.ButtonAccept = ScreenParts.IconButton("ButtonAccept", card, new Vector2(0f, -300f), new Vector2(600f, 140f), "TEXT_PLAY_NOW",
            IconSprites.Play, accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);
        popup.ButtonX = ScreenParts.RoundIconButton("ButtonClose", card, new Vector2(350f, HEIGHT * 0.5f - 70f), 96f, IconSprites.Close,
            Palette.TextSoft);
        popup.ButtonConfirm = popup.ButtonAccept;
        popup.ButtonClose = popup.ButtonX;
        return popup;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation || ImageBall == null) return;
        ImageBall.Transform.LocalScale = new Vector3(0.3f);
        Tweens.Scale(ImageBall.Transform, 1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled(true);
    }

    /// <summary>Shows the picture of the ball won.</summary>
    public void SetBall(Sprite? sprite)
    {
        if (ImageBall != null && sprite != null) ImageBall.Sprite = sprite;
    }

    // Either button, after the popup has gone: the next song starts with the new ball.
    protected override void OnConfirm() => Singleton<GameMgr>.Instance.PlayNextSong(GameMgr.LOCATION_NEW_BALL);

    protected override void OnClose() => Singleton<GameMgr>.Instance.PlayNextSong(GameMgr.LOCATION_NEW_BALL);
}
