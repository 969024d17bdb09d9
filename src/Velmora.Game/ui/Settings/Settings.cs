using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The settings screen: a short list of rows (the language, vibration on or off, the privacy policy and the terms
/// of service) and a back button. The language row opens the language popup; switching the language re-labels the
/// rows; the vibration row flips the setting and keeps it.
/// </summary>
public sealed class Settings : View
{
    public const string VIEW_NAME = "Settings";
    /// <summary>The game event of the back button and the back key: leave for the main menu.</summary>
    public const string EVENT_BACK = "settings_back";

    public const string ID_LANGUAGE = SettingItem.LANGUAGE_ID;
    public const string ID_VIBRATE = "TEXT_SETTING_VIBRATE";
    public const string ID_PRIVACY = "TEXT_PRIVACY";
    public const string ID_TERMS = "TEXT_TERMS_OF_SERVICE";
    public const string ID_MUSIC = "TEXT_SETTING_MUSIC";
    public const string ID_EFFECTS = "TEXT_SETTING_EFFECTS";
    public const string ID_MUTE = "TEXT_SETTING_MUTE";
    public const string ID_OFFSET = "TEXT_SETTING_AUDIO_OFFSET";

    private const float ROW_GAP = 28f;

    /// <summary>Makes one row under the given parent.</summary>
    public Func<Transform, SettingItem> SettingItemTemplate = SettingItem.Build;
    /// <summary>The parent of the rows.</summary>
    public Transform? ScrollView;
    public ScrollRect? ScrollRect;
    public Button? ButtonBack;
    /// <summary>The build's version, under the rows.</summary>
    public Text? VersionLabel;

    /// <summary>The rows, in order.</summary>
    public readonly List<SettingItem> mItems = new();
    /// <summary>The rows' data, in the same order.</summary>
    public readonly List<SettingItemData> mItemData = new();

    private Action<string>? mOnSelect;
    private Action? mOnTexts;
    private Action? mOnSound;

    public static Settings Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Settings>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;

        view.ButtonBack = ScreenParts.RoundIconButton("ButtonBack", t, new Vector2(-430f, 830f), 120f, IconSprites.Back, Palette.TextMain, EVENT_BACK);
        ScreenParts.KeyLabel("Heading", t, new Vector2(0f, 830f), new Vector2(680f, 110f), 72f, "TEXT_SETTINGS", display: true).BestFit = true;

        // The rows scroll between the heading and the version line, so the last row never runs under either.
        var list = UiParts.Node("ScrollView", t, new Vector2(0f, 50f), new Vector2(SettingItem.WIDTH + 40f, 1380f));
        var hit = list.AddComponent<Image>();
        hit.Color = Color.Clear;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        var content = new GameObject("Content", list.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        view.ScrollRect = scroll;
        view.ScrollView = content.Transform;

        // Which build this is, for a player's bug report; above the banner ad's strip.
        view.VersionLabel = UiParts.Label("Version", t, new Vector2(0f, -700f), new Vector2(900f, 60f), 34f,
            "Velmora " + AppVersion.Text, color: Palette.TextMain.WithAlpha(0.55f));

        return view;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;

    protected override void Awake()
    {
        base.Awake();
        SettingItem.onSelect += mOnSelect ??= OnSelect;
        SoundKeys.Changed += mOnSound ??= ShowSound;
        Localization.TextsChanged += mOnTexts ??= UpdateLocalize;
        // The rows are made once, when the scene starts: start-up has read the player's settings and the texts by then.
        BuildRows();
    }

    protected override void OnDestroy()
    {
        if (mOnSelect != null) SettingItem.onSelect -= mOnSelect;
        if (mOnSound != null) SoundKeys.Changed -= mOnSound;
        if (mOnTexts != null) Localization.TextsChanged -= mOnTexts;
        base.OnDestroy();
    }

    private void BuildRows()
    {
        if (mItems.Count > 0 || ScrollView == null) return;
        var profile = Profile;
        mItemData.Add(Row(ID_LANGUAGE, Text(profile.Language)));
        mItemData.Add(Row(ID_VIBRATE, OnOff(profile.Vibrate)));
        mItemData.Add(Row(ID_PRIVACY, ""));
        mItemData.Add(Row(ID_TERMS, ""));
        // The sound rows follow, reached by scrolling on a short window.
        mItemData.Add(Row(ID_MUSIC, Percent(profile.MusicVolume)));
        mItemData.Add(Row(ID_EFFECTS, Percent(profile.EffectsVolume)));
        mItemData.Add(Row(ID_MUTE, OnOff(profile.Muted)));
        mItemData.Add(Row(ID_OFFSET, Milliseconds(profile.AudioOffsetMs)));
        float y = -ROW_GAP - SettingItem.HEIGHT * 0.5f;
        foreach (var data in mItemData)
        {
            var item = SettingItemTemplate(ScrollView);
            RectTransform.Of(item.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(SettingItem.WIDTH, SettingItem.HEIGHT), new Vector2(0f, y));
            item.SetInfo(data);
            item.SetIcon(IconOf(data.Id), AccentOf(data.Id));
            if (data.Id == ID_VIBRATE) item.SetSwitch(profile.Vibrate);
            if (data.Id == ID_MUTE) item.SetSwitch(profile.Muted);
            mItems.Add(item);
            y -= SettingItem.HEIGHT + ROW_GAP;
        }
        if (ScrollRect?.Content is { } content) content.SizeDelta = new Vector2(0f, -y - SettingItem.HEIGHT * 0.5f);
    }

    private static SettingItemData Row(string id, string value) => new() { Id = id, Title = Text(id), Value = value };

    private static Sprite IconOf(string id) => id switch
    {
        ID_LANGUAGE => IconSprites.Globe,
        ID_VIBRATE => IconSprites.Phone,
        ID_PRIVACY => IconSprites.Shield,
        _ => IconSprites.Page,
    };

    private static Color AccentOf(string id) => id switch
    {
        ID_LANGUAGE => Palette.Cyan,
        ID_VIBRATE => Palette.Magenta,
        ID_PRIVACY => Palette.Gold,
        _ => Palette.CoralWarm,
    };

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(VIEW_NAME);
        // The stored values may have changed elsewhere since the rows were made.
        BuildRows();
        SetValue(ID_LANGUAGE, Text(Profile.Language));
        SetVibrate(Profile.Vibrate);
        ShowSound();
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        if (ViewKit.AnyPopupVisible) ViewKit.HideLastPopupIfAllowed();
        // Not a screen of the back-button report: the key only leads back to the menu.
        else GameEventMgr.SendEvent(EVENT_BACK);
    }

    /// <summary>What a tap on a row does, by its key.</summary>
    public void OnSelect(string id)
    {
        switch (id)
        {
            case ID_LANGUAGE: ViewKit.ShowPopup(PopupLanguage.POPUP_NAME); break;
            case ID_VIBRATE: SetVibrate(!Profile.Vibrate); break;
            case ID_PRIVACY: GameEventMgr.SendEvent("privacy"); break;
            case ID_TERMS: GameEventMgr.SendEvent("term_of_service"); break;
            case ID_MUSIC: SetMusicVolume(NextVolume(Profile.MusicVolume)); break;
            case ID_EFFECTS: SetEffectsVolume(NextVolume(Profile.EffectsVolume)); break;
            case ID_MUTE: SetMuted(!Profile.Muted); break;
            case ID_OFFSET: ViewKit.ShowPopup(PopupCalibration.POPUP_NAME); break;
        }
    }

    /// <summary>
    /// The language chosen in the popup: the row shows <paramref name="value"/>; a language other than the stored one
    /// becomes the localisation's language and the stored setting, and the rows are labelled again.
    /// </summary>
    public void SetLanguage(string id, string value)
    {
        SetValue(ID_LANGUAGE, value);
        var profile = Profile;
        if (profile.Language == id) return;
        profile.Language = id;
        Localization.Language = Utils.LanguageId2Name(id);
        UpdateLocalize();
        profile.Save();
    }

    /// <summary>The row with that key shows the value; nothing when no row has it.</summary>
    public void SetValue(string id, string value)
    {
        for (int i = 0; i < mItemData.Count && i < mItems.Count; i++)
        {
            if (mItemData[i].Id != id) continue;
            mItemData[i].Value = value;
            mItems[i].SetValue(value);
        }
    }

    /// <summary>The vibration row shows on or off and the setting takes the value (kept with the profile).</summary>
    public void SetVibrate(bool value)
    {
        SetValue(ID_VIBRATE, OnOff(value));
        foreach (var item in mItems)
            if (item.mId == ID_VIBRATE) item.SetSwitch(value);
        var profile = Profile;
        if (profile.Vibrate == value) return;
        profile.Vibrate = value;
        profile.Save();
    }

    /// <summary>A tap on a volume row: one step louder, and from full back to silent.</summary>
    public static int NextVolume(int percent) => percent >= ProfileSetting.MaxVolume ? 0 : ProfileSetting.CleanVolume(percent + ProfileSetting.VolumeStep);

    /// <summary>The music volume in percent: shown, heard at once and kept.</summary>
    public void SetMusicVolume(int percent)
    {
        Profile.MusicVolume = percent;
        Profile.Save();
        ShowSound();
    }

    /// <summary>The sound-effect volume in percent: shown, heard at once and kept.</summary>
    public void SetEffectsVolume(int percent)
    {
        Profile.EffectsVolume = percent;
        Profile.Save();
        ShowSound();
    }

    /// <summary>Mute on or off: shown, heard at once and kept.</summary>
    public void SetMuted(bool muted)
    {
        Profile.Muted = muted;
        Profile.Save();
        ShowSound();
    }

    /// <summary>The sound rows show the stored values.</summary>
    public void ShowSound()
    {
        var profile = Profile;
        SetValue(ID_MUSIC, Percent(profile.MusicVolume));
        SetValue(ID_EFFECTS, Percent(profile.EffectsVolume));
        SetValue(ID_MUTE, OnOff(profile.Muted));
        SetValue(ID_OFFSET, Milliseconds(profile.AudioOffsetMs));
        foreach (var item in mItems)
            if (item.mId == ID_MUTE) item.SetSwitch(profile.Muted);
    }

    private static string Percent(int percent) => percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private static string Milliseconds(int ms) => (ms > 0 ? "+" : "") + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";

    /// <summary>Every row's title in the current language, as the table writes it, and the vibration's value; the language row keeps what it was given.</summary>
    public void UpdateLocalize()
    {
        for (int i = 0; i < mItemData.Count && i < mItems.Count; i++)
        {
            mItemData[i].Title = Text(mItemData[i].Id);
            mItems[i].SetTitle(mItemData[i].Title);
        }
        SetVibrate(Profile.Vibrate);
        ShowSound();
    }

    private static string Text(string key) => UiText.Get(key);

    private static string OnOff(bool on) => Text(on ? "TEXT_SETTING_ON" : "TEXT_SETTING_OFF");

    /// <summary>The row with that key, or null.</summary>
    public SettingItem? Item(string id)
    {
        foreach (var item in mItems)
            if (item.mId == id) return item;
        return null;
    }
}
