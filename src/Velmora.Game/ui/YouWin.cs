using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The one result screen, after a won level and after a lost one that was not continued: the song, the score
/// counting up with its tick, the stars appearing one by one, the diamonds earned with the offer to multiply them by
/// a video, the suggested next song, and the next, retry and home buttons.
/// </summary>
public sealed class YouWin : View
{
    public const string VIEW_NAME = "YouWin";
    /// <summary>Seconds the score takes to count up.</summary>
    public const float SCORE_COUNT_TIME = 2f;
    /// <summary>Seconds after the screen appears at which the first earned star plays; each further one follows after <see cref="STAR_DELAY_STEP"/>.</summary>
    public const float STAR_DELAY_FIRST = 1f;
    public const float STAR_DELAY_STEP = 0.5f;
    /// <summary>Where the suggested song is played from, for analytics and the song row.</summary>
    public const string LOCATION = "Result";

    /// <summary>The suggested next song: a song row of the song list, with its play button and the row's own button.</summary>
    public SelectSong? SuggestSong;
    public Text? ObjectTitle;
    /// <summary>The score label; its object carries the ticking sound of the count-up.</summary>
    public Text? ObjectScore;
    public Text? ObjectDiamond;
    public GameObject? ObjectMultiply;
    public Text? ObjectMultiplyText;
    public GameObject? ObjectFlow1;
    public GameObject? ObjectFlow2;
    /// <summary>The star effects, one per star, each with its burst and its sound.</summary>
    public StarEffect[] ObjectStars = [];

    /// <summary>Delay before each earned star plays; a slot is empty for a star not earned.</summary>
    public Timer?[] mTimerStars = [];
    public int mStar;
    public int mScore;
    /// <summary>The value the diamond counter climbs to; 0 means no count-up.</summary>
    public int mDiamondTarget;
    public int mDiamondDisplay;

    private Tween? mScoreTween;
    private AudioSource? mScoreTick;
    private bool mTickPending;
    private SongInfo? mSuggestSongInfo;
    private bool mBindPending;
    private Transform? mGem;
    private Action? mOnTexts;

    public static YouWin Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<YouWin>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;

        ScreenParts.KeyLabel("Heading", t, new Vector2(0f, 850f), new Vector2(600f, 60f), 40f, "TEXT_RESULT", color: Palette.TextSoft);
        ScreenParts.RoundIconButton("ButtonShare", t, new Vector2(430f, 850f), 110f, IconSprites.Share, Palette.TextSoft, "share");
        view.ObjectTitle = UiParts.Label("ObjectTitle", t, new Vector2(0f, 755f), new Vector2(860f, 100f), 72f, "", display: true);
        view.ObjectTitle.BestFit = true;

        view.ObjectStars = new StarEffect[3];
        for (int i = 0; i < 3; i++)
        {
            bool middle = i == 1;
            view.ObjectStars[i] = StarEffect.Build("Star" + i, t, new Vector2((i - 1) * 230f, middle ? 600f : 550f), middle ? 200f : 160f);
        }

        var score = UiParts.Label("ObjectScore", t, new Vector2(0f, 355f), new Vector2(900f, 170f), 140f, "0", display: true);
        view.ObjectScore = score;
        view.mScoreTick = ScreenParts.Sound(score.GameObject, "tick.wav", loop: true);
        ScreenParts.KeyLabel("ScoreCaption", t, new Vector2(0f, 250f), new Vector2(600f, 60f), 36f, "TEXT_SCORE", color: Palette.TextSoft);

        var diamond = UiParts.Node("Diamond", t, new Vector2(0f, 135f), new Vector2(700f, 100f));
        var gem = UiParts.Node("Gem", diamond.Transform, new Vector2(-80f, 0f), new Vector2(50f, 50f));
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var gemImage = gem.AddComponent<Image>();
        gemImage.Gradient = new ImageGradient(Palette.Cyan, Palette.MagentaDeep);
        gemImage.CornerRadius = 8f;
        gemImage.RaycastTarget = false;
        view.mGem = gem.Transform;
        view.ObjectDiamond = UiParts.Label("ObjectDiamond", diamond.Transform, new Vector2(35f, 0f), new Vector2(420f, 100f), 80f, "+0",
            display: true, color: Palette.Cyan);

        // The caption carries the multiplier, so the view writes it rather than a key.
        var multiply = ScreenParts.IconButton("ObjectMultiply", t, new Vector2(0f, -5f), new Vector2(560f, 130f), null, IconSprites.Video,
            "get_diamond_multiply", accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ObjectMultiply = multiply.GameObject;
        view.ObjectMultiplyText = multiply.GetComponentInChildren<Text>();

        ScreenParts.KeyLabel("SuggestCaption", t, new Vector2(0f, -142f), new Vector2(900f, 56f), 36f, "TEXT_UP_NEXT", color: Palette.TextSoft);
        var suggest = UiParts.Node("SuggestSong", t, new Vector2(0f, -275f), new Vector2(940f, SelectSong.HEIGHT));
        view.SuggestSong = SelectSong.Build(suggest.Transform);

        view.ObjectFlow1 = BuildFlow(t, "ObjectFlow1", "TEXT_NEXT", IconSprites.Play, "next_song", "TEXT_RETRY", IconSprites.Retry, "retry");
        view.ObjectFlow2 = BuildFlow(t, "ObjectFlow2", "TEXT_ENDLESS", IconSprites.Retry, "retry", "TEXT_NEXT", IconSprites.Play, "next_song");
        view.ObjectFlow2.SetActive(false);
        return view;
    }

    // The big button carries the group's main way on; the other way and home sit side by side below it.
    private static GameObject BuildFlow(Transform parent, string name, string firstKey, Sprite firstIcon, string firstEvent,
        string secondKey, Sprite secondIcon, string secondEvent)
    {
        var flow = UiParts.Node(name, parent, new Vector2(0f, -625f), new Vector2(900f, 360f));
        ScreenParts.IconButton("Primary", flow.Transform, new Vector2(0f, 85f), new Vector2(720f, 150f), firstKey, firstIcon, firstEvent,
            accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);
        ScreenParts.IconButton("Secondary", flow.Transform, new Vector2(-185f, -95f), new Vector2(350f, 124f), secondKey, secondIcon, secondEvent,
            primary: false, accent: Palette.Cyan);
        ScreenParts.IconButton("Home", flow.Transform, new Vector2(185f, -95f), new Vector2(350f, 124f), "TEXT_HOME", IconSprites.Home,
            "home_finish", primary: false, accent: Palette.TextSoft);
        return flow;
    }

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    protected override void Awake()
    {
        base.Awake();
        WriteMultiplyText();
        Localization.TextsChanged += mOnTexts ??= WriteMultiplyText;
    }

    protected override void OnDestroy()
    {
        if (mOnTexts != null) Localization.TextsChanged -= mOnTexts;
        base.OnDestroy();
    }

    private void WriteMultiplyText()
    {
        if (ObjectMultiplyText != null)
            ObjectMultiplyText.Value = ScreenParts.Upper(UiText.Get("TEXT_GET")) + " X" + Config.Firebase.Diamond.Multiply.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the screen with the run's result and the suggested next song.</summary>
    public void SetInfo(int index, string title, int score, int star, int diamond, SongInfo? suggestSongInfo)
    {
        mStar = star;
        mScore = score;
        mDiamondTarget = 0;
        mDiamondDisplay = diamond;

        mScoreTween?.Kill();
        // A source on a hidden screen does not play: the tick starts at the screen's first frame.
        mTickPending = true;
        var scoreText = ObjectScore;
        var tick = mScoreTick;
        mScoreTween = Tweens.ToInt(0, score, SCORE_COUNT_TIME, v => { if (scoreText != null) scoreText.Value = v.ToString(CultureInfo.InvariantCulture); })
            .SetTarget(this)
            .OnComplete(() => tick?.Stop());

        if (ObjectTitle != null) ObjectTitle.Value = ScreenParts.Upper(title ?? "");
        ShowDiamond(diamond);
        // The multiplier may have come with the remote configuration after the screen was made.
        WriteMultiplyText();
        SuggestSong?.SetEffect(diamond <= 0);
        ObjectMultiply?.SetActive(diamond > 0);

        if (suggestSongInfo != null) SuggestSong?.SetSongInfo(suggestSongInfo);
        SuggestSong?.Transform.Parent?.GameObject.SetActive(suggestSongInfo != null);

        bool flow2 = Config.Firebase.Difficult.EndlessMode && (star >= 3 || IsCompleted(index));
        ObjectFlow1?.SetActive(!flow2);
        ObjectFlow2?.SetActive(flow2);

        mSuggestSongInfo = suggestSongInfo;
        mBindPending = suggestSongInfo != null;
        if (suggestSongInfo != null) Game.TrackingSongSuggestShow(suggestSongInfo, "result");

        // Filled while already on screen (leaving the gift screen shows this view before the controller fills it):
        // the stars start from this result rather than the last one.
        if (IsVisible && !IsFirstActivation) StartStars();
    }

    private static bool IsCompleted(int index)
    {
        var songs = Game.SongManager;
        return songs != null && index >= 0 && index < songs.SongList.Count && songs.IsSongCompleted(index);
    }

    /// <summary>After the multiply video: the diamond counter climbs, one a frame, to <paramref name="diamond"/>.</summary>
    public void SetDiamondTarget(int diamond)
    {
        mDiamondTarget = diamond;
        ObjectMultiply?.SetActive(false);
        SuggestSong?.SetEffect(true);
    }

    public int GetScore() => mScore;

    /// <summary>Plays the suggested song (or runs its unlock) from the result screen.</summary>
    public void Play(SongInfo songInfo)
    {
        var game = Game;
        game.TrackingSongSuggestClick(songInfo, "result");
        game.SetSongIndexByInfo(songInfo);
        // Ended first: the suggested song starts at once and must not run on the challenge's values.
        Singleton<ChallengeMgr>.Instance.StopChallenge();
        if (SuggestSong != null)
        {
            SuggestSong.SetTag("hidden");
            SuggestSong.Play(LOCATION);
        }
    }

    /// <summary>A tap anywhere on the suggested song: the row gives a little under the finger, then the song plays.</summary>
    public void PlayFree(SongInfo songInfo)
    {
        if (SuggestSong == null)
        {
            Play(songInfo);
            return;
        }
        var row = SuggestSong.Transform.Parent ?? SuggestSong.Transform;
        Tweens.Kill(row, complete: true);
        var press = Tweens.Sequence();
        press.Append(Tweens.Scale(row, new Vector3(0.95f, 0.95f, 1f), 0.15f).SetEase(Ease.InSine));
        press.Append(Tweens.Scale(row, Vector3.One, 0.15f).SetEase(Ease.InSine));
        press.AppendCallback(() => Play(songInfo));
        press.SetTarget(row);
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(VIEW_NAME);
        StartStars();
        var game = Game;
        if (game.MainCamera != null) game.MainCamera.Enabled = false;
        if (Config.Firebase.General.UseRatingScreen) game.ShowRateForUs();
    }

    protected override void OnHide()
    {
        SuggestSong?.m_Play?.RemoveAllClickListeners();
        SuggestItemButton?.RemoveAllClickListeners();
        mBindPending = mSuggestSongInfo != null;
    }

    /// <summary>The suggested row's own button: a tap anywhere on the row.</summary>
    public Button? SuggestItemButton => SuggestSong?.m_Background?.GetComponent<Button>();

    // Exactly one listener on each of the row's buttons, this view's own: the row binds its list events when it
    // starts (the first time this view is shown), so the binding waits for the view's first frame on screen.
    private void BindSuggestion()
    {
        mBindPending = false;
        var song = mSuggestSongInfo;
        if (SuggestSong == null || song == null) return;
        var play = SuggestSong.m_Play;
        var item = SuggestItemButton;
        play?.RemoveAllClickListeners();
        item?.RemoveAllClickListeners();
        if (play != null) play.OnClick += () => Play(song);
        if (item != null) item.OnClick += () => PlayFree(song);
    }

    // Every star is put out; each earned one plays after its delay: 1.0, 1.5 and 2.0 seconds.
    private void StartStars()
    {
        mTimerStars = new Timer?[ObjectStars.Length];
        for (int k = 0; k < ObjectStars.Length; k++)
        {
            ObjectStars[k].Stop();
            if (k >= mStar) continue;
            var timer = new Timer();
            timer.SetDuration(STAR_DELAY_FIRST + STAR_DELAY_STEP * k);
            mTimerStars[k] = timer;
        }
    }

    protected override void Update()
    {
        if (mTickPending)
        {
            mTickPending = false;
            if (mScoreTween != null && mScoreTween.IsActive) mScoreTick?.Play();
        }
        if (mBindPending) BindSuggestion();
        if (mDiamondDisplay < mDiamondTarget) ShowDiamond(mDiamondDisplay + 1);
        float dt = Time.DeltaTime;
        for (int k = 0; k < mTimerStars.Length; k++)
        {
            var timer = mTimerStars[k];
            if (timer == null) continue;
            timer.Update(dt);
            if (timer.JustFinished() && k < ObjectStars.Length) ObjectStars[k].Play();
        }
        if (Input.BackKeyDown)
        {
            if (ViewKit.AnyPopupVisible) ViewKit.HideLastPopupIfAllowed();
            else
            {
                Game.TrackingButtonBack(LOCATION);
                GameEventMgr.SendEvent("home_finish");
            }
        }
    }

    // "+" and the amount, with the gem kept just left of the number however wide it is.
    private void ShowDiamond(int value)
    {
        mDiamondDisplay = value;
        if (ObjectDiamond == null) return;
        ObjectDiamond.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
        if (mGem != null)
        {
            float half = ObjectDiamond.PreferredWidth * 0.5f;
            mGem.LocalPosition = new Vector3(ObjectDiamond.Transform.LocalPosition.X - half - 50f, 0f, 0f);
        }
    }

    /// <summary>The score shown (it counts up after <see cref="SetInfo"/>).</summary>
    public string ScoreText => ObjectScore?.Value ?? "";
    /// <summary>The diamond line shown.</summary>
    public string DiamondText => ObjectDiamond?.Value ?? "";
    /// <summary>The title shown.</summary>
    public string TitleText => ObjectTitle?.Value ?? "";
    /// <summary>The count-up's ticking sound is playing.</summary>
    public bool IsScoreTicking => mScoreTick != null && mScoreTick.IsPlaying;

    /// <summary>Stars played so far on the screen.</summary>
    public int StarsShown
    {
        get
        {
            int n = 0;
            for (int k = 0; k < ObjectStars.Length; k++)
                if (ObjectStars[k].IsPlayed) n++;
            return n;
        }
    }

    /// <summary>
    /// One star of the result: out (a faint outline) until it plays, then lit in gold with a punch, a halo that
    /// spreads and fades, and its sound.
    /// </summary>
    public sealed class StarEffect : Component
    {
        public GameObject? Shape;
        public Image? Halo;
        public Image? Glow;
        public AudioSource? Sound;

        /// <summary>The star has played since it was last put out.</summary>
        public bool IsPlayed { get; private set; }

        public static StarEffect Build(string name, Transform parent, Vector2 position, float size)
        {
            var go = UiParts.Node(name, parent, position, new Vector2(size, size));
            var effect = go.AddComponent<StarEffect>();
            effect.Glow = ScreenParts.Icon("Glow", go.Transform, Vector2.Zero, size * 1.9f, IconSprites.Glow, Palette.Gold.WithAlpha(0f));
            effect.Halo = ScreenParts.Icon("Halo", go.Transform, Vector2.Zero, size * 1.2f, IconSprites.Ring, Palette.Gold.WithAlpha(0f));
            effect.Shape = ScreenParts.Star("Shape", go.Transform, Vector2.Zero, size, Palette.StarUnlit);
            effect.Sound = ScreenParts.Sound(go, "star.wav");
            return effect;
        }

        /// <summary>Puts the star out at once.</summary>
        public void Stop()
        {
            IsPlayed = false;
            if (Shape != null)
            {
                Tweens.Kill(Shape.Transform, complete: false);
                Shape.Transform.LocalScale = Vector3.One;
                UiParts.TintStar(Shape, Palette.StarUnlit);
            }
            if (Halo != null)
            {
                Tweens.Kill(Halo);
                Tweens.Kill(Halo.Transform);
                Halo.Color = Palette.Gold.WithAlpha(0f);
            }
            if (Glow != null)
            {
                Tweens.Kill(Glow);
                Glow.Color = Palette.Gold.WithAlpha(0f);
            }
            Sound?.Stop();
        }

        /// <summary>Lights the star with its burst and sound.</summary>
        public void Play()
        {
            IsPlayed = true;
            if (Shape != null)
            {
                UiParts.TintStar(Shape, Palette.Gold);
                Tweens.Kill(Shape.Transform, complete: true);
                Shape.Transform.LocalScale = Vector3.One;
                Tweens.PunchScale(Shape.Transform, new Vector3(0.45f, 0.45f, 0f), 0.45f, 8, 0.5f);
            }
            if (Halo != null)
            {
                Halo.Color = Palette.Gold.WithAlpha(0.9f);
                Halo.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
                Tweens.Scale(Halo.Transform, new Vector3(1.7f, 1.7f, 1f), 0.55f).SetEase(Ease.OutCubic);
                Tweens.Fade(Halo, 0f, 0.55f).SetEase(Ease.OutCubic);
            }
            if (Glow != null)
            {
                Glow.Color = Palette.Gold.WithAlpha(0.75f);
                Tweens.Fade(Glow, 0.35f, 0.6f).SetEase(Ease.OutSine);
            }
            Sound?.Play();
        }
    }
}

