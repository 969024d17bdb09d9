using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The revival offer after the last life is lost: a bar fills to the share of the song completed, lighting its
/// stars, and while a rewarded video is available a continue button with a countdown, after which the decline button
/// appears. Two layouts of the offer: the decline under the continue button with a countdown ring, or the decline on
/// top with a countdown bar.
/// </summary>
public sealed class YouLose : View
{
    public const string VIEW_NAME = "YouLose";
    /// <summary>Seconds the completion bar takes to fill, whatever the share.</summary>
    public const float FILL_TIME = 3f;
    /// <summary>Length of the completion bar in canvas units.</summary>
    public const float BAR_LENGTH = 820f;

    /// <summary>The layout with the decline under the offer (its countdown a ring).</summary>
    public GameObject? ContinueFlow1;
    /// <summary>The layout with the decline on top (its countdown a bar).</summary>
    public GameObject? ContinueFlow2;
    public IngameProgress? ProgressBar;
    public Text? TextPercent;
    public ProgressBar? ProgressCountdownFlow1;
    public ProgressBar? ProgressCountdownFlow2;
    public Button? ButtonWatchAdsFlow1;
    public Button? ButtonWatchAdsFlow2;
    public Button? ButtonNoThanksFlow1;
    public Button? ButtonNoThanksFlow2;
    /// <summary>The seconds left, in the middle of the ring.</summary>
    public Text? TextCountdown;
    public Text? TextSong;

    /// <summary>The offer's countdown; none while no offer runs.</summary>
    public Timer? mTimerContinue;
    public SongInfo? mSongInfo;

    private Tween? mFill;
    private float mFillValue;
    private AudioSource? mAudio;
    private bool mCountdownSound;
    private int mLastBeep = -1;
    private float mSoundElapsed;
    private int mSecondsShown = -1;
    private Action? mOnTexts;

    public static YouLose Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<YouLose>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        view.mAudio = ScreenParts.Sound(root, "countdown.wav");

        ScreenParts.KeyLabel("Heading", t, new Vector2(0f, 770f), new Vector2(960f, 120f), 90f, "TEXT_YOU_LOSE", display: true, color: Palette.Coral)
            .BestFit = true;
        view.TextSong = UiParts.Label("TextSong", t, new Vector2(0f, 670f), new Vector2(900f, 64f), 44f, "", color: Palette.TextSoft);
        view.TextSong.BestFit = true;

        // The completion bar runs left to right with its stars on it at 40 %, 70 % and the end.
        var bar = UiParts.Node("ProgressBar", t, new Vector2(0f, 480f), new Vector2(BAR_LENGTH, 120f));
        var progress = bar.AddComponent<IngameProgress>();
        progress.ProgessBar = UiParts.Bar("Bar", bar.Transform, Vector2.Zero, new Vector2(BAR_LENGTH, 34f), ProgressDirection.LeftToRight,
            Palette.Coral, Palette.Magenta);
        progress.Stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
            progress.Stars[i] = ScreenParts.Star("Star" + i, bar.Transform, new Vector2(IngameProgress.Threshold(i) * BAR_LENGTH - BAR_LENGTH * 0.5f, 0f),
                i == 2 ? 104f : 88f, Palette.StarUnlit);
        progress.StarSound = ScreenParts.Sound(bar, "star.wav");
        view.ProgressBar = progress;

        view.TextPercent = UiParts.Label("TextPercent", t, new Vector2(0f, 345f), new Vector2(960f, 110f), 80f, "", display: true);
        view.TextPercent.BestFit = true;

        view.ContinueFlow1 = BuildFlow1(view, t);
        view.ContinueFlow2 = BuildFlow2(view, t);
        view.ContinueFlow2.SetActive(false);
        return view;
    }

    // The countdown ring with the seconds in it, the continue button, the decline under it.
    private static GameObject BuildFlow1(YouLose view, Transform parent)
    {
        var flow = UiParts.Node("ContinueFlow1", parent, new Vector2(0f, -230f), new Vector2(1000f, 900f));
        var f = flow.Transform;
        ScreenParts.KeyLabel("Message", f, new Vector2(0f, 375f), new Vector2(900f, 70f), 44f, "TEXT_CONTINUE_MESSAGE", color: Palette.TextSoft,
            upperCase: false).BestFit = true;
        var ring = UiParts.Node("Ring", f, new Vector2(0f, 150f), new Vector2(320f, 320f));
        view.ProgressCountdownFlow1 = CountdownRing.Build(ring.Transform, 160f);
        view.TextCountdown = UiParts.Label("Seconds", ring.Transform, Vector2.Zero, new Vector2(220f, 180f), 130f, "", display: true, color: Palette.Gold);

        view.ButtonWatchAdsFlow1 = ScreenParts.IconButton("ButtonWatchAds", f, new Vector2(0f, -150f), new Vector2(680f, 160f), "TEXT_CONTINUE",
            IconSprites.Video, "continue", accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ButtonNoThanksFlow1 = ScreenParts.KeyButton("ButtonNoThanks", f, new Vector2(0f, -345f), new Vector2(460f, 120f), "TEXT_NO_THANKS",
            "no_thanks", primary: false, accent: Palette.TextSoft);
        return flow;
    }

    // The decline first, then the continue button with its countdown as a bar under it.
    private static GameObject BuildFlow2(YouLose view, Transform parent)
    {
        var flow = UiParts.Node("ContinueFlow2", parent, new Vector2(0f, -230f), new Vector2(1000f, 900f));
        var f = flow.Transform;
        view.ButtonNoThanksFlow2 = ScreenParts.KeyButton("ButtonNoThanks", f, new Vector2(0f, 330f), new Vector2(460f, 120f), "TEXT_NO_THANKS",
            "no_thanks", primary: false, accent: Palette.TextSoft);
        ScreenParts.KeyLabel("Message", f, new Vector2(0f, 130f), new Vector2(900f, 70f), 44f, "TEXT_CONTINUE_MESSAGE", color: Palette.TextSoft,
            upperCase: false).BestFit = true;
        view.ButtonWatchAdsFlow2 = ScreenParts.IconButton("ButtonWatchAds", f, new Vector2(0f, -70f), new Vector2(680f, 160f), "TEXT_CONTINUE",
            IconSprites.Video, "continue", accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ProgressCountdownFlow2 = UiParts.Bar("ProgressCountdown", f, new Vector2(0f, -200f), new Vector2(640f, 22f), ProgressDirection.LeftToRight,
            Palette.Gold, Palette.CoralWarm);
        return flow;
    }

    protected override void Awake()
    {
        base.Awake();
        Localization.TextsChanged += mOnTexts ??= WritePercent;
    }

    protected override void OnDestroy()
    {
        if (mOnTexts != null) Localization.TextsChanged -= mOnTexts;
        base.OnDestroy();
    }

    /// <summary>True when a rewarded video is available for the continue.</summary>
    public bool IsShowContinue() => AdHelper.Exists && AdHelper.Instance!.RewardVideoAvailable;

    /// <summary>Fills the bar over 3 seconds to the completed share (0..1); the score is not shown.</summary>
    public void SetInfo(SongInfo? songInfo, float percent, int score)
    {
        ProgressBar?.SetProgress(0f);
        mFill?.Kill();
        mFillValue = 0f;
        WritePercent();
        float target = percent <= 0f ? 0f : percent;
        mFill = Tweens.To(() => mFillValue, v =>
            {
                mFillValue = v;
                ProgressBar?.SetProgress(v);
                WritePercent();
            }, target, FILL_TIME)
            .SetTarget(this)
            .OnComplete(StopSound);
        mSongInfo = songInfo;
        if (TextSong != null) TextSong.Value = songInfo == null ? "" : ScreenParts.Upper(songInfo.Name);
    }

    // ⌊value × 100⌋ + "% " + the localised "complete", all in upper case.
    private void WritePercent()
    {
        if (TextPercent == null) return;
        int whole = (int)MathF.Floor(mFillValue * 100f);
        TextPercent.Value = ScreenParts.Upper(whole.ToString(CultureInfo.InvariantCulture) + "% " + UiText.Get("TEXT_PERCENT_COMPLETE"));
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        bool onTop = Config.Firebase.General.UseNoThankOnTop;
        ContinueFlow1?.SetActive(!onTop);
        ContinueFlow2?.SetActive(onTop);
        UserPropertiesTracker.Instance.AddScreen(VIEW_NAME);

        bool offer = IsShowContinue();
        ShowOffer(offer);
        SetNoThanks(!offer);
        if (offer)
        {
            float duration = Config.Firebase.Ads.RevivalCountDown;
            mTimerContinue = new Timer();
            mTimerContinue.SetDuration(duration);
            SetCountdown(ProgressCountdownFlow1, duration, duration);
            SetCountdown(ProgressCountdownFlow2, duration, duration);
            mSecondsShown = -1;
            WriteSeconds(duration);
            if (mSongInfo != null) Singleton<GameMgr>.Instance.TrackingContinueImpression(mSongInfo, "you_lose");
        }
        else mTimerContinue = null;

        // The beeps count the fill's seconds, with or without an offer, and end with the fill.
        mCountdownSound = Config.Firebase.General.UseSoundCountdown && mFill != null && mFill.IsActive;
        mSoundElapsed = 0f;
        mLastBeep = -1;
        BeepsPlayed = 0;
    }

    protected override void OnHide() => StopSound();

    private void ShowOffer(bool offer)
    {
        ProgressCountdownFlow1?.GameObject.SetActive(offer);
        ProgressCountdownFlow2?.GameObject.SetActive(offer);
        ButtonWatchAdsFlow1?.GameObject.SetActive(offer);
        ButtonWatchAdsFlow2?.GameObject.SetActive(offer);
    }

    private void SetNoThanks(bool shown)
    {
        ButtonNoThanksFlow1?.GameObject.SetActive(shown);
        ButtonNoThanksFlow2?.GameObject.SetActive(shown);
    }

    private static void SetCountdown(ProgressBar? bar, float max, float value)
    {
        if (bar == null) return;
        bar.Max = max;
        bar.Value = value;
    }

    // Written only when the whole second changes, so a finished countdown left on screen costs nothing a frame.
    private void WriteSeconds(float remaining)
    {
        int seconds = (int)MathF.Ceiling(remaining);
        if (seconds == mSecondsShown || TextCountdown == null) return;
        mSecondsShown = seconds;
        TextCountdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void StopSound()
    {
        mCountdownSound = false;
        mAudio?.Stop();
    }

    protected override void Update()
    {
        if (mCountdownSound) Beep(Time.DeltaTime);
        var timer = mTimerContinue;
        if (timer == null) return;
        timer.Update(Time.DeltaTime);
        // Each bar shows (remaining ÷ duration) × its maximum: the seconds left.
        float share = timer.GetTimePercent();
        if (ProgressCountdownFlow1 != null) ProgressCountdownFlow1.Value = share * ProgressCountdownFlow1.Max;
        if (ProgressCountdownFlow2 != null) ProgressCountdownFlow2.Value = share * ProgressCountdownFlow2.Max;
        float remaining = share * timer.GetDuration();
        WriteSeconds(remaining);
        if (timer.JustFinished()) SetNoThanks(true);
    }

    // One beep as each whole second of the fill begins.
    private void Beep(float dt)
    {
        if (mSoundElapsed >= FILL_TIME) return;
        int second = (int)MathF.Floor(mSoundElapsed);
        mSoundElapsed += dt;
        if (second == mLastBeep) return;
        mLastBeep = second;
        BeepsPlayed++;
        if (mAudio != null && mAudio.Clip != null) mAudio.PlayOneShot(mAudio.Clip);
    }

    /// <summary>The percent line shown.</summary>
    public string PercentText => TextPercent?.Value ?? "";
    /// <summary>The layout in use.</summary>
    public GameObject? ActiveFlow => ContinueFlow2 != null && ContinueFlow2.ActiveSelf ? ContinueFlow2 : ContinueFlow1;
    /// <summary>The continue button of the layout in use is shown.</summary>
    public bool IsContinueShown => ActiveFlow == ContinueFlow2 ? IsShown(ButtonWatchAdsFlow2) : IsShown(ButtonWatchAdsFlow1);
    /// <summary>The decline button of the layout in use is shown.</summary>
    public bool IsNoThanksShown => ActiveFlow == ContinueFlow2 ? IsShown(ButtonNoThanksFlow2) : IsShown(ButtonNoThanksFlow1);
    /// <summary>Seconds the offer has left; 0 when none runs.</summary>
    public float CountdownRemaining => mTimerContinue == null ? 0f : mTimerContinue.GetTimePercent() * mTimerContinue.GetDuration();
    /// <summary>Countdown beeps played since the view was shown.</summary>
    public int BeepsPlayed { get; private set; }

    private static bool IsShown(Button? b) => b != null && b.GameObject.ActiveSelf;

    /// <summary>
    /// A countdown drawn as a ring: a dim track and, over it, the arc left, lit from twelve o'clock clockwise (a ring
    /// sprite filled radially by the bar's share).
    /// </summary>
    public sealed class CountdownRing : Component
    {
        /// <summary>Width of the ring as a share of its radius.</summary>
        public const float THICKNESS = 0.16f;
        private const int TEXTURE_SIZE = 256;

        private static Sprite? sRing;

        public ProgressBar? Bar;
        public Image? Track, Arc;

        /// <summary>The ring: white on transparency, its outer edge at the texture's edge, smooth at any size up to the texture's.</summary>
        public static Sprite RingSprite => sRing ??= MakeRing();

        /// <summary>Builds the ring on <paramref name="parent"/>, <paramref name="radius"/> to its outer edge; returns its bar.</summary>
        public static ProgressBar Build(Transform parent, float radius)
        {
            var ring = parent.GameObject.AddComponent<CountdownRing>();
            var size = new Vector2(radius * 2f, radius * 2f);
            ring.Track = RingImage("Track", parent, size, Color.White.WithAlpha(0.14f));
            ring.Arc = RingImage("Arc", parent, size, Palette.Gold);
            ring.Arc.Type = ImageType.Filled;
            ring.Arc.FillMethod = FillMethod.Radial360;
            ring.Bar = parent.GameObject.AddComponent<ProgressBar>();
            ring.Bar.Fill = ring.Arc;
            return ring.Bar;
        }

        private static Image RingImage(string name, Transform parent, Vector2 size, Color color)
        {
            var image = UiParts.Node(name, parent, Vector2.Zero, size).AddComponent<Image>();
            image.Sprite = RingSprite;
            image.Color = color;
            image.RaycastTarget = false;
            return image;
        }

        private static Sprite MakeRing()
        {
            const int n = TEXTURE_SIZE;
            var texture = new Texture2D(n, n, "countdown-ring") { Wrap = TextureWrapMode.Clamp };
            float outer = n * 0.5f - 1f, inner = outer * (1f - THICKNESS);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float d = new Vector2(x + 0.5f - n * 0.5f, y + 0.5f - n * 0.5f).Length();
                    // Coverage of a pixel by the band between the two radii, one pixel of blend at each edge.
                    float a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                    texture.SetPixel(x, y, Color.White.WithAlpha(a));
                }
            texture.Apply();
            return new Sprite(texture, "countdown-ring");
        }
    }
}
