using System.Numerics;
using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.DevTools;

/// <summary>
/// The hidden developer view the main menu's unlock sequence opens: the messaging token, the Facebook app id and the
/// ad network's app key (an app identifier that ships with every copy), each with a copy button; and three switches:
/// auto-play, test build, and clear profile. The two flags live in memory only, so a restart clears them.
/// </summary>
public sealed class Cheat : View
{
    public const string VIEW_NAME = "Cheat";
    /// <summary>The game event that opens the view (sent by the main menu's unlock sequence).</summary>
    public const string EVENT_SHOW = "enable_cheat";
    /// <summary>The game event of the back button and the back key.</summary>
    public const string EVENT_CLOSE = "close_cheat";
    /// <summary>Build-settings member that holds the Facebook app id.</summary>
    public const string FACEBOOK_APP_ID_MEMBER = "facebook_app_id";

    public const string AUTO_PLAY_ON = "TEXT_CHEAT_AUTO_PLAY_ON", AUTO_PLAY_OFF = "TEXT_CHEAT_AUTO_PLAY_OFF";
    public const string TEST_BUILD_ON = "TEXT_CHEAT_TEST_BUILD_ON", TEST_BUILD_OFF = "TEXT_CHEAT_TEST_BUILD_OFF";
    public const string CLEAR_PROFILE = "TEXT_CHEAT_CLEAR_PROFILE";
    public const string COPIED = "TEXT_SHARE_COPIED";
    public const string CLEARED = "TEXT_CHEAT_PROFILE_CLEARED";

    private static readonly string[] RowKeys = { "TEXT_CHEAT_TOKEN", "TEXT_CHEAT_FACEBOOK_ID", "TEXT_CHEAT_ADS_KEY" };
    private static readonly string[] EmptyKeys = { "TEXT_CHEAT_TOKEN_WAITING", "TEXT_CHEAT_NOT_SET", "TEXT_CHEAT_NOT_SET" };

    private const float CARD_WIDTH = 980f, CARD_HEIGHT = 190f, SWITCH_HEIGHT = 140f;

    /// <summary>Row 0: the messaging token; row 1: the Facebook app id; row 2: the ad network's app key.</summary>
    public readonly List<Text> TextInfo = new();
    /// <summary>Copy button i copies row i.</summary>
    public readonly List<Button> ButtonCopy = new();
    public Button? ButtonAutoPlay, ButtonTestBuild, ButtonClearProfile;
    public Button? ButtonBack;
    /// <summary>What each copy button puts on the clipboard.</summary>
    public readonly string[] mTextCopy = { "", "", "" };
    /// <summary>The view has been activated once.</summary>
    public bool mIsStarted;
    /// <summary>The Facebook app id shown in row 1 (from the build settings).</summary>
    public string FacebookAppId = "";

    private readonly List<GameObject> mEmptyHints = new();
    private readonly Action[] mCopy = new Action[3];
    private Action? mOnAutoPlay, mOnTestBuild, mOnClearProfile;
    private bool mAttached;
    private int mTokenRequest;

    public static Cheat Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Cheat>();
        view.Transition = ViewTransition.SlideUp;
        view.FacebookAppId = ReadFacebookAppId();
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;

        view.ButtonBack = ScreenParts.RoundIconButton("ButtonBack", t, new Vector2(-430f, 830f), 120f, IconSprites.Back, Palette.TextMain, EVENT_CLOSE);
        ScreenParts.KeyLabel("Heading", t, new Vector2(0f, 830f), new Vector2(680f, 110f), 72f, "TEXT_CHEAT_TITLE", display: true).BestFit = true;

        Section("IdsCaption", t, 700f, "TEXT_CHEAT_IDS");
        for (int i = 0; i < RowKeys.Length; i++) IdRow(view, t, i, 560f - i * (CARD_HEIGHT + 22f));

        Section("SwitchesCaption", t, -40f, "TEXT_CHEAT_SWITCHES");
        view.ButtonAutoPlay = Switch("ButtonAutoPlay", t, -170f, AUTO_PLAY_OFF, Palette.Cyan, Palette.CyanDeep);
        view.ButtonTestBuild = Switch("ButtonTestBuild", t, -340f, TEST_BUILD_OFF, Palette.Cyan, Palette.CyanDeep);
        view.ButtonClearProfile = ScreenParts.KeyButton("ButtonClearProfile", t, new Vector2(0f, -560f), new Vector2(CARD_WIDTH, SWITCH_HEIGHT),
            CLEAR_PROFILE, accent: Palette.Coral, accentDeep: Palette.CoralWarm);
        var hint = ScreenParts.KeyLabel("ClearHint", t, new Vector2(0f, -700f), new Vector2(CARD_WIDTH - 40f, 110f), 34f, "TEXT_CHEAT_CLEAR_HINT",
            color: Palette.TextSoft, upperCase: false);
        hint.Shadow = null;
        hint.BestFit = true;
        hint.MinFontSize = 24f;
        return view;
    }

    private static void Section(string name, Transform parent, float y, string key)
    {
        var caption = ScreenParts.KeyLabel(name, parent, new Vector2(0f, y), new Vector2(CARD_WIDTH, 56f), 36f, key, display: true,
            color: Palette.TextSoft);
        caption.Align = TextAlign.MiddleLeft;
        caption.Shadow = null;
    }

    private static void IdRow(Cheat view, Transform parent, int index, float y)
    {
        var card = UiParts.Card("Row" + index, parent, new Vector2(0f, y), new Vector2(CARD_WIDTH, CARD_HEIGHT));
        card.RaycastTarget = false;
        var c = card.Transform;
        const float textX = -100f, textWidth = 700f;
        var caption = ScreenParts.KeyLabel("Caption", c, new Vector2(textX, 40f), new Vector2(textWidth, 50f), 34f, RowKeys[index],
            color: Palette.Cyan);
        caption.Align = TextAlign.MiddleLeft;
        caption.Shadow = null;
        var value = UiParts.Label("TextInfo", c, new Vector2(textX, -30f), new Vector2(textWidth, 64f), 40f, "");
        value.Align = TextAlign.MiddleLeft;
        value.Wrap = false;
        value.BestFit = true;
        value.MinFontSize = 22f;
        value.Shadow = null;
        view.TextInfo.Add(value);
        var empty = ScreenParts.KeyLabel("Empty", c, new Vector2(textX, -30f), new Vector2(textWidth, 64f), 36f, EmptyKeys[index],
            color: Palette.TextSoft.WithAlpha(0.6f), upperCase: false);
        empty.Align = TextAlign.MiddleLeft;
        empty.Shadow = null;
        empty.BestFit = true;
        empty.MinFontSize = 22f;
        view.mEmptyHints.Add(empty.GameObject);
        view.ButtonCopy.Add(ScreenParts.IconButton("ButtonCopy", c, new Vector2(CARD_WIDTH * 0.5f - 115f, 0f), new Vector2(190f, 120f),
            "TEXT_CHEAT_COPY", IconSprites.Page, primary: false, accent: Palette.Cyan));
    }

    private static Button Switch(string name, Transform parent, float y, string key, Color accent, Color accentDeep)
    {
        var button = ScreenParts.KeyButton(name, parent, new Vector2(0f, y), new Vector2(CARD_WIDTH, SWITCH_HEIGHT), key, primary: false,
            accent: accent, accentDeep: accentDeep);
        SetSwitchLook(button, false);
        return button;
    }

    // On: filled with the accent; off: the accent's outline only.
    private static void SetSwitchLook(Button? button, bool on)
    {
        if (button == null) return;
        var face = button.GetComponent<Image>();
        var caption = button.GetComponentInChildren<Text>();
        if (face != null)
        {
            face.Gradient = on ? new ImageGradient(Palette.Cyan, Palette.CyanDeep) : null;
            face.Color = on ? Color.White : Palette.Cyan;
            face.OutlineWidth = on ? 0f : 4f;
        }
        if (caption != null) caption.Color = on ? Palette.Navy : Palette.Cyan;
    }

    private static void SetLabel(Button? button, string key)
    {
        var caption = button?.GetComponentInChildren<Text>();
        if (caption != null) ScreenParts.Localize(caption, key);
    }

    /// <summary>The caption a switch shows now.</summary>
    public static string LabelOf(Button? button) => button?.GetComponentInChildren<Text>()?.Value ?? "";

    // ==================================================================== lifecycle

    protected override void Awake()
    {
        base.Awake();
        // Tokens the service issues from now on are kept for the view; the queue brings them to the main thread.
        CheatToken.Listen();
        DoOnMainThread.Instance.Initial();
        for (int i = 0; i < mCopy.Length; i++)
        {
            int index = i;
            mCopy[i] = () => CopyText(index);
        }
    }

    protected override void OnShow()
    {
        if (!mIsStarted)
        {
            mIsStarted = true;
            return;
        }
        RequestToken();
        SetRow(1, FacebookAppId);
        SetRow(2, InitialSettings.Data.ironsrc_android_key);
        ShowSwitches();
        Attach();
    }

    protected override void OnHide() => Detach();

    protected override void Update()
    {
        if (Input.BackKeyDown && !ViewKit.AnyPopupVisible) GameEventMgr.SendEvent(EVENT_CLOSE);
    }

    private void RequestToken()
    {
        SetRow(0, mTextCopy[0]);
        int request = ++mTokenRequest;
        CheatToken.RequestAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully) return;
            string token = task.Result;
            DoOnMainThread.QueueOnMainThread(() =>
            {
                if (!IsDestroyed && request == mTokenRequest) SetRow(0, token);
            });
        }, TaskScheduler.Default);
    }

    private void SetRow(int index, string? text)
    {
        string value = text ?? "";
        mTextCopy[index] = value;
        if (index < TextInfo.Count) TextInfo[index].Value = value;
        if (index < mEmptyHints.Count) mEmptyHints[index].SetActive(value.Length == 0);
    }

    private void ShowSwitches()
    {
        SetLabel(ButtonAutoPlay, Config.IS_AUTO_PLAY ? AUTO_PLAY_ON : AUTO_PLAY_OFF);
        SetSwitchLook(ButtonAutoPlay, Config.IS_AUTO_PLAY);
        SetLabel(ButtonTestBuild, Config.IS_TEST_BUILD ? TEST_BUILD_ON : TEST_BUILD_OFF);
        SetSwitchLook(ButtonTestBuild, Config.IS_TEST_BUILD);
    }

    // Every handler attached on show goes on hide, so a view shown again copies and switches once per tap.
    private void Attach()
    {
        if (mAttached) return;
        mAttached = true;
        for (int i = 0; i < ButtonCopy.Count && i < mCopy.Length; i++) ButtonCopy[i].OnClick += mCopy[i];
        if (ButtonAutoPlay != null) ButtonAutoPlay.OnClick += mOnAutoPlay ??= ToggleAutoPlay;
        if (ButtonTestBuild != null) ButtonTestBuild.OnClick += mOnTestBuild ??= ToggleTestBuild;
        if (ButtonClearProfile != null) ButtonClearProfile.OnClick += mOnClearProfile ??= ClearProfile;
    }

    private void Detach()
    {
        if (!mAttached) return;
        mAttached = false;
        for (int i = 0; i < ButtonCopy.Count && i < mCopy.Length; i++) ButtonCopy[i].OnClick -= mCopy[i];
        if (ButtonAutoPlay != null) ButtonAutoPlay.OnClick -= mOnAutoPlay;
        if (ButtonTestBuild != null) ButtonTestBuild.OnClick -= mOnTestBuild;
        if (ButtonClearProfile != null) ButtonClearProfile.OnClick -= mOnClearProfile;
    }

    // ==================================================================== the operations

    /// <summary>Flips auto-play: the basket steers itself while the pointer is up.</summary>
    public void ToggleAutoPlay()
    {
        Config.IS_AUTO_PLAY = !Config.IS_AUTO_PLAY;
        SetLabel(ButtonAutoPlay, Config.IS_AUTO_PLAY ? AUTO_PLAY_ON : AUTO_PLAY_OFF);
        SetSwitchLook(ButtonAutoPlay, Config.IS_AUTO_PLAY);
    }

    /// <summary>Flips the test build: no interstitials, and songs are always downloaded.</summary>
    public void ToggleTestBuild()
    {
        Config.IS_TEST_BUILD = !Config.IS_TEST_BUILD;
        SetLabel(ButtonTestBuild, Config.IS_TEST_BUILD ? TEST_BUILD_ON : TEST_BUILD_OFF);
        SetSwitchLook(ButtonTestBuild, Config.IS_TEST_BUILD);
    }

    /// <summary>Deletes every saved entry and puts the running game on the first-run profile and settings.</summary>
    public void ClearProfile()
    {
        CheatProfileReset.ClearProfile();
        Toast.Show(UiText.Get(CLEARED));
    }

    /// <summary>Puts the text of row <paramref name="index"/> on the clipboard.</summary>
    public void CopyText(int index)
    {
        if (index < 0 || index >= mTextCopy.Length) return;
        Clipboard.SetText(mTextCopy[index], "cheat");
        Toast.Show(UiText.Get(COPIED));
    }

    // The app id is an optional member of the packaged build settings; without it row 1 stays empty.
    private static string ReadFacebookAppId()
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(AppPaths.Packaged, InitialSettings.RelativePath));
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(FACEBOOK_APP_ID_MEMBER, out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString() ?? ""
                : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }
}
