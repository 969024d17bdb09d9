using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The popup "NoDiamond": too few diamonds for a song; a rewarded video unlocks it instead. Its unlock and back
/// buttons are the confirm and close buttons of the popup card it shares with the other small popups.
/// </summary>
public sealed class PopupNoDiamond : ConfirmPopup, INoDiamondPopup
{
    public const string POPUP_NAME = "NoDiamond";
    private const float HEIGHT = 900f;

    public Button? ButtonUnlock;
    public Button? ButtonBack;

    private SelectSong? mSong;
    private string mLocation = "";

    public static PopupNoDiamond Build(Transform canvas)
    {
        var popup = PopupParts.Build<PopupNoDiamond>(canvas, POPUP_NAME, "", "", HEIGHT, out var card);
        popup.HideOnBack = true;
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Name == "Title")
            {
                // One line in every language: the longer titles shrink rather than wrap into the gem.
                ScreenParts.Localize(text, "TEXT_NO_DIAMOND_TITLE");
                text.Wrap = false;
                text.BestFit = true;
                text.MinFontSize = 40f;
            }
            else if (text.Name == "Body")
            {
                ScreenParts.Localize(text, "TEXT_NO_DIAMOND_MESSAGE", upperCase: false);
                text.Wrap = true;
                text.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
            }
        }
        // The gem the player is short of, above the text.
        var glow = ScreenParts.Icon("GemGlow", card, new Vector2(0f, 205f), 240f, MenuSprites.Glow, Palette.Cyan.WithAlpha(0.35f));
        glow.PreserveAspect = false;
        ScreenParts.Icon("Gem", card, new Vector2(0f, 205f), 130f, MenuSprites.Diamond, Palette.Cyan);
        popup.ButtonUnlock = ScreenParts.IconButton("ButtonUnlock", card, new Vector2(0f, -160f), new Vector2(600f, 140f), "TEXT_WATCH_VIDEO",
            IconSprites.Video, accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        popup.ButtonBack = ScreenParts.KeyButton("ButtonBack", card, new Vector2(0f, -320f), new Vector2(600f, 120f), "TEXT_BACK", primary: false,
            accent: Palette.TextSoft);
        popup.ButtonConfirm = popup.ButtonUnlock;
        popup.ButtonClose = popup.ButtonBack;
        return popup;
    }

    /// <summary>Remembers the row the player could not afford and where it was tapped.</summary>
    public void SetInfo(SelectSong selectSong, string location)
    {
        mSong = selectSong;
        mLocation = location ?? "";
    }

    /// <summary>The song the popup is about, if any.</summary>
    public SelectSong? Song => mSong;

    /// <summary>The unlock button, after the popup has gone: a rewarded video for the remembered song.</summary>
    protected override void OnConfirm()
    {
        var song = mSong?.GetSongInfo();
        if (song != null) Singleton<GameMgr>.Instance.ShowRewardVideoForUnlock(song, mLocation);
    }
}
