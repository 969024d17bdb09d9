using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.UI;

/// <summary>
/// The revival offer after the last life is lost: how much of the song was completed, and, while a rewarded video is
/// available, a continue button with a countdown after which the decline button appears.
/// </summary>
public sealed class YouLose : View
{
    public const string VIEW_NAME = "YouLose";

    public IngameProgress? ProgressBar;
    public Text? TextPercent;
    public Text? TextScore;
    public ProgressBar? ProgressCountdown;
    public Button? ButtonWatchAds;
    public Button? ButtonNoThanks;

    public Timer? mTimerContinue;
    public SongInfo? mSongInfo;

    private Tween? mFill;
    private Transform? mNoThanksTop, mNoThanksBottom;

    public static YouLose Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<YouLose>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        UiParts.Label("Heading", t, new Vector2(0f, 720f), new Vector2(960f, 110f), 90f, "OUT OF LIVES", display: true, color: Palette.Coral);

        var bar = UiParts.Node("ProgressBar", t, new Vector2(0f, 360f), new Vector2(120f, IngameProgress.LENGTH));
        var progress = bar.AddComponent<IngameProgress>();
        progress.ProgessBar = UiParts.Bar("Bar", bar.Transform, Vector2.Zero, new Vector2(26f, IngameProgress.LENGTH),
            ProgressDirection.BottomToTop, Palette.Coral, Palette.Magenta);
        progress.Stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
            progress.Stars[i] = UiParts.Star("Star" + i, bar.Transform,
                new Vector2(-70f, IngameProgress.Threshold(i) * IngameProgress.LENGTH - IngameProgress.LENGTH * 0.5f), 56f, Palette.StarUnlit);
        view.ProgressBar = progress;

        view.TextPercent = UiParts.Label("TextPercent", t, new Vector2(0f, 40f), new Vector2(960f, 100f), 72f, "0%", display: true);
        view.TextScore = UiParts.Label("TextScore", t, new Vector2(0f, -50f), new Vector2(960f, 60f), 40f, "", color: Palette.TextSoft);

        view.ProgressCountdown = UiParts.Bar("ProgressCountdown", t, new Vector2(0f, -170f), new Vector2(640f, 20f),
            ProgressDirection.LeftToRight, Palette.Gold, Palette.CoralWarm);
        view.ButtonWatchAds = UiParts.Button("ButtonWatchAds", t, new Vector2(0f, -300f), new Vector2(640f, 150f), "CONTINUE", "continue",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.mNoThanksBottom = UiParts.Node("NoThanksBottom", t, new Vector2(0f, -480f), new Vector2(10f, 10f)).Transform;
        view.mNoThanksTop = UiParts.Node("NoThanksTop", t, new Vector2(0f, -120f), new Vector2(10f, 10f)).Transform;
        view.ButtonNoThanks = UiParts.Button("ButtonNoThanks", t, new Vector2(0f, -480f), new Vector2(480f, 120f), "NO, THANKS", "no_thanks",
            primary: false, accent: Palette.TextSoft);
        return view;
    }

    /// <summary>True when a rewarded video is available for the continue.</summary>
    public bool IsShowContinue() => AdHelper.Exists && AdHelper.Instance!.RewardVideoAvailable;

    /// <summary>Fills the bar over 3 seconds to the completed share; the score is shown small.</summary>
    public void SetInfo(SongInfo? songInfo, float percent, int score)
    {
        ProgressBar?.SetProgress(0f);
        mFill?.Kill();
        float target = percent <= 0f ? 0f : percent;
        float value = 0f;
        var text = TextPercent;
        var bar = ProgressBar;
        mFill = Tweens.To(() => value, v =>
        {
            value = v;
            bar?.SetProgress(v);
            if (text != null)
                text.Value = ((int)MathF.Floor(v * 100f) + "% " + UiText.Get("TEXT_PERCENT_COMPLETE")).ToUpperInvariant();
        }, target, 3f).SetTarget(this);
        if (TextScore != null) TextScore.Value = "SCORE " + score.ToString(CultureInfo.InvariantCulture);
        mSongInfo = songInfo;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        if (ButtonNoThanks != null)
        {
            var anchor = Config.Firebase.General.UseNoThankOnTop ? mNoThanksTop : mNoThanksBottom;
            if (anchor != null) ButtonNoThanks.Transform.LocalPosition = anchor.LocalPosition;
        }
        UserPropertiesTracker.Instance.AddScreen("YouLose");
        bool offer = IsShowContinue();
        ProgressCountdown?.GameObject.SetActive(offer);
        ButtonWatchAds?.GameObject.SetActive(offer);
        ButtonNoThanks?.GameObject.SetActive(!offer);
        if (offer)
        {
            float duration = Config.Firebase.Ads.RevivalCountDown;
            mTimerContinue = new Timer();
            mTimerContinue.SetDuration(duration);
            if (ProgressCountdown != null)
            {
                ProgressCountdown.Max = duration;
                ProgressCountdown.Value = duration;
            }
            if (mSongInfo != null) Singleton<GameMgr>.Instance.TrackingContinueImpression(mSongInfo, "you_lose");
        }
        else mTimerContinue = null;
    }

    protected override void Update()
    {
        var timer = mTimerContinue;
        if (timer == null) return;
        timer.Update(Time.DeltaTime);
        if (ProgressCountdown != null) ProgressCountdown.Value = timer.GetTimePercent() * ProgressCountdown.Max;
        if (timer.JustFinished()) ButtonNoThanks?.GameObject.SetActive(true);
    }

    /// <summary>The percent line shown.</summary>
    public string PercentText => TextPercent?.Value ?? "";
    public bool IsContinueShown => ButtonWatchAds != null && ButtonWatchAds.GameObject.ActiveSelf;
    public bool IsNoThanksShown => ButtonNoThanks != null && ButtonNoThanks.GameObject.ActiveSelf;
}
