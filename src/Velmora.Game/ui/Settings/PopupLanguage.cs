using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The language popup: one button per language, each showing the language's own name (and its name in the language
/// in use); the current one is marked. Choosing one switches the game's language through the controller.
/// </summary>
public sealed class PopupLanguage : Popup
{
    public const string POPUP_NAME = "Language";

    /// <summary>The language setting ids, in the order of the buttons.</summary>
    public static readonly string[] LANGUAGES = { "TEXT_SETTING_LANGUAGE_EN", "TEXT_SETTING_LANGUAGE_JA", "TEXT_SETTING_LANGUAGE_KO" };
    // Each language's name as written in that language, whatever language is in use.
    private static readonly string[] sNativeNames = { "TEXT_LANGUAGE_NAME_EN", "TEXT_LANGUAGE_NAME_JA", "TEXT_LANGUAGE_NAME_KO" };

    /// <summary>One button per language, in the order of <see cref="mLanguage"/>.</summary>
    public Button[] ButtonLanguage = [];
    public Button? ButtonClose;

    /// <summary>The language ids of the buttons, set each time the popup is shown.</summary>
    public string[] mLanguage = [];

    private readonly Text?[] mCaptions = new Text?[LANGUAGES.Length];
    private readonly Text?[] mSubtitles = new Text?[LANGUAGES.Length];
    private readonly GameObject?[] mChecks = new GameObject?[LANGUAGES.Length];
    private int mSelected = -1;

    public static PopupLanguage Build(Transform canvas)
    {
        const float height = 780f;
        var popup = PopupParts.Build<PopupLanguage>(canvas, POPUP_NAME, "", "", height, out var card);
        popup.HideOnBack = true;
        LocalizeTitle(card, "TEXT_LANGUAGE_TITLE");
        popup.ButtonClose = ScreenParts.RoundIconButton("ButtonClose", card, new Vector2(350f, height * 0.5f - 80f), 96f, IconSprites.Close,
            Palette.TextSoft);

        popup.ButtonLanguage = new Button[LANGUAGES.Length];
        for (int i = 0; i < LANGUAGES.Length; i++)
        {
            var button = UiParts.Button("ButtonLanguage" + i, card, new Vector2(0f, 130f - i * 176f), new Vector2(700f, 150f), "");
            var caption = button.GetComponentInChildren<Text>()!;
            caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 70f), new Vector2(0f, 20f));
            ScreenParts.Localize(caption, sNativeNames[i], upperCase: false);
            var subtitle = UiParts.Label("Subtitle", button.Transform, new Vector2(0f, -40f), new Vector2(520f, 44f), 32f, "");
            subtitle.Shadow = null;
            ScreenParts.Localize(subtitle, LANGUAGES[i], upperCase: false);
            popup.mCaptions[i] = caption;
            popup.mSubtitles[i] = subtitle;
            popup.mChecks[i] = ScreenParts.Icon("Check", button.Transform, new Vector2(-290f, 0f), 56f, IconSprites.Check, Palette.Navy).GameObject;
            popup.ButtonLanguage[i] = button;
        }
        return popup;
    }

    /// <summary>Width of a card title that shares its line with the close button.</summary>
    internal const float TITLE_WIDTH = 520f;

    /// <summary>Makes the card's title follow the language, kept clear of the close button in the card's corner.</summary>
    internal static void LocalizeTitle(Transform card, string key)
    {
        foreach (var text in card.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Transform.Parent != card || text.Name != "Title") continue;
            ScreenParts.Localize(text, key);
            // Centred, it ends a clear gap short of the close button (inner edge at x = 302).
            text.RectTransform.SetWidth(TITLE_WIDTH);
            text.BestFit = true;
            text.Wrap = false;
        }
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        mLanguage = (string[])LANGUAGES.Clone();
        for (int i = 0; i < ButtonLanguage.Length && i < mLanguage.Length; i++)
        {
            var button = ButtonLanguage[i];
            string id = mLanguage[i];
            button.RemoveAllClickListeners();
            button.OnClick += () => OnSelect(id);
        }
        if (ButtonClose != null)
        {
            ButtonClose.RemoveAllClickListeners();
            ButtonClose.OnClick += OnClose;
        }
        // Marks the language in use (and applies it again).
        OnSelect(Profile.Language);
    }

    /// <summary>Marks the chosen language and hands it to the controller with its name in the language in use before the switch.</summary>
    public void OnSelect(string language)
    {
        int index = Array.FindIndex(mLanguage, id => string.Equals(id, language, StringComparison.OrdinalIgnoreCase));
        mSelected = index;
        for (int i = 0; i < ButtonLanguage.Length; i++) Paint(i, i == index);
        if (index < 0)
        {
            PlaceCaptions();
            return;
        }
        string id = mLanguage[index];
        string value = UiText.Get(id);
        var game = Singleton<GameMgr>.Instance;
        game.SetLanguage(id, value);
        // A controller that does not hand the choice to the settings screen leaves the switch to the popup, and the
        // song tabs it re-labelled are labelled again in the new language.
        if (Profile.Language != id)
        {
            var settings = ViewKit.FindView<Settings>();
            if (settings != null) settings.SetLanguage(id, value);
            else
            {
                Profile.Language = id;
                Localization.Language = Utils.LanguageId2Name(id);
                Profile.Save();
            }
            game.MainMenu?.RefreshTabList();
        }
        PlaceCaptions();
    }

    // A language's name in the language in use sits under its own name, unless the two are the same words.
    private void PlaceCaptions()
    {
        for (int i = 0; i < mCaptions.Length; i++)
        {
            var caption = mCaptions[i];
            var subtitle = mSubtitles[i];
            if (caption == null || subtitle == null) continue;
            bool twoLines = UiText.Get(LANGUAGES[i]) != UiText.Get(sNativeNames[i]);
            subtitle.GameObject.SetActive(twoLines);
            caption.RectTransform.AnchoredPosition = new Vector2(0f, twoLines ? 20f : 0f);
        }
    }

    /// <summary>Hides the popup.</summary>
    public void OnClose() => ViewKit.HidePopup(POPUP_NAME);

    /// <summary>Position of the marked language, or −1.</summary>
    public int SelectedIndex => mSelected;

    // The chosen language is a filled gold button; the others are outlined.
    private void Paint(int index, bool selected)
    {
        var button = ButtonLanguage[index];
        var face = button.GetComponent<Image>();
        if (face != null)
        {
            face.Gradient = selected ? new ImageGradient(Palette.Gold, Palette.CoralWarm) : null;
            face.Color = selected ? Color.White : Palette.TextSoft.WithAlpha(0.8f);
            face.OutlineWidth = selected ? 0f : 4f;
        }
        var ink = selected ? Palette.Navy : Palette.TextMain;
        foreach (var text in button.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            text.Color = text.Name == "Subtitle" ? (selected ? Palette.Navy.WithAlpha(0.75f) : Palette.TextSoft) : ink;
        mChecks[index]?.SetActive(selected);
    }
}
