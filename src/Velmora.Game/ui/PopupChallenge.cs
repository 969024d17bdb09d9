using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>The challenge offer: the kind's title and what it changes, accept to play the next song with it, or close.</summary>
public sealed class PopupChallenge : Popup
{
    public const string POPUP_NAME = "Challenge";
    private const float HEIGHT = 760f;

    public Text? TextTitle;
    public Text? TextDescription;
    public Button? ButtonAccept;
    public Button? ButtonClose;

    private static ChallengeMgr Challenge => Singleton<ChallengeMgr>.Instance;

    public static PopupChallenge Build(Transform canvas)
    {
        var (popup, card, _, _, _) = HudPopup.Build<PopupChallenge>(canvas, POPUP_NAME, "TEXT_CHALLENGE", "TEXT_CHALLENGE", HEIGHT,
            withIcon: true);
        popup.HideOnBack = true;
        var icon = HudPopup.IconBadge(card, HEIGHT, Palette.Coral);
        var bolt = UiParts.Node("Bolt", icon, new Vector2(0f, 2f), new Vector2(80f, 80f)).AddComponent<Image>();
        bolt.Sprite = MenuSprites.Bolt;
        bolt.Color = Palette.CoralWarm;
        bolt.PreserveAspect = true;
        bolt.RaycastTarget = false;
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title") popup.TextTitle = text;
            else if (text.Name == "Body") popup.TextDescription = text;
        }
        // Room for three lines of description between the title and the button.
        float titleY = HEIGHT * 0.5f - 215f;
        if (popup.TextDescription != null) popup.TextDescription.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(740f, 180f),
            new Vector2(0f, titleY - 160f));
        popup.ButtonAccept = HudText.Button("ButtonAccept", card, new Vector2(0f, titleY - 380f), new Vector2(560f, 140f), "TEXT_CHALLENGE_ACCEPT",
            accent: Palette.Coral, accentDeep: Palette.CoralWarm);
        popup.ButtonAccept.GetComponent<Image>()!.CornerRadius = 70f;
        popup.ButtonClose = HudPopup.CloseButton(card, HEIGHT);
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonAccept != null) ButtonAccept.OnClick += Accept;
        if (ButtonClose != null) ButtonClose.OnClick += Close;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        // Bound to the kind's keys, so a change of language relabels the open popup.
        var type = Challenge.mType;
        if (TextTitle != null) HudText.Bind(TextTitle, ChallengeMgr.TitleKey(type) ?? "").Value = Challenge.GetTitle();
        if (TextDescription != null) HudText.Bind(TextDescription, ChallengeMgr.DescriptionKey(type) ?? "").Value = Challenge.GetDescription();
    }

    /// <summary>The accept button: the challenge starts with the next song.</summary>
    public void Accept()
    {
        Challenge.Accept();
        ViewKit.HidePopup(POPUP_NAME);
    }

    /// <summary>The close button.</summary>
    public void Close() => ViewKit.HidePopup(POPUP_NAME);
}
