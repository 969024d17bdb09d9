using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The home view: the diamond balance with the free-diamonds button, the shop and settings buttons; the turntable
/// whose disk turns and whose light pulses with the music; the quick-play button with the previewed song; the
/// challenge and lucky-event buttons at the sides; the category tabs and the song list. It previews songs on the
/// controller's audio source and plays the menu loop while nothing is previewed.
/// </summary>
public sealed class MainMenu : View
{
    public const string VIEW_NAME = "MainMenu";
    public const string SCREEN_NAME = "MainMenu";
    public const string LOCATION = "Main Menu";
    /// <summary>The menu's music while no song is previewed, below the packaged folder.</summary>
    public const string MENU_MUSIC = "Audios/Sfx/menu_loop.mp3";
    /// <summary>Game events of the top bar's buttons.</summary>
    public const string EVENT_SHOP = "show_shop", EVENT_SETTINGS = "show_settings", EVENT_LUCKY_EVENT = "show_lucky_event";

    public const float DISK_SIZE = 420f;
    public static readonly Vector2 DiskCentre = new(0f, 590f);

    public SongListAdapter? SongListView;
    public TabController? TabController;
    public GameObject? Disk, DiskLight;
    /// <summary>The letters printed on the disk's label.</summary>
    public List<Text> DiskLetters = new();
    public Button? ButtonQuickPlay;
    public Text? QuickPlayTitle;
    public Button? ButtonShop;
    public GameObject? ButtonShopBadge;
    public Text? ObjectDiamond;
    public Text? ObjectDiamondBonus;
    public Button? ButtonChallenge;
    public GameObject? ButtonChallengeBadge;
    public GameObject? ChallengeCountDown;
    public Button? ButtonLuckyEvent;
    public Button? ButtonCheatLeft, ButtonCheatRight;
    public Button? ButtonSettings, ButtonFreeDiamond;

    public AudioSource? mAudio;
    public SongInfo? mSongDelete;
    public SelectSong? mCurrentSelectSong;
    public float m_AverageMin = 9999f;
    public float m_AverageMax;
    public int mDiamondDisplay;
    public int mDiamondCurrent;
    public int mChallengeCountDown;
    public readonly int[] mCheatCode = { 0, 0, 1, 1, 0, 1, 0, 1, 1, 1 };
    public int mCheatIndex;
    public bool mIsStarted;

    /// <summary>The song the quick-play button plays: the one previewed last, else the one played last.</summary>
    public SongInfo? mCurrentSong;

    private readonly float[] mSpectrum = new float[512];
    private readonly List<SelectSong> mRows = new();
    private Text? mChallengeCountDownText;
    private GameObject? mEmptyHint;
    private Tween? mChallengeTween, mDiamondTween, mShopShake;
    private float mDiskAngle;
    private bool mPendingScroll;
    private AudioClip? mMenuClip;
    private bool mMenuClipMissing;
    private Action<string>? mListener;
    private Action<SelectSong>? mOnPlay, mOnSelect, mOnListen;
    private Action<string>? mOnTab, mOnLanguage;
    private Action<int>? mOnDiamondStep, mOnChallengeStep;
    private Action? mOnShopShakeDone, mOnChallengeDone;
    private Action<string>? mOnFileSelect, mOnShakeArrival;
    private Action? mOnFileBrowserClose;
    private string? mShakeOnArrival;

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    private static ProfileMgr? Profile => Singleton<ProfileMgr>.HasInstance ? Singleton<ProfileMgr>.Instance : null;

    // ==================================================================== the view's objects

    public static MainMenu Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<MainMenu>();
        // Files dropped on the window come in through the menu.
        root.AddComponent<SongDrop>();
        var t = root.Transform;
        var backdrop = UiParts.Backdrop(t);
        backdrop.Gradient = new ImageGradient(BackTop, BackBottom);

        // The turntable: the light behind, the platter, the disk that turns, the sheen that stays.
        var light = UiParts.Node("DiskLight", t, DiskCentre, new Vector2(DISK_SIZE * 1.75f, DISK_SIZE * 1.75f)).AddComponent<Image>();
        light.Sprite = MenuSprites.Glow;
        light.Color = Palette.Magenta.WithAlpha(0.55f);
        light.RaycastTarget = false;
        view.DiskLight = light.GameObject;
        var platter = UiParts.Node("Platter", t, DiskCentre, new Vector2(DISK_SIZE + 34f, DISK_SIZE + 34f)).AddComponent<Image>();
        platter.Sprite = MenuSprites.Circle;
        platter.Color = new Color(0.03f, 0.03f, 0.09f, 0.92f);
        platter.RaycastTarget = false;
        var platterRing = UiParts.Fill("Ring", platter.Transform).AddComponent<Image>();
        platterRing.CornerRadius = (DISK_SIZE + 34f) * 0.5f;
        platterRing.OutlineWidth = 3f;
        platterRing.Color = Palette.Cyan.WithAlpha(0.35f);
        platterRing.RaycastTarget = false;
        var disk = UiParts.Node("Disk", t, DiskCentre, new Vector2(DISK_SIZE, DISK_SIZE)).AddComponent<Image>();
        disk.Sprite = MenuSprites.Disk;
        disk.RaycastTarget = false;
        view.Disk = disk.GameObject;
        view.DiskLetters = DiskPrint.Build(disk.Transform);
        var sheen = UiParts.Node("Sheen", t, DiskCentre, new Vector2(DISK_SIZE, DISK_SIZE)).AddComponent<Image>();
        sheen.Sprite = MenuSprites.Sheen;
        sheen.RaycastTarget = false;
        PreviewParticles.Build(t, DiskCentre);

        BuildTopBar(view, t);
        BuildSideButtons(view, t);
        BuildQuickPlay(view, t);

        view.TabController = TabController.Build(t, new Vector2(0f, 214f), new Vector2(1040f, 100f));
        view.SongListView = SongListAdapter.Build(t, new Vector2(0f, -400f), new Vector2(Canvas.ReferenceWidth, 1120f));
        // Soft edges where the rows slide under the tabs and off the bottom.
        Fade("FadeTop", t, new Vector2(0f, 150f), 20f, BackAt(160f), BackAt(160f).WithAlpha(0f));
        Fade("FadeBottom", t, new Vector2(0f, -940f), 40f, BackBottom.WithAlpha(0f), BackBottom);

        var empty = UiParts.Node("EmptyHint", t, new Vector2(0f, -300f), new Vector2(900f, 260f));
        UiParts.Icon("Note", empty.Transform, MenuSprites.Note, new Vector2(0f, 60f), 110f, Palette.TextSoft.WithAlpha(0.35f));
        var emptyText = UiParts.Label("Text", empty.Transform, new Vector2(0f, -60f), new Vector2(860f, 60f), 40f, "", color: Palette.TextSoft);
        emptyText.Shadow = null;
        var emptyLocal = emptyText.GameObject.AddComponent<LocalizedText>();
        emptyLocal.Fallback = "Songs you add will show up here";
        emptyLocal.Key = "TEXT_MYSONG_EMPTY";
        view.mEmptyHint = empty;
        empty.SetActive(false);

        view.ButtonCheatLeft = Hidden("ButtonCheatLeft", t, new Vector2(-490f, 430f));
        view.ButtonCheatRight = Hidden("ButtonCheatRight", t, new Vector2(490f, 430f));
        // Stored values that had to be reset, or a save that failed, are told here once.
        var notice = root.AddComponent<DataNoticeWatcher>();
        notice.Menu = view;
        notice.Popup = PopupDataNotice.Build(canvas);
        return view;
    }

    private static void BuildTopBar(MainMenu view, Transform t)
    {
        var bar = UiParts.Node("TopBar", t, new Vector2(0f, 880f), new Vector2(Canvas.ReferenceWidth, 160f));
        var shade = UiParts.Fill("Shade", bar.Transform).AddComponent<Image>();
        shade.Gradient = new ImageGradient(new Color(0f, 0f, 0f, 0.35f), new Color(0f, 0f, 0f, 0f));
        shade.RaycastTarget = false;
        var b = bar.Transform;

        var amount = UiParts.DiamondBalance("ObjectDiamond", b, new Vector2(-334f, 0f), -124f, 36f);
        view.ObjectDiamond = amount;

        var free = UiParts.Button("ButtonFreeDiamond", b, new Vector2(-52f, 0f), new Vector2(200f, 88f), "", "get_diamond",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        free.GetComponent<Image>()!.CornerRadius = 44f;
        UiParts.Icon("Video", free.Transform, MenuSprites.Video, new Vector2(-56f, 0f), 50f, Palette.Navy);
        var bonus = free.GetComponentInChildren<Text>()!;
        bonus.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110f, 70f), new Vector2(30f, 0f));
        bonus.FontSize = 44f;
        bonus.Wrap = false;
        bonus.BestFit = true;
        bonus.Value = "+" + Config.Firebase.Diamond.VideoEarning.ToString(CultureInfo.InvariantCulture);
        view.ObjectDiamondBonus = bonus;
        view.ButtonFreeDiamond = free;

        view.ButtonShop = RoundButton("ButtonShop", b, new Vector2(338f, 0f), 112f, MenuSprites.Ball, EVENT_SHOP,
            new ImageGradient(Palette.Magenta, Palette.MagentaDeep), Color.White);
        view.ButtonShopBadge = Badge.Build("ButtonShopBadge", view.ButtonShop.Transform, new Vector2(42f, 42f)).GameObject;
        view.ButtonSettings = RoundButton("ButtonSettings", b, new Vector2(470f, 0f), 104f, MenuSprites.Gear, EVENT_SETTINGS,
            new ImageGradient(new Color(0.2f, 0.18f, 0.42f), new Color(0.1f, 0.09f, 0.26f)), Palette.TextSoft);
    }

    private static void BuildSideButtons(MainMenu view, Transform t)
    {
        view.ButtonChallenge = SideButton("ButtonChallenge", t, new Vector2(-392f, 640f), MenuSprites.Bolt, "show_challenge",
            new ImageGradient(Palette.Coral, Palette.CoralWarm), "TEXT_CHALLENGE", "CHALLENGE");
        var badge = Badge.Build("ButtonChallengeBadge", view.ButtonChallenge.Transform, new Vector2(56f, 56f));
        if (badge.BadgeNum != null) badge.BadgeNum.Value = "!";
        view.ButtonChallengeBadge = badge.GameObject;
        badge.GameObject.SetActive(true);
        // Over the button rather than in it, so the countdown stays bright while the waiting button is dimmed.
        var at = view.ButtonChallenge.Transform.LocalPosition;
        var countdown = UiParts.Node("ChallengeCountDown", t, new Vector2(at.X, at.Y - 52f), new Vector2(164f, 62f));
        var countdownBack = countdown.AddComponent<Image>();
        countdownBack.Color = new Color(0.04f, 0.03f, 0.14f, 0.95f);
        countdownBack.CornerRadius = 31f;
        countdownBack.RaycastTarget = false;
        var countdownEdge = UiParts.Fill("Edge", countdown.Transform).AddComponent<Image>();
        countdownEdge.Color = Palette.Coral;
        countdownEdge.CornerRadius = 31f;
        countdownEdge.OutlineWidth = 3f;
        countdownEdge.RaycastTarget = false;
        view.mChallengeCountDownText = UiParts.Label("Text", countdown.Transform, Vector2.Zero, new Vector2(150f, 60f), 40f, "00:00", display: true);
        view.mChallengeCountDownText.Shadow = null;
        view.mChallengeCountDownText.Wrap = false;
        view.ChallengeCountDown = countdown;
        countdown.SetActive(false);

        view.ButtonLuckyEvent = SideButton("ButtonLuckyEvent", t, new Vector2(392f, 640f), MenuSprites.Gift, EVENT_LUCKY_EVENT,
            new ImageGradient(Palette.Gold, Palette.CoralWarm), "TEXT_LUCKY_EVENT", "LUCKY BOX");
        view.ButtonLuckyEvent.GameObject.SetActive(false);
    }

    private static void BuildQuickPlay(MainMenu view, Transform t)
    {
        var quick = UiParts.Button("ButtonQuickPlay", t, new Vector2(0f, 332f), new Vector2(660f, 132f), "",
            accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);
        quick.GetComponent<Image>()!.CornerRadius = 66f;
        var q = quick.Transform;
        var shine = UiParts.Node("Shine", q, new Vector2(0f, 30f), new Vector2(600f, 50f)).AddComponent<Image>();
        shine.Gradient = new ImageGradient(Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0f));
        shine.CornerRadius = 25f;
        shine.RaycastTarget = false;
        var disc = UiParts.Icon("PlayDisc", q, MenuSprites.Circle, new Vector2(-258f, 0f), 96f, Color.White);
        UiParts.Icon("Play", disc.Transform, MenuSprites.Play, new Vector2(4f, 0f), 44f, Palette.MagentaDeep);
        var caption = quick.GetComponentInChildren<Text>()!;
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460f, 40f), new Vector2(40f, 32f));
        caption.FontSize = 30f;
        caption.Color = Color.White.WithAlpha(0.8f);
        caption.Wrap = false;
        var captionText = caption.GameObject.AddComponent<LocalizedText>();
        captionText.UpperCase = true;
        captionText.Fallback = "PLAY NOW";
        captionText.Key = "TEXT_PLAY_NOW";
        var title = UiParts.Label("QuickPlayTitle", q, new Vector2(40f, -14f), new Vector2(460f, 64f), 52f, "", display: true);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 28f;
        view.QuickPlayTitle = title;
        view.ButtonQuickPlay = quick;
    }

    private static Button RoundButton(string name, Transform parent, Vector2 position, float size, Sprite icon, string sendEvent,
        ImageGradient face, Color iconColor)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Gradient = face;
        image.CornerRadius = size * 0.3f;
        var edge = UiParts.Fill("Edge", go.Transform).AddComponent<Image>();
        edge.CornerRadius = size * 0.3f;
        edge.OutlineWidth = 3f;
        edge.Color = Color.White.WithAlpha(0.25f);
        edge.RaycastTarget = false;
        UiParts.Icon("Icon", go.Transform, icon, Vector2.Zero, size * 0.6f, iconColor);
        var button = go.AddComponent<Button>();
        button.SendEventOnClick = sendEvent;
        return button;
    }

    private static Button SideButton(string name, Transform parent, Vector2 position, Sprite icon, string sendEvent, ImageGradient face,
        string key, string fallback)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(176f, 176f));
        var glow = UiParts.Node("Glow", go.Transform, Vector2.Zero, new Vector2(250f, 250f)).AddComponent<Image>();
        glow.Sprite = MenuSprites.Glow;
        glow.Color = face.Bottom.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        var disc = UiParts.Icon("Face", go.Transform, MenuSprites.Circle, Vector2.Zero, 150f, Color.White);
        disc.Sprite = null;
        disc.Gradient = face;
        disc.CornerRadius = 75f;
        disc.RaycastTarget = true;
        var ring = UiParts.Node("Ring", go.Transform, Vector2.Zero, new Vector2(150f, 150f)).AddComponent<Image>();
        ring.CornerRadius = 75f;
        ring.OutlineWidth = 4f;
        ring.Color = Color.White.WithAlpha(0.5f);
        ring.RaycastTarget = false;
        UiParts.Icon("Icon", go.Transform, icon, new Vector2(0f, 4f), 84f, Palette.Navy);
        var label = UiParts.Label("Label", go.Transform, new Vector2(0f, -112f), new Vector2(240f, 44f), 32f, fallback, display: true);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 20f;
        var text = label.GameObject.AddComponent<LocalizedText>();
        text.UpperCase = true;
        text.Fallback = fallback;
        text.Key = key;
        var button = go.AddComponent<Button>();
        button.SendEventOnClick = sendEvent;
        return button;
    }

    private static Button Hidden(string name, Transform parent, Vector2 position)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(100f, 160f));
        go.AddComponent<Image>().Color = Color.Clear;
        var button = go.AddComponent<Button>();
        button.PressedScale = 1f;
        return button;
    }


    private static void Fade(string name, Transform parent, Vector2 position, float height, Color top, Color bottom)
    {
        var image = UiParts.Node(name, parent, position, new Vector2(Canvas.ReferenceWidth, height)).AddComponent<Image>();
        image.Gradient = new ImageGradient(top, bottom);
        image.RaycastTarget = false;
    }

    private static readonly Color BackTop = new(0.17f, 0.06f, 0.33f);
    private static readonly Color BackBottom = new(0.03f, 0.04f, 0.15f);

    /// <summary>The backdrop's colour at a canvas height.</summary>
    private static Color BackAt(float y) => Color.Lerp(BackTop, BackBottom, (Canvas.ReferenceHeight * 0.5f - y) / Canvas.ReferenceHeight);

    // ==================================================================== lifecycle

    protected override void Awake()
    {
        base.Awake();
        ViewKit.AddListener(mListener ??= OnGameEvent);
        SelectSong.onPlay += mOnPlay ??= OnPlay;
        SelectSong.onSelect += mOnSelect ??= OnSelect;
        SelectSong.onListen += mOnListen ??= OnListen;
        TabController.onSelect += mOnTab ??= OnTabSelect;
        Localization.LanguageChanged += mOnLanguage ??= _ => RefreshTabList();
        FileBrowserControl.onSelect += mOnFileSelect ??= OnFileSelect;
        FileBrowserControl.onClose += mOnFileBrowserClose ??= OnFileBrowserClose;
    }

    protected override void Start()
    {
        // Bound here rather than in Awake, which may run before the builder has put the buttons in place.
        if (ButtonQuickPlay != null) ButtonQuickPlay.OnClick += OnQuickPlay;
        if (ButtonCheatLeft != null) ButtonCheatLeft.OnClick += () => CheatTap(0);
        if (ButtonCheatRight != null) ButtonCheatRight.OnClick += () => CheatTap(1);
        // Built after start-up was already over (a scene built again): the scene-start work can run now.
        if (!mIsStarted && StartupDriver.IsReady) Init();
    }

    protected override void OnDestroy()
    {
        if (mListener != null) ViewKit.RemoveListener(mListener);
        SelectSong.onPlay -= mOnPlay;
        SelectSong.onSelect -= mOnSelect;
        SelectSong.onListen -= mOnListen;
        TabController.onSelect -= mOnTab;
        Localization.LanguageChanged -= mOnLanguage;
        FileBrowserControl.onSelect -= mOnFileSelect;
        FileBrowserControl.onClose -= mOnFileBrowserClose;
        base.OnDestroy();
    }

    private void OnGameEvent(string name)
    {
        if (name == "init_completed" && !mIsStarted) Init();
    }

    /// <summary>
    /// The scene-start work, run once the catalogue, the profile and the configuration are in place: the song list
    /// and its tabs, the first-launch step, the balance, and (at the next frame) the scroll to the last song.
    /// </summary>
    public void Init()
    {
        if (mIsStarted) return;
        mIsStarted = true;
        mAudio = Objects.Find(nameof(GameMgr))?.GetComponent<AudioSource>()
            ?? (Singleton<GameMgr>.HasInstance ? Game.GetComponent<AudioSource>() : null);
        var profile = Profile;
        if (profile != null && profile.FirstLaunch) TrackingMgr.Track1st(TrackingMgr.START_GAME);
        if (Singleton<GameMgr>.HasInstance) GetComponent<LocalNotification>()?.AddNotification(Game.GetNotificationSong());
        SongListView?.Init();
        TabController?.Init();
        mCurrentSong ??= LastSong();
        SetQuickPlayTitle(mCurrentSong);
        ShowBalance();
        RefreshChallenge();
        RefreshLuckyEvent();
        HideSceneCamera();
        PlayMenuMusic();
        // The rows are laid out by then, so the first launch finds the packaged song's row.
        mPendingScroll = true;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(SCREEN_NAME);
        // Back home the list goes to the last song played and previews it: the quick-play button names it at once,
        // before its preview has loaded.
        if (mIsStarted && LastSong() is { } last)
        {
            mCurrentSong = last;
            SetQuickPlayTitle(last);
        }
        RefreshChallenge();
        RefreshLuckyEvent();
        ShowBalance();
        HideSceneCamera();
        if (Singleton<GameMgr>.HasInstance) Game.ShowBanner();
        if (mIsStarted) PlayMenuMusic();
    }

    protected override void OnHide()
    {
        mPendingScroll = false;
        mLuckyShowCounted = false;
        // The audio stops with the menu, and so does any preview.
        SelectSong.EndPreview();
        mCurrentSelectSong = null;
        mAudio?.Stop();
    }

    private void ShowBalance()
    {
        var profile = Profile;
        if (profile != null)
        {
            mDiamondTween?.Kill();
            mDiamondTween = null;
            mDiamondDisplay = mDiamondCurrent = profile.GetDiamond();
            if (ObjectDiamond != null) ObjectDiamond.Value = mDiamondDisplay.ToString(CultureInfo.InvariantCulture);
        }
        if (ObjectDiamondBonus != null) ObjectDiamondBonus.Value = "+" + Config.Firebase.Diamond.VideoEarning.ToString(CultureInfo.InvariantCulture);
    }

    private static void HideSceneCamera()
    {
        // Nothing of the level world shows behind the menu, so it is not drawn.
        if (Singleton<GameMgr>.HasInstance && Game.MainCamera != null) Game.MainCamera.Enabled = false;
    }

    // ==================================================================== every frame

    protected override void Update()
    {
        if (mPendingScroll)
        {
            mPendingScroll = false;
            var profile = Profile;
            if (profile != null && (!Singleton<GameMgr>.HasInstance || Game.mState == GameMgr.STATE.NULL))
                SongListView?.ScrollTo(profile.LastSongId, SongListAdapter.SCROLL_TIME);
        }
        UpdateMusicEffect();
        UpdateShopBadge();
        UpdateDiamond();
        if (mIsStarted && mAudio != null && !mAudio.IsPlaying && SelectSong.ListenSong == null) PlayMenuMusic();
    }

    private void UpdateMusicEffect()
    {
        float sum = 0f;
        if (mAudio != null)
        {
            mAudio.GetSpectrumData(mSpectrum, 0, FftWindow.Blackman);
            for (int i = 0; i < mSpectrum.Length; i++) sum += mSpectrum[i];
        }
        float level = sum / mSpectrum.Length * 1000f;
        if (level < m_AverageMin) m_AverageMin = level;
        if (level > m_AverageMax) m_AverageMax = level;
        float scale = 1f;
        if (level > 0.1f)
        {
            mDiskAngle -= 1f;
            if (mDiskAngle <= -360f) mDiskAngle += 360f;
            if (Disk != null) Disk.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, mDiskAngle * Mathf.Deg2Rad);
            float range = m_AverageMax - m_AverageMin;
            if (range == 0f) range = 1f;
            scale = level / range * 0.2f + 0.9f;
        }
        if (DiskLight != null) DiskLight.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The music level of the last frame (the sum of the spectrum ÷ 512 × 1000).</summary>
    public float MusicLevel
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < mSpectrum.Length; i++) sum += mSpectrum[i];
            return sum / mSpectrum.Length * 1000f;
        }
    }

    /// <summary>The disk's turn so far, in degrees (negative: clockwise).</summary>
    public float DiskAngle => mDiskAngle;

    private void UpdateShopBadge()
    {
        var profile = Profile;
        var badgeObject = ButtonShopBadge;
        if (profile == null || badgeObject == null) return;
        int n = profile.RewardCompleteCount;
        if (n > 0)
        {
            if (!badgeObject.ActiveSelf)
            {
                badgeObject.SetActive(true);
                ShakeShop();
            }
            badgeObject.GetComponent<Badge>()?.SetBadge(n);
        }
        else if (badgeObject.ActiveSelf)
        {
            badgeObject.SetActive(false);
            mShopShake?.Kill(complete: true);
            mShopShake = null;
        }
    }

    private void ShakeShop()
    {
        if (ButtonShop == null || ButtonShopBadge == null || !ButtonShopBadge.ActiveSelf || !IsActiveAndEnabled) return;
        mShopShake = Tweens.ShakePosition(ButtonShop.Transform, 3f, new Vector3(10f, 10f, 0f), 10, 90f, snapping: false, fadeOut: true)
            .OnComplete(mOnShopShakeDone ??= ShakeShop);
    }

    private void UpdateDiamond()
    {
        var profile = Profile;
        if (profile == null || ObjectDiamond == null) return;
        int balance = profile.GetDiamond();
        if (balance == mDiamondDisplay) return;
        // A change while counting starts again from the balance the count was heading to.
        mDiamondCurrent = mDiamondDisplay;
        mDiamondTween?.Kill();
        mDiamondTween = Tweens.ToInt(mDiamondCurrent, balance, 2f, mOnDiamondStep ??= WriteDiamond).SetTarget(this);
        mDiamondDisplay = balance;
    }

    private void WriteDiamond(int value)
    {
        if (ObjectDiamond != null) ObjectDiamond.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    // ==================================================================== challenge and lucky event

    /// <summary>The challenge button: hidden when switched off; during the cooldown disabled with its "mm:ss" countdown.</summary>
    public void RefreshChallenge()
    {
        if (ButtonChallenge == null) return;
        var config = Config.Firebase.Challenge;
        if (!config.Enable)
        {
            ButtonChallenge.GameObject.SetActive(false);
            ChallengeCountDown?.SetActive(false);
            return;
        }
        ButtonChallenge.GameObject.SetActive(true);
        mChallengeTween?.Kill();
        mChallengeTween = null;
        var profile = Profile;
        int challengeTime = profile?.ChallengeTime ?? 0;
        long remaining = challengeTime <= 0 ? 0 : config.TimeCountDown + (long)challengeTime - NowSeconds();
        if (remaining <= 0)
        {
            ChallengeReady();
            return;
        }
        mChallengeCountDown = (int)Math.Min(remaining, int.MaxValue);
        ButtonChallenge.Interactable = false;
        ChallengeCountDown?.SetActive(true);
        ButtonChallengeBadge?.SetActive(false);
        WriteCountDown(mChallengeCountDown);
        mChallengeTween = Tweens.ToInt(mChallengeCountDown, 0, mChallengeCountDown, mOnChallengeStep ??= WriteCountDown)
            .SetEase(Ease.Linear).SetTarget(this).OnComplete(mOnChallengeDone ??= ChallengeReady);
    }

    private void ChallengeReady()
    {
        mChallengeTween = null;
        mChallengeCountDown = 0;
        if (ButtonChallenge != null) ButtonChallenge.Interactable = true;
        ChallengeCountDown?.SetActive(false);
        ButtonChallengeBadge?.SetActive(true);
    }

    private void WriteCountDown(int seconds)
    {
        mChallengeCountDown = seconds;
        if (mChallengeCountDownText != null) mChallengeCountDownText.Value = FormatCountDown(seconds);
    }

    /// <summary>Seconds as "mm:ss" of a time span: the minutes within the hour and the seconds (hours are not shown).</summary>
    public static string FormatCountDown(int seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private static long NowSeconds() => (long)(Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Shows or hides the challenge badge (hidden when the controller opens the challenge popup).</summary>
    public void SetChallengeBadge(bool isActive) => ButtonChallengeBadge?.SetActive(isActive);

    /// <summary>The lucky-event button: shown once enough songs were played or imported and some ball is still to win.</summary>
    public void RefreshLuckyEvent()
    {
        if (ButtonLuckyEvent == null) return;
        var config = Config.Firebase.LuckyEvent;
        var profile = Profile;
        if (!config.Enable || profile == null || !Singleton<GameMgr>.HasInstance)
        {
            ButtonLuckyEvent.GameObject.SetActive(false);
            return;
        }
        bool eligible = profile.LuckyEventImportSongCount >= config.ImportSongCount || profile.LuckyEventStartSongCount >= config.StartSongCount;
        bool show = eligible && Game.IsBallAvailableForUnlock();
        ButtonLuckyEvent.GameObject.SetActive(show);
        // Scene start and the showing that follows it both refresh the entry: one showing is counted once.
        if (show && !mLuckyShowCounted)
        {
            mLuckyShowCounted = true;
            Game.TrackingEventShow();
        }
    }

    private bool mLuckyShowCounted;

    // ==================================================================== songs

    private void OnTabSelect(string tab)
    {
        SongListView?.Filter(tab);
        UpdateEmptyHint();
    }

    // A category with no song (my songs before any import) says where the songs will appear.
    private void UpdateEmptyHint() => mEmptyHint?.SetActive(SongListView != null && SongListView.Data.Count <= 1);

    /// <summary>A preview started: it becomes the quick-play song.</summary>
    public void OnListen(SelectSong selectSong)
    {
        mCurrentSelectSong = selectSong;
        mCurrentSong = SelectSong.ListenSong ?? selectSong.GetSongInfo();
        SetQuickPlayTitle(mCurrentSong);
    }

    private void SetQuickPlayTitle(SongInfo? song)
    {
        if (QuickPlayTitle != null) TextFit.End(QuickPlayTitle, (song?.Name ?? "").ToUpperInvariant(), QuickPlayTitle.RectTransform.SizeDelta.X);
    }

    /// <summary>Plays (or unlocks) the song of a row from the main menu; the previews stop.</summary>
    public void OnPlay(SelectSong? selectSong)
    {
        var song = selectSong?.GetSongInfo();
        if (selectSong == null || song == null) return;
        if (string.Equals((song.Tag ?? "").Trim(), SelectSong.TAG_NEW, StringComparison.OrdinalIgnoreCase))
        {
            if (Singleton<GameMgr>.HasInstance && Game.SongManager != null && Profile != null)
            {
                int index = Game.SongManager.GetSongIndexById(song.ID);
                if (index >= 0 && index < Profile.Songs.Count && Profile.Songs[index].ID == song.ID) Profile.TagSelected(index);
                else song.Tag = SelectSong.TAG_HIDDEN;
            }
            selectSong.SetTag(SelectSong.TAG_HIDDEN);
        }
        Game.SetSongIndexByInfo(song);
        selectSong.Play(LOCATION);
        mCurrentSelectSong?.StopListen();
        selectSong.StopListen();
        mCurrentSelectSong = selectSong;
        // The quick-play button names what it would play, the song just played, not an earlier preview.
        mCurrentSong = song;
        SetQuickPlayTitle(song);
    }

    /// <summary>
    /// A tap on a row: it dips to 95 % and back; then an imported song asks to be deleted, another unlocked song plays.
    /// Nothing for a locked song or a row no longer on screen.
    /// </summary>
    public void OnSelect(SelectSong selectSong)
    {
        var song = selectSong.GetSongInfo();
        if (song == null || selectSong.mIsLocked || SongListView?.GetBaseItemBySongId(song.ID) == null) return;
        var t = selectSong.Transform;
        Tweens.Kill(t);
        Tweens.Sequence()
            .Append(Tweens.Scale(t, new Vector3(0.95f, 0.95f, 1f), 0.15f).SetEase(Ease.InSine))
            .Append(Tweens.Scale(t, Vector3.One, 0.15f).SetEase(Ease.InSine))
            .SetTarget(t)
            .OnComplete(() => AfterSelect(selectSong, song));
    }

    private void AfterSelect(SelectSong selectSong, SongInfo song)
    {
        // The row may have been recycled for another song during its dip.
        if (!IsVisible || selectSong.GetSongInfo() != song) return;
        if (SelectSong.IsMySong(song))
        {
            mSongDelete = song;
            GameEventMgr.SendEvent("show_delete_song");
        }
        else if (!selectSong.mIsLocked) OnPlay(selectSong);
    }

    private void OnQuickPlay()
    {
        var song = mCurrentSong;
        if (song == null) return;
        if (mCurrentSelectSong != null && mCurrentSelectSong.GetSongInfo() == song)
        {
            OnPlay(mCurrentSelectSong);
            return;
        }
        var row = SongListView?.GetBaseItemBySongId(song.ID)?.selectSong;
        if (row != null)
        {
            OnPlay(row);
            return;
        }
        // Not on screen (scrolled away or filtered out): a free song starts; a locked one is brought into view.
        if (!song.Locked)
        {
            SelectSong.EndPreview();
            Game.SetSongIndexByInfo(song);
            GameEventMgr.SendEventWithLocation("select_song", LOCATION);
            TrackingMgr.Track1st(TrackingMgr.NEW_SONG);
        }
        else if (SongListView != null)
        {
            int index = SongListView.GetSongIndexById(song.ID);
            if (index >= 0) SongListView.List?.SmoothScrollTo(index, 0.4f);
        }
    }

    private static SongInfo? LastSong()
    {
        if (!Singleton<GameMgr>.HasInstance || Game.SongManager == null) return null;
        var list = Game.SongManager.SongList;
        if (list.Count == 0) return null;
        var profile = Profile;
        int index = profile == null ? -1 : ProfileMgr.FindSongIndex(list, profile.LastSongId);
        return index >= 0 ? list[index] : list[Game.SongManager.GetSongIndexById(SongMgr.PACKAGED_SONG_ID)];
    }

    /// <summary>After a song was unlocked by diamonds or a video: its row shows it unlocked, and the song starts.</summary>
    public void UnLockSong(int index, SongInfo? song, string location)
    {
        if (song != null) SongListView?.GetBaseItemBySongId(song.ID)?.selectSong?.UnLock();
        var profile = Profile;
        if (profile != null && index >= 0 && index < profile.Songs.Count) profile.UnlockSong(index);
        Game.SetSongIndex(index);
        if (index != 0) location += (song?.Diamond ?? 0) <= 0 ? " Unlock With Ad" : " Unlock With Diamond";
        GameEventMgr.SendEventWithLocation("select_song", location);
    }

    /// <summary>The player confirmed the deletion of the imported song they tapped.</summary>
    public void DeleteSong()
    {
        var song = mSongDelete;
        if (song == null || SongListView == null) return;
        mSongDelete = null;
        SongListView.RemoveItem(song);
        SongListView.Refresh();
        UpdateEmptyHint();
        var profile = Profile;
        if (profile == null) return;
        profile.DeleteSong(song);
        if (song.ID == profile.LastSongId)
        {
            // The first song after the import row; in a tab left with no song, the first song of the whole list.
            string? next = SongListView.Data.Count > 1 ? SongListView.Data[1].ID
                : profile.Songs.Count > 0 ? profile.Songs[0].ID : null;
            if (next == null) return;
            profile.LastSongId = next;
            SongListView.ScrollTo(profile.LastSongId, 0.5f);
        }
    }

    /// <summary>A file was chosen in the file browser: it becomes an imported song at the top of the list.</summary>
    public void OnFileSelect(string path)
    {
        if (string.IsNullOrEmpty(path) || SongListView == null) return;
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string folder = System.IO.Path.GetDirectoryName(path) ?? "";
        // An MP3's path goes without its extension (the loader appends it, as for every stored song); other formats keep theirs.
        string local = System.IO.Path.Combine(folder, StreamingAssetLoader.StoredAudioName(System.IO.Path.GetFileName(path)));
        var song = new SongInfo
        {
            ID = PathToID(path),
            Name = ImportCheck.ShownName(path),
            Category = SongCategory.All + "," + SongCategory.MySongs,
            Path = "file://" + (local.StartsWith('/') ? local : "/" + local),
            Locked = false,
        };
        var profile = Profile;
        // The browser offers no file already taken in; a second call for one adds no twin.
        if (profile != null && ProfileMgr.FindSongIndex(profile.Songs, song.ID) >= 0) return;
        if (profile != null && profile.ImportSongFree) profile.ImportSongFree = false;
        SongListView.InsertItem(1, song);
        SongListView.Refresh();
        UpdateEmptyHint();
        profile?.AddSong(song);
        // The menu comes back from the browser by gliding to the last song: make that the new one, so the player
        // sees it arrive (highlighted, previewing), and shake it once it is there.
        if (profile != null) profile.LastSongId = song.ID;
        var row = SongListView.GetBaseItemBySongId(song.ID)?.selectSong;
        if (row != null && IsVisible) ShakeImported(song.ID);
        else
        {
            mShakeOnArrival = song.ID;
            SongListView.ScrollArrived -= mOnShakeArrival;
            SongListView.ScrollArrived += mOnShakeArrival ??= ShakeImported;
        }
        if (Singleton<GameMgr>.HasInstance) Game.TrackingSongImport(song, name);
    }

    private void ShakeImported(string id)
    {
        if (mShakeOnArrival != null && id != mShakeOnArrival) return;
        mShakeOnArrival = null;
        if (SongListView != null && mOnShakeArrival != null) SongListView.ScrollArrived -= mOnShakeArrival;
        var row = SongListView?.GetBaseItemBySongId(id)?.selectSong;
        if (row != null) Tweens.ShakeRotation(row.Transform, 3f, new Vector3(0f, 0f, 2f), 10, 90f, snapping: false, fadeOut: false);
    }

    /// <summary>The file browser closed: the rows show what changed (the import row's free state).</summary>
    public void OnFileBrowserClose() => SongListView?.Refresh();

    /// <summary>The id of an imported file: the SHA-1 of its full path's UTF-8 bytes in 40 lower-case hex digits.</summary>
#pragma warning disable CA5350 // a name for a path, not a secret; saved songs are stored under it
    public static string PathToID(string path) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(path ?? "")));
#pragma warning restore CA5350

    /// <summary>Gives the tabs their titles in the current language again.</summary>
    public void RefreshTabList() => TabController?.Refresh();

    // ==================================================================== music

    private void PlayMenuMusic()
    {
        if (mAudio == null || SelectSong.ListenSong != null) return;
        var clip = MenuClip();
        if (clip == null) return;
        if (mAudio.Clip != clip)
        {
            mAudio.Stop();
            mAudio.Clip = clip;
            mAudio.Time = 0f;
        }
        mAudio.Loop = true;
        mAudio.Volume = 1f;
        mAudio.Pitch = 1f;
        if (!mAudio.IsPlaying) mAudio.Play();
    }

    private AudioClip? MenuClip()
    {
        // The level's loading unloads whatever the source played before it; the menu's loop is read again then.
        if (mMenuClip != null && mMenuClip.LoadState == AudioDataLoadState.Loaded) return mMenuClip;
        if (mMenuClipMissing) return null;
        string path = System.IO.Path.Combine(AppPaths.Packaged, MENU_MUSIC);
        mMenuClip = File.Exists(path) ? AudioClip.FromFile(path) : null;
        if (mMenuClip == null)
        {
            // Asked for every frame while nothing plays: looked for once.
            mMenuClipMissing = true;
            Development.Log("MainMenu: no menu music at " + path, LogLevel.Warning);
        }
        SelectSong.KeepClip = mMenuClip;
        return mMenuClip;
    }

    // ==================================================================== developer unlock

    private void CheatTap(int side)
    {
        if (mCheatCode[mCheatIndex] != side)
        {
            mCheatIndex = 0;
            return;
        }
        mCheatIndex++;
        if (mCheatIndex < mCheatCode.Length) return;
        mCheatIndex = 0;
        GameEventMgr.SendEvent("enable_cheat");
    }

    // ==================================================================== for the controller, tools and tests

    /// <summary>The song rows on screen now (the list recycles them as it scrolls).</summary>
    public IReadOnlyList<SelectSong> Rows
    {
        get
        {
            SongListView?.GetVisibleRows(mRows);
            return mRows;
        }
    }

    /// <summary>Starts the catalogue's song at <paramref name="index"/> from the main menu, whatever its lock (developer tools and tests).</summary>
    public void Select(int index)
    {
        SelectSong.EndPreview();
        Game.SetSongIndex(index);
        GameEventMgr.SendEventWithLocation("select_song", LOCATION);
    }
}
