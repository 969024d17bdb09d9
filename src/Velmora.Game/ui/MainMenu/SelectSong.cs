using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// One song row: the listen button with its play, pause or spinning loading icon, the title, three stars, the tag
/// pill, and on the right the play badge (or the endless badge), or the lock with the diamond price, or the video
/// badge, with the unlock caption. Tapping the badge plays or unlocks the song; tapping the row raises
/// <see cref="onSelect"/>. Used by the song list and, standing alone, as the result view's suggested song.
/// <para>One preview plays at a time, whichever row started it: the preview belongs to the song, so a recycled row
/// shows the icon of the song it shows now, and a clip that arrives after a newer request is dropped.</para>
/// </summary>
public sealed class SelectSong : Component
{
    public const float HEIGHT = 200f;
    /// <summary>Seconds a preview plays before it starts again from the top.</summary>
    public const float PREVIEW_RESTART_TIME = 3600f;
    /// <summary>Seconds a row shows a song before its impression is logged.</summary>
    public const float IMPRESSION_TIME = 2f;
    /// <summary>Name of the scene object whose effect plays with a preview.</summary>
    public const string PARTICLE_NAME = "MainMenu - Particle";
    public const string TAG_HIDDEN = "hidden";
    public const string TAG_NEW = "new";
    public const string TAG_VIP = "vip";
    /// <summary>The popup that offers a video when the diamonds are too few.</summary>
    public const string POPUP_NO_DIAMOND = "NoDiamond";
    /// <summary>Background tint of an imported song's row.</summary>
    public const string TINT_MY_SONG = "#00FFFF99";
    /// <summary>Background tint of a catalogue song's row.</summary>
    public const string TINT_SONG = "#FFFFFF99";

    public AudioSource? m_Audio;
    public PreviewParticles? m_Particle;
    public Image? m_Background;
    public Text? m_Title;
    public GameObject? m_ObjectPlay, m_ObjectPlayEndless;
    public GameObject? m_ObjectUnlock;
    public Text? m_ObjectWatchAds;
    public GameObject? m_ObjectDiamond;
    public Text? m_ObjectDiamondCount;
    public GameObject? m_ObjectStarContainer;
    public GameObject[] m_ObjectStars = [];
    public GameObject? m_ObjectSuggestEffect;
    public Image? m_Icon;
    /// <summary>The row background of a normal and of a highlighted (last played) row: gradients drawn in code.</summary>
    public ImageGradient m_SpriteBgNormal = new(Hex("#3A2C8E"), Hex("#221A62"));
    public ImageGradient m_SpriteBgHighlight = new(Hex("#7A34D8"), Hex("#34208C"));
    public Sprite? m_SpriteIconPlay, m_SpriteIconPause, m_SpriteIconLoading;
    public GameObject? m_Tag;
    public Text? m_TagText;
    public Button? m_Play, m_Listen;

    private sealed class State
    {
        public Action<SelectSong>? onPlay;
        public Action<SelectSong>? onSelect;
        public Action<SelectSong>? onListen;
        public string? ListenSongId;
        public SongInfo? ListenSong;
        public bool ListenLoading;
        public int ListenRequest;
        public SelectSong? ListenOwner;
        public AudioClip? KeepClip;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised by every row when its play badge is pressed.</summary>
    public static event Action<SelectSong>? onPlay
    {
        add => sState.Value.onPlay += value;
        remove => sState.Value.onPlay -= value;
    }
    /// <summary>Raised by every row when the row itself is tapped.</summary>
    public static event Action<SelectSong>? onSelect
    {
        add => sState.Value.onSelect += value;
        remove => sState.Value.onSelect -= value;
    }
    /// <summary>Raised by every row when its preview has started playing.</summary>
    public static event Action<SelectSong>? onListen
    {
        add => sState.Value.onListen += value;
        remove => sState.Value.onListen -= value;
    }

    public SongInfo? mSongInfo;
    public Timer? mPlayTime;
    public Timer? mTrackerImpression;
    public bool mIsLocked = true;
    public bool mIsListen;

    private readonly Timer mImpressionTimer = new();
    private int mPriceShown = int.MinValue;
    private Image? mEdge;
    private GameObject? mGlow;
    private Image? mGlowInner, mGlowOuter;
    private Image? mTagPill;
    private Button? mRowButton;
    private Text? mPlayLabel, mEndlessLabel;
    /// <summary>The play badge's label.</summary>
    public Text? PlayLabel => mPlayLabel;
    private Image? mPlayIcon, mEndlessIcon;
    private bool mHighlight;
    private float mIconAngle;
    private Sprite? mIconShown;
    private float mGlowPhase;
    private Action? mOnTexts;
    private Action? mOnRowClick, mOnPlayClick, mOnListenClick;

    // The one preview of the menu, whichever row started it.
    private static ref string? sListenSongId => ref sState.Value.ListenSongId;
    private static ref SongInfo? sListenSong => ref sState.Value.ListenSong;
    private static ref bool sListenLoading => ref sState.Value.ListenLoading;
    private static ref int sListenRequest => ref sState.Value.ListenRequest;
    private static ref SelectSong? sListenOwner => ref sState.Value.ListenOwner;

    static SelectSong() => SingletonRegistry.Register(static () =>
    {
        sState.Value.onPlay = null;
        sState.Value.onSelect = null;
        sState.Value.onListen = null;
        sListenSongId = null;
        sListenSong = null;
        sListenLoading = false;
        sListenOwner = null;
        KeepClip = null;
    });

    /// <summary>A clip the rows never unload when a preview replaces it (the menu's own music).</summary>
    public static AudioClip? KeepClip { get => sState.Value.KeepClip; set => sState.Value.KeepClip = value; }

    /// <summary>The song whose preview plays or loads, or null.</summary>
    public static SongInfo? ListenSong => sListenSongId == null ? null : sListenSong;

    /// <summary>True while the preview's audio is still being fetched.</summary>
    public static bool IsListenLoading => sListenSongId != null && sListenLoading;

    // ==================================================================== creation

    protected override void Start()
    {
        if (m_Play != null) m_Play.OnClick += mOnPlayClick ??= () => sState.Value.onPlay?.Invoke(this);
        if (mRowButton != null) mRowButton.OnClick += mOnRowClick ??= () => sState.Value.onSelect?.Invoke(this);
        if (m_Listen != null) m_Listen.OnClick += mOnListenClick ??= Listen;
        if (m_Audio == null && Singleton<GameMgr>.HasInstance) m_Audio = Singleton<GameMgr>.Instance.GetComponent<AudioSource>();
        m_Audio ??= Objects.Find(nameof(GameMgr))?.GetComponent<AudioSource>();
        m_Particle ??= Objects.Find(PARTICLE_NAME)?.GetComponent<PreviewParticles>();
    }

    protected override void OnEnable()
    {
        Localization.TextsChanged += mOnTexts ??= RefreshTexts;
        // A row that was hidden (the menu behind the settings) missed a change of language.
        RefreshTexts();
        mIconShown = null;
    }

    protected override void OnDisable()
    {
        if (mOnTexts != null) Localization.TextsChanged -= mOnTexts;
    }

    protected override void OnDestroy()
    {
        if (sListenOwner == this) sListenOwner = null;
    }

    // ==================================================================== showing a song

    /// <summary>Shows a song: title, stars, tag, lock state, highlight and tint; restarts the impression timer.</summary>
    public void SetSongInfo(SongInfo songInfo)
    {
        ArgumentNullException.ThrowIfNull(songInfo);
        mSongInfo = songInfo;
        mTitleWidth = -1f;
        FitTitle();
        SetStar(songInfo.Star);
        SetTag(songInfo.Tag);
        if (!songInfo.Locked || Lower(songInfo.Tag) == TAG_VIP) UnLock();
        else Lock();
        SetHighlight(Singleton<ProfileMgr>.HasInstance && songInfo.ID == Singleton<ProfileMgr>.Instance.LastSongId);
        bool mine = IsMySong(songInfo);
        if (m_Background != null) m_Background.Color = Utils.HexToColor(mine ? TINT_MY_SONG : TINT_SONG);
        if (mEdge != null) mEdge.Color = mine ? Palette.Cyan.WithAlpha(0.75f) : Palette.CardEdge.WithAlpha(0.55f);
        // One timer per row, started again for each song it shows (rows are refilled as the list scrolls).
        mTrackerImpression = mImpressionTimer;
        mTrackerImpression.SetDuration(IMPRESSION_TIME);
        mIconShown = null;
    }

    public SongInfo? GetSongInfo() => mSongInfo;

    /// <summary>Hides the tag pill for "hidden" (spaces around it ignored), else shows the tag ("new" in the player's language).</summary>
    public void SetTag(string? tag)
    {
        string value = tag ?? "";
        bool hidden = value.Trim() == TAG_HIDDEN;
        m_Tag?.SetActive(!hidden);
        if (hidden || m_TagText == null) return;
        bool isNew = Lower(value) == TAG_NEW;
        m_TagText.Value = value;
        if (mTagPill != null)
        {
            mTagPill.Gradient = isNew ? new ImageGradient(Palette.Cyan, Palette.CyanDeep) : new ImageGradient(Palette.CoralWarm, Palette.Coral);
            mTagPill.RectTransform.SizeDelta = new Vector2(MathF.Max(70f, m_TagText.PreferredWidth + 36f), 46f);
            m_TagText.Color = isNew ? Palette.Navy : Color.White;
        }
    }

    /// <summary>The lit stars: star k (0, 1, 2) shows when k &lt; <paramref name="star"/>.</summary>
    public void SetStar(int star)
    {
        for (int k = 0; k < m_ObjectStars.Length; k++) m_ObjectStars[k].SetActive(k < star);
    }

    /// <summary>The unlocked look: the play badge (or the endless badge for a completed song in endless mode) and the stars.</summary>
    public void UnLock()
    {
        bool endless = Config.Firebase.Difficult.EndlessMode && mSongInfo != null && mSongInfo.Completed;
        m_ObjectPlay?.SetActive(!endless);
        m_ObjectPlayEndless?.SetActive(endless);
        m_ObjectUnlock?.SetActive(false);
        m_ObjectDiamond?.SetActive(false);
        m_ObjectWatchAds?.GameObject.SetActive(false);
        m_ObjectStarContainer?.SetActive(true);
        PlaceTag();
        SetIcon(m_SpriteIconPlay);
        mIsLocked = false;
        mIconShown = null;
    }

    /// <summary>The locked look: the diamond price with its caption, or the video badge with its caption; no stars.</summary>
    public void Lock()
    {
        int price = mSongInfo?.Diamond ?? 0;
        m_ObjectPlay?.SetActive(false);
        m_ObjectPlayEndless?.SetActive(false);
        m_ObjectDiamond?.SetActive(price != 0);
        m_ObjectUnlock?.SetActive(price == 0);
        if (m_ObjectDiamondCount != null && price != mPriceShown)
        {
            mPriceShown = price;
            m_ObjectDiamondCount.Value = price.ToString(CultureInfo.InvariantCulture);
        }
        if (m_ObjectWatchAds != null)
        {
            m_ObjectWatchAds.Value = UiText.Get(price != 0 ? "TEXT_UNLOCK_WITH_DIAMOND" : "TEXT_WATCH_VIDEO");
            m_ObjectWatchAds.GameObject.SetActive(true);
        }
        m_ObjectStarContainer?.SetActive(false);
        PlaceTag();
        SetIcon(m_SpriteIconPlay);
        mIsLocked = true;
        mIconShown = null;
    }

    // The tag sits after the stars, or in their place when they are hidden.
    private void PlaceTag()
    {
        if (m_Tag == null) return;
        bool stars = m_ObjectStarContainer != null && m_ObjectStarContainer.ActiveSelf;
        RectTransform.Of(m_Tag).AnchoredPosition = new Vector2(stars ? TAG_AFTER_STARS : TEXT_LEFT, -38f);
    }

    private const float TEXT_LEFT = 196f;
    private const float TAG_AFTER_STARS = TEXT_LEFT + 170f + 24f;

    /// <summary>The highlighted background (last played), for an unlocked row only; it glows.</summary>
    public void SetHighlight(bool isHighlight)
    {
        mHighlight = isHighlight && !mIsLocked;
        if (m_Background != null) m_Background.Gradient = mHighlight ? m_SpriteBgHighlight : m_SpriteBgNormal;
        mGlow?.SetActive(mHighlight);
    }

    /// <summary>Shows or hides the suggestion highlight of the result view.</summary>
    public void SetEffect(bool value) => m_ObjectSuggestEffect?.SetActive(value);

    /// <summary>True while the row shows the highlighted background.</summary>
    public bool IsHighlighted => mHighlight;

    private void RefreshTexts()
    {
        if (mPlayLabel != null)
        {
            mPlayLabel.Value = UiText.Get("TEXT_PLAY").ToUpperInvariant();
            CentreIconAndLabel(mPlayIcon, mPlayLabel, 130f);
        }
        if (mEndlessLabel != null)
        {
            mEndlessLabel.Value = UiText.Get("TEXT_ENDLESS_BADGE").ToUpperInvariant();
            CentreIconAndLabel(mEndlessIcon, mEndlessLabel, 140f);
        }
        if (mSongInfo == null) return;
        SetTag(mSongInfo.Tag);
        if (mIsLocked && m_ObjectWatchAds != null)
            m_ObjectWatchAds.Value = UiText.Get(mSongInfo.Diamond != 0 ? "TEXT_UNLOCK_WITH_DIAMOND" : "TEXT_WATCH_VIDEO");
    }

    // ==================================================================== playing and unlocking

    /// <summary>
    /// Starts the song (the controller's song must already be this one) or runs its unlock: a rewarded video for a
    /// song without a price, the price in diamonds otherwise (the popup "NoDiamond" when there are too few).
    /// <paramref name="location"/> says where the request came from ("Main Menu", "Result").
    /// </summary>
    public void Play(string location)
    {
        var song = mSongInfo;
        if (song == null) return;
        bool mainMenu = location == "Main Menu";
        var game = Singleton<GameMgr>.Instance;
        if (!mIsLocked)
        {
            GameEventMgr.SendEventWithLocation("select_song", location);
            if (mainMenu) TrackingMgr.Track1st(TrackingMgr.NEW_SONG);
            else
            {
                TrackingMgr.Track1st(TrackingMgr.SUGGEST_SONG);
                game.TrackingButtonClick("Free song at Result");
            }
            return;
        }
        if (song.Diamond == 0)
        {
            game.ShowRewardVideoForUnlock(song, location);
            game.TrackingButtonClick("Video song at " + location);
        }
        else if (Singleton<ProfileMgr>.Instance.UseDiamond(song.Diamond))
        {
            game.UnlockSongByDiamond(song, location);
            game.TrackingButtonClick("Diamond song at " + location);
        }
        else ShowNoDiamond(location);
        TrackingMgr.Track1st(mainMenu ? TrackingMgr.NEW_SONG_ADS : TrackingMgr.SUGGEST_SONG_ADS);
    }

    private void ShowNoDiamond(string location)
    {
        var view = ViewKit.FindView(POPUP_NO_DIAMOND) ?? Objects.FindObjectOfType<INoDiamondPopup>(includeInactive: true) as View;
        if (view is INoDiamondPopup popup) popup.SetInfo(this, location);
        if (view is Popup) ViewKit.ShowPopup(view.ViewName);
        else Development.Log("SelectSong: no popup \"" + POPUP_NO_DIAMOND + "\" in this scene; " + (mSongInfo?.Name ?? "") + " stays locked",
            LogLevel.Information);
    }

    // ==================================================================== preview

    /// <summary>Stops the preview when it is this row's song, else starts it.</summary>
    public void Listen()
    {
        if (IsListening) StopListen();
        else StartListen();
    }

    /// <summary>True while this row's song previews or loads its preview.</summary>
    public bool IsListening => mSongInfo != null && sListenSongId == mSongInfo.ID;

    /// <summary>Fetches the song's audio and plays it on a loop; the icon spins until it plays.</summary>
    public void StartListen()
    {
        var song = mSongInfo;
        if (song == null) return;
        int request = ++sListenRequest;
        sListenSongId = song.ID;
        sListenSong = song;
        sListenLoading = true;
        sListenOwner = this;
        mIconShown = null;
        SetIcon(m_SpriteIconLoading);
        var loader = Singleton<StreamingAssetLoader>.HasInstance ? Singleton<StreamingAssetLoader>.Instance
            : Objects.FindObjectOfType<StreamingAssetLoader>();
        if (loader == null)
        {
            Development.Log("SelectSong: no loader for the preview of " + song.Name, LogLevel.Warning);
            EndListen();
            return;
        }
        loader.LoadAudioClip(song, "Audios", null, clip => OnPreviewLoaded(request, song, clip));
    }

    private void OnPreviewLoaded(int request, SongInfo song, AudioClip? clip)
    {
        if (request != sListenRequest || IsDestroyed)
        {
            // A newer preview (or a stop) came in while this one loaded.
            if (clip != null && clip != m_Audio?.Clip) clip.UnloadAudioData();
            return;
        }
        if (clip == null)
        {
            Development.Log("SelectSong: the preview of " + song.Name + " could not be loaded", LogLevel.Warning);
            EndListen();
            return;
        }
        mPlayTime = new Timer();
        mPlayTime.SetDuration(PREVIEW_RESTART_TIME);
        var audio = m_Audio;
        if (audio != null)
        {
            audio.Loop = true;
            audio.Stop();
            var previous = audio.Clip;
            if (previous != null && previous != clip && previous != KeepClip) previous.UnloadAudioData();
            audio.Time = 0f;
            audio.Clip = clip;
            audio.Play();
        }
        m_Particle?.Play();
        sListenLoading = false;
        mIsListen = true;
        mIconShown = null;
        sState.Value.onListen?.Invoke(this);
    }

    /// <summary>Stops the preview of this row's song (playing or loading).</summary>
    public void StopListen()
    {
        if (!IsListening) return;
        bool wasPlaying = !sListenLoading;
        EndListen();
        if (wasPlaying) m_Audio?.Stop();
        m_Particle?.Stop();
    }

    private void EndListen()
    {
        EndPreview();
        mIsListen = false;
        mPlayTime = null;
        SetIcon(m_SpriteIconPlay);
    }

    /// <summary>
    /// Forgets the preview, whichever row started it (the menu stopped the audio, or a level starts): a clip still
    /// loading is dropped when it arrives, and every row shows its play icon again.
    /// </summary>
    public static void EndPreview()
    {
        sListenRequest++;
        sListenSongId = null;
        sListenSong = null;
        sListenLoading = false;
        var owner = sListenOwner;
        sListenOwner = null;
        if (owner == null) return;
        owner.mIsListen = false;
        owner.mPlayTime = null;
        owner.m_Particle?.Stop();
    }

    /// <summary>Plays the preview from the top again.</summary>
    public void RestartListen()
    {
        if (m_Audio != null) m_Audio.Time = 0f;
        mPlayTime?.Reset();
    }

    protected override void FixedUpdate()
    {
        if (sListenOwner != this || mPlayTime == null) return;
        mPlayTime.Update(Time.FixedDeltaTime);
        if (mPlayTime.JustFinished()) RestartListen();
    }

    // The title's rectangle is known once the row is laid out, and changes with the list's width.
    private float mTitleWidth = -1f;

    private void FitTitle()
    {
        if (m_Title == null || mSongInfo == null) return;
        float width = m_Title.RectTransform.Rect.Width;
        if (width == mTitleWidth) return;
        mTitleWidth = width;
        TextFit.End(m_Title, mSongInfo.Name, width);
    }

    protected override void Update()
    {
        FitTitle();
        var icon = IsListening ? (sListenLoading ? m_SpriteIconLoading : m_SpriteIconPause) : m_SpriteIconPlay;
        if (icon != mIconShown) SetIcon(icon);
        if (m_Icon != null && icon == m_SpriteIconLoading && icon != null)
        {
            mIconAngle -= 5f;
            m_Icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, mIconAngle * Mathf.Deg2Rad);
        }
        if (mHighlight && mGlowInner != null && mGlowOuter != null)
        {
            // A slow breath on the last played song's glow.
            mGlowPhase += Time.UnscaledDeltaTime * 2.2f;
            float k = 0.5f + 0.5f * MathF.Sin(mGlowPhase);
            mGlowInner.Color = Palette.Magenta.WithAlpha(0.55f + 0.35f * k);
            mGlowOuter.Color = Palette.Magenta.WithAlpha(0.12f + 0.14f * k);
        }
        var impression = mTrackerImpression;
        if (impression == null) return;
        impression.Update(Time.DeltaTime);
        if (!impression.JustFinished()) return;
        mTrackerImpression = null;
        if (mSongInfo != null && !IsMySong(mSongInfo))
            AnalyticService.LogEvent("song_impression", new Dictionary<string, object> { ["name"] = mSongInfo.Name }, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);
    }

    private void SetIcon(Sprite? sprite)
    {
        mIconShown = sprite;
        if (m_Icon == null) return;
        m_Icon.Sprite = sprite;
        if (sprite != m_SpriteIconLoading)
        {
            mIconAngle = 0f;
            m_Icon.Transform.LocalRotation = Quaternion.Identity;
        }
        // The play triangle sits a little right of centre so that it looks centred.
        m_Icon.RectTransform.AnchoredPosition = sprite == m_SpriteIconPlay ? new Vector2(5f, 0f) : Vector2.Zero;
    }

    // The icon and its label sit side by side as one group in the middle of their pill, whatever the label's length.
    private static void CentreIconAndLabel(Image? icon, Text label, float maxWidth)
    {
        const float gap = 10f;
        float iconWidth = icon?.RectTransform.SizeDelta.X ?? 0f;
        float width = MathF.Min(label.PreferredWidth, maxWidth);
        float total = iconWidth + gap + width;
        if (icon != null) icon.RectTransform.AnchoredPosition = new Vector2(-total * 0.5f + iconWidth * 0.5f, 0f);
        label.RectTransform.SizeDelta = new Vector2(width + 2f, label.RectTransform.SizeDelta.Y);
        label.RectTransform.AnchoredPosition = new Vector2(total * 0.5f - width * 0.5f, 0f);
    }

    /// <summary>True for an imported song (its category holds "my songs").</summary>
    public static bool IsMySong(SongInfo song) => (song.Category ?? "").Contains(SongCategory.MySongs, StringComparison.OrdinalIgnoreCase);

    private static string Lower(string? s) => (s ?? "").Trim().ToLowerInvariant();

    private static Color Hex(string html) => Utils.HexToColor(html);

    // ==================================================================== the row's objects

    /// <summary>
    /// Builds a row that fills <paramref name="parent"/> less <paramref name="marginX"/> on the left and right and
    /// <paramref name="marginY"/> above and below (room for the highlight's glow); <paramref name="accent"/> colours
    /// the listen button's ring.
    /// </summary>
    public static SelectSong Build(Transform parent, float marginX = 0f, float marginY = 0f, Color? accent = null)
    {
        var go = new GameObject(nameof(SelectSong), parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2f * marginX, -2f * marginY);
        var row = go.AddComponent<SelectSong>();
        var t = go.Transform;

        var c = BuildCard(row, t);
        BuildListenButton(row, c, accent);
        BuildTitleStarsAndTag(row, c);
        var a = BuildPlayArea(row, c);
        BuildPlayBadges(row, a);
        BuildPriceBadges(row, a);
        BuildSuggestEffect(row, t);

        row.RefreshTexts();
        return row;
    }

    // The card, the glow of the highlighted row and the card's edge; returns the card.
    private static Transform BuildCard(SelectSong row, Transform t)
    {
        var card = UiParts.Fill("Card", t);
        row.m_Background = card.AddComponent<Image>();
        row.m_Background.CornerRadius = 36f;
        row.m_Background.Gradient = row.m_SpriteBgNormal;
        row.mRowButton = card.AddComponent<Button>();

        // Glow of the highlighted row, just outside the card (under the card, so a press shrinks it too).
        var glow = UiParts.Fill("Glow", card.Transform);
        glow.GetComponent<RectTransform>()!.SizeDelta = new Vector2(28f, 28f);
        row.mGlowOuter = glow.AddComponent<Image>();
        row.mGlowOuter.CornerRadius = 50f;
        row.mGlowOuter.OutlineWidth = 10f;
        row.mGlowOuter.RaycastTarget = false;
        var inner = UiParts.Fill("Inner", glow.Transform);
        inner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-16f, -16f);
        row.mGlowInner = inner.AddComponent<Image>();
        row.mGlowInner.CornerRadius = 42f;
        row.mGlowInner.OutlineWidth = 5f;
        row.mGlowInner.RaycastTarget = false;
        row.mGlow = glow;
        glow.SetActive(false);

        var edge = UiParts.Fill("Edge", card.Transform).AddComponent<Image>();
        edge.CornerRadius = 36f;
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        edge.Color = Palette.CardEdge.WithAlpha(0.55f);
        row.mEdge = edge;

        return card.Transform;
    }

    private static void BuildListenButton(SelectSong row, Transform c, Color? accent)
    {
        // At the left of the card.
        var listen = Anchored("Listen", c, new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(100f, 0f));
        var disc = listen.AddComponent<Image>();
        disc.CornerRadius = 64f;
        disc.Color = Hex("#0A0C2A");
        row.m_Listen = listen.AddComponent<Button>();
        var ring = UiParts.Fill("Ring", listen.Transform).AddComponent<Image>();
        ring.CornerRadius = 64f;
        ring.OutlineWidth = 4f;
        ring.Color = accent ?? Palette.Cyan;
        ring.RaycastTarget = false;
        var icon = UiParts.Node("Icon", listen.Transform, Vector2.Zero, new Vector2(56f, 56f)).AddComponent<Image>();
        icon.Color = accent ?? Palette.Cyan;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        row.m_Icon = icon;
        row.m_SpriteIconPlay = MenuSprites.Play;
        row.m_SpriteIconPause = MenuSprites.Pause;
        row.m_SpriteIconLoading = MenuSprites.Loading;

    }

    // In the middle of the card.
    private static void BuildTitleStarsAndTag(SelectSong row, Transform c)
    {
        var title = UiParts.Label("Title", c, Vector2.Zero, new Vector2(100f, 72f), 50f, "", display: true);
        title.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        title.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        title.RectTransform.SizeDelta = new Vector2(-(196f + 300f), 72f);
        title.RectTransform.AnchoredPosition = new Vector2((196f - 300f) * 0.5f, 30f);
        title.Align = TextAlign.MiddleLeft;
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 30f;
        row.m_Title = title;

        var stars = Anchored("Stars", c, new Vector2(0f, 0.5f), new Vector2(170f, 50f), new Vector2(196f + 85f, -38f));
        row.m_ObjectStarContainer = stars;
        row.m_ObjectStars = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var slot = UiParts.Node("Slot" + k, stars.Transform, new Vector2(-58f + k * 58f, 0f), new Vector2(48f, 48f)).AddComponent<Image>();
            slot.Sprite = MenuSprites.Star;
            slot.Color = Palette.StarUnlit;
            slot.RaycastTarget = false;
            var lit = UiParts.Fill("Star" + k, slot.Transform).AddComponent<Image>();
            lit.Sprite = MenuSprites.Star;
            lit.Color = Palette.Gold;
            lit.RaycastTarget = false;
            row.m_ObjectStars[k] = lit.GameObject;
        }

        var tag = Anchored("Tag", c, new Vector2(0f, 0.5f), new Vector2(90f, 46f), new Vector2(TAG_AFTER_STARS, -38f), new Vector2(0f, 0.5f));
        row.mTagPill = tag.AddComponent<Image>();
        row.mTagPill.CornerRadius = 23f;
        row.mTagPill.RaycastTarget = false;
        row.m_Tag = tag;
        var tagText = UiParts.Label("TagText", tag.Transform, Vector2.Zero, new Vector2(90f, 46f), 30f, "", display: true);
        tagText.RectTransform.Stretch();
        tagText.Shadow = null;
        tagText.Wrap = false;
        row.m_TagText = tagText;

    }

    // The badge area at the right: play, endless, diamond price or video; returns the area.
    private static Transform BuildPlayArea(SelectSong row, Transform c)
    {
        var area = Anchored("PlayArea", c, new Vector2(1f, 0.5f), new Vector2(280f, HEIGHT), new Vector2(-150f, 0f));
        var hit = area.AddComponent<Image>();
        hit.Color = Color.Clear;
        row.m_Play = area.AddComponent<Button>();
        return area.Transform;
    }

    private static void BuildPlayBadges(SelectSong row, Transform a)
    {
        var play = Pill("ObjectPlay", a, new Vector2(0f, 0f), new Vector2(210f, 92f), new ImageGradient(Palette.Cyan, Palette.CyanDeep));
        row.mPlayIcon = UiParts.Icon("Icon", play.Transform, MenuSprites.Play, new Vector2(-58f, 0f), 36f, Palette.Navy);
        row.mPlayLabel = UiParts.Label("Label", play.Transform, new Vector2(22f, 0f), new Vector2(120f, 60f), 40f, "PLAY", display: true, color: Palette.Navy);
        row.mPlayLabel.Shadow = null;
        row.mPlayLabel.Wrap = false;
        row.mPlayLabel.BestFit = true;
        row.m_ObjectPlay = play;

        var endless = Pill("ObjectPlayEndless", a, new Vector2(0f, 0f), new Vector2(230f, 92f), new ImageGradient(Palette.Magenta, Palette.MagentaDeep));
        row.mEndlessIcon = UiParts.Icon("Icon", endless.Transform, MenuSprites.Infinity, new Vector2(-70f, 0f), 50f, Color.White);
        row.mEndlessLabel = UiParts.Label("Label", endless.Transform, new Vector2(26f, 0f), new Vector2(140f, 60f), 36f, "ENDLESS", display: true);
        row.mEndlessLabel.Shadow = null;
        row.mEndlessLabel.Wrap = false;
        row.mEndlessLabel.BestFit = true;
        row.m_ObjectPlayEndless = endless;
        endless.SetActive(false);

    }

    private static void BuildPriceBadges(SelectSong row, Transform a)
    {
        var diamond = Pill("ObjectDiamond", a, new Vector2(0f, 16f), new Vector2(226f, 88f), null);
        var diamondEdge = UiParts.Fill("Edge", diamond.Transform).AddComponent<Image>();
        diamondEdge.CornerRadius = 44f;
        diamondEdge.OutlineWidth = 3f;
        diamondEdge.Color = Palette.Gold;
        diamondEdge.RaycastTarget = false;
        UiParts.Icon("Lock", diamond.Transform, MenuSprites.Lock, new Vector2(-76f, 0f), 38f, Palette.Gold);
        UiParts.Icon("Gem", diamond.Transform, MenuSprites.Diamond, new Vector2(-30f, 0f), 44f, Color.White);
        var count = UiParts.Label("ObjectDiamondCount", diamond.Transform, new Vector2(46f, 0f), new Vector2(110f, 60f), 44f, "0", display: true,
            color: Palette.Gold);
        count.Align = TextAlign.MiddleLeft;
        count.Wrap = false;
        count.BestFit = true;
        count.Shadow = null;
        row.m_ObjectDiamond = diamond;
        row.m_ObjectDiamondCount = count;
        diamond.SetActive(false);

        var video = Pill("ObjectUnlock", a, new Vector2(0f, 16f), new Vector2(226f, 88f), new ImageGradient(Palette.Gold, Palette.CoralWarm));
        UiParts.Icon("Icon", video.Transform, MenuSprites.Video, new Vector2(-56f, 0f), 54f, Palette.Navy);
        var free = UiParts.Label("Label", video.Transform, new Vector2(30f, 0f), new Vector2(120f, 60f), 38f, "", display: true, color: Palette.Navy);
        free.Shadow = null;
        free.Wrap = false;
        free.BestFit = true;
        var freeText = free.GameObject.AddComponent<LocalizedText>();
        freeText.UpperCase = true;
        freeText.Fallback = "FREE";
        freeText.Key = "TEXT_FREE";
        row.m_ObjectUnlock = video;
        video.SetActive(false);

        var caption = UiParts.Label("ObjectWatchAds", a, new Vector2(0f, -54f), new Vector2(266f, 40f), 28f, "", color: Palette.TextSoft);
        caption.Shadow = null;
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 18f;
        row.m_ObjectWatchAds = caption;
        caption.GameObject.SetActive(false);

    }

    private static void BuildSuggestEffect(SelectSong row, Transform t)
    {
        var suggest = UiParts.Fill("ObjectSuggestEffect", t);
        suggest.GetComponent<RectTransform>()!.SizeDelta = new Vector2(16f, 16f);
        var suggestImage = suggest.AddComponent<Image>();
        suggestImage.CornerRadius = 44f;
        suggestImage.OutlineWidth = 6f;
        suggestImage.Color = Palette.Gold;
        suggestImage.RaycastTarget = false;
        row.m_ObjectSuggestEffect = suggest;
        suggest.SetActive(false);

    }

    private static GameObject Anchored(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, position, pivot ?? new Vector2(0.5f, 0.5f));
        return go;
    }

    private static GameObject Pill(string name, Transform parent, Vector2 position, Vector2 size, ImageGradient? gradient)
    {
        var go = UiParts.Node(name, parent, position, size);
        var image = go.AddComponent<Image>();
        image.CornerRadius = size.Y * 0.5f;
        image.RaycastTarget = false;
        if (gradient is { } g) image.Gradient = g;
        else image.Color = Hex("#0A0C2AE6");
        return go;
    }

}
