using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The rating popup: rate now (the store page opens and the game stops asking), later (asked again at the next
/// threshold), or close (the game stops asking).
/// </summary>
public sealed class PopupRate : Popup
{
    public const string POPUP_NAME = "Rate";
    /// <summary>Path of the game's store page below the studio's site, used when the scene sets no store address.</summary>
    public const string STORE_PATH = "/store/velmora/";

    /// <summary>The store page; empty uses <see cref="STORE_PATH"/> below the site address of the build settings.</summary>
    public string AndroidStoreLink = "";
    /// <summary>Not used on this platform.</summary>
    public string AppleStoreLink = "";

    public Button? ButtonRate;
    public Button? ButtonLater;
    public Button? ButtonClose;

    public static PopupRate Build(Transform canvas)
    {
        const float height = 880f;
        var popup = PopupParts.Build<PopupRate>(canvas, POPUP_NAME, "", "", height, out var card);
        popup.HideOnBack = true;
        PopupLanguage.LocalizeTitle(card, "TEXT_RATE_TITLE");
        popup.ButtonClose = ScreenParts.RoundIconButton("ButtonClose", card, new Vector2(350f, height * 0.5f - 80f), 96f, IconSprites.Close,
            Palette.TextSoft);

        for (int i = 0; i < 5; i++)
            ScreenParts.Star("Star" + i, card, new Vector2((i - 2) * 130f, 190f + (i is 1 or 3 ? 14f : i == 2 ? 24f : 0f)), i == 2 ? 124f : 104f,
                Palette.Gold);
        var message = ScreenParts.KeyLabel("Message", card, new Vector2(0f, 10f), new Vector2(740f, 150f), 44f, "TEXT_RATE_MESSAGE",
            color: Palette.TextSoft, upperCase: false);
        message.Shadow = null;
        message.BestFit = true;

        popup.ButtonRate = ScreenParts.KeyButton("ButtonRate", card, new Vector2(0f, -170f), new Vector2(620f, 150f), "TEXT_RATE_NOW",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        popup.ButtonLater = ScreenParts.KeyButton("ButtonLater", card, new Vector2(0f, -335f), new Vector2(420f, 116f), "TEXT_RATE_LATER",
            primary: false, accent: Palette.TextSoft);
        popup.ButtonRate.OnClick += popup.OnRate;
        popup.ButtonLater.OnClick += popup.OnLater;
        popup.ButtonClose.OnClick += popup.OnClose;
        return popup;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;

    /// <summary>The store page the rate button opens.</summary>
    public string StoreLink => string.IsNullOrWhiteSpace(AndroidStoreLink)
        ? UrlOpener.Combine(InitialSettings.Data.site_url, STORE_PATH)
        : AndroidStoreLink;

    /// <summary>Rates the game: no more prompts, the store page opens, the popup hides.</summary>
    public void OnRate()
    {
        var profile = Profile;
        profile.IsAlreadyRate = true;
        profile.Save();
        UrlOpener.Current.Open(StoreLink);
        ViewKit.HidePopup(POPUP_NAME);
    }

    /// <summary>Not now: the popup hides and the next threshold asks again.</summary>
    public void OnLater() => ViewKit.HidePopup(POPUP_NAME);

    /// <summary>Declines for good: no more prompts, the popup hides.</summary>
    public void OnClose()
    {
        var profile = Profile;
        profile.IsAlreadyRate = true;
        profile.Save();
        ViewKit.HidePopup(POPUP_NAME);
    }
}
