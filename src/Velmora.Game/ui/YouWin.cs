using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;

namespace Velmora.Game.UI;

/// <summary>
/// The one result screen, after a won level and after a lost one that was not continued: the song, the score
/// counting up, the stars appearing one by one, the diamonds earned, the suggested song and the next, retry and
/// home buttons.
/// </summary>
public sealed class YouWin : View
{
    public const string VIEW_NAME = "YouWin";

    public Text? ObjectTitle;
    public Text? ObjectScore;
    public Text? ObjectDiamond;
    public GameObject? ObjectMultiply;
    public Text? ObjectMultiplyText;
    public GameObject? ObjectFlow1;
    public GameObject? ObjectFlow2;
    public GameObject[] ObjectStars = [];
    public Text? SuggestSongText;

    public Timer?[] mTimerStars = [];
    public int mStar;
    public int mScore;
    public int mDiamondTarget;
    public int mDiamondDisplay;
    /// <summary>The suggested next song, as given to <see cref="SetInfo"/>.</summary>
    public SongInfo? SuggestSong;

    private Tween? mScoreTween;

    public static YouWin Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<YouWin>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        UiParts.Label("Heading", t, new Vector2(0f, 760f), new Vector2(900f, 80f), 48f, "RESULT", color: Palette.TextSoft);
        view.ObjectTitle = UiParts.Label("ObjectTitle", t, new Vector2(0f, 660f), new Vector2(980f, 100f), 72f, "", display: true);
        view.ObjectStars = new GameObject[3];
        for (int i = 0; i < 3; i++)
            view.ObjectStars[i] = UiParts.Star("Star" + i, t, new Vector2((i - 1) * 200f, 460f + (i == 1 ? 40f : 0f)), i == 1 ? 170f : 140f,
                Palette.StarUnlit);
        view.ObjectScore = UiParts.Label("ObjectScore", t, new Vector2(0f, 220f), new Vector2(900f, 170f), 140f, "0", display: true);
        UiParts.Label("ScoreCaption", t, new Vector2(0f, 110f), new Vector2(900f, 60f), 36f, "SCORE", color: Palette.TextSoft);

        var diamond = UiParts.Node("Diamond", t, new Vector2(0f, 0f), new Vector2(600f, 90f));
        var gem = UiParts.Node("Gem", diamond.Transform, new Vector2(-120f, 0f), new Vector2(54f, 54f));
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var gemImage = gem.AddComponent<Image>();
        gemImage.Gradient = new ImageGradient(Palette.Cyan, Palette.MagentaDeep);
        gemImage.CornerRadius = 8f;
        gemImage.RaycastTarget = false;
        view.ObjectDiamond = UiParts.Label("ObjectDiamond", diamond.Transform, new Vector2(40f, 0f), new Vector2(300f, 90f), 72f, "+0",
            display: true, color: Palette.Cyan);

        var multiply = UiParts.Button("ObjectMultiply", t, new Vector2(0f, -120f), new Vector2(560f, 120f), "", "get_diamond_multiply",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ObjectMultiply = multiply.GameObject;
        view.ObjectMultiplyText = multiply.GetComponentInChildren<Text>();

        view.SuggestSongText = UiParts.Label("SuggestSong", t, new Vector2(0f, -250f), new Vector2(960f, 70f), 40f, "", color: Palette.TextSoft);

        view.ObjectFlow1 = BuildFlow(t, "ObjectFlow1", "NEXT SONG", "next_song", "RETRY", "retry");
        view.ObjectFlow2 = BuildFlow(t, "ObjectFlow2", "PLAY ENDLESS", "retry", "NEXT SONG", "next_song");
        view.ObjectFlow2.SetActive(false);
        return view;
    }

    private static GameObject BuildFlow(Transform parent, string name, string first, string firstEvent, string second, string secondEvent)
    {
        var flow = UiParts.Node(name, parent, new Vector2(0f, -560f), new Vector2(900f, 520f));
        UiParts.Button("Primary", flow.Transform, new Vector2(0f, 170f), new Vector2(640f, 140f), first, firstEvent,
            accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);
        UiParts.Button("Secondary", flow.Transform, new Vector2(0f, 0f), new Vector2(640f, 130f), second, secondEvent, primary: false,
            accent: Palette.Cyan);
        UiParts.Button("Home", flow.Transform, new Vector2(0f, -160f), new Vector2(640f, 120f), "HOME", "home_finish", primary: false,
            accent: Palette.TextSoft);
        return flow;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ObjectMultiplyText != null)
            ObjectMultiplyText.Value = UiText.Get("TEXT_GET").ToUpperInvariant() + " X" + Config.Firebase.Diamond.Multiply;
    }

    /// <summary>Fills the screen with the run's result.</summary>
    public void SetInfo(int index, string title, int score, int star, int diamond, SongInfo? suggestSongInfo)
    {
        mStar = star;
        mScore = score;
        mDiamondTarget = 0;
        mDiamondDisplay = diamond;
        mScoreTween?.Kill();
        if (ObjectScore != null)
        {
            var text = ObjectScore;
            mScoreTween = Tweens.ToInt(0, score, 2f, v => text.Value = v.ToString(CultureInfo.InvariantCulture)).SetTarget(this);
        }
        if (ObjectTitle != null) ObjectTitle.Value = (title ?? "").ToUpperInvariant();
        if (ObjectDiamond != null) ObjectDiamond.Value = "+" + diamond.ToString(CultureInfo.InvariantCulture);
        ObjectMultiply?.SetActive(diamond > 0);
        SuggestSong = suggestSongInfo;
        if (SuggestSongText != null) SuggestSongText.Value = suggestSongInfo == null ? "" : "UP NEXT: " + suggestSongInfo.Name.ToUpperInvariant();
        bool flow2 = Config.Firebase.Difficult.EndlessMode && (star >= 3 || IsCompleted(index));
        ObjectFlow1?.SetActive(!flow2);
        ObjectFlow2?.SetActive(flow2);
        if (suggestSongInfo != null) Singleton<GameMgr>.Instance.TrackingSongSuggestShow(suggestSongInfo, "result");
        // Filled while already shown (the gift screen's "next_reward" shows the view before the controller fills it).
        if (IsVisible && !IsFirstActivation) StartStars();
    }

    // Each earned star lights after its delay: 1.0, 1.5 and 2.0 seconds.
    private void StartStars()
    {
        mTimerStars = new Timer?[ObjectStars.Length];
        for (int k = 0; k < ObjectStars.Length; k++)
        {
            UiParts.TintStar(ObjectStars[k], Palette.StarUnlit);
            if (k >= mStar) continue;
            var timer = new Timer();
            timer.SetDuration(1f + 0.5f * k);
            mTimerStars[k] = timer;
        }
    }

    private static bool IsCompleted(int index)
    {
        var songs = Singleton<GameMgr>.Instance.SongManager;
        return songs != null && index >= 0 && index < songs.SongList.Count && songs.IsSongCompleted(index);
    }

    /// <summary>The diamond counter climbs, one a frame, to the multiplied amount.</summary>
    public void SetDiamondTarget(int diamond)
    {
        mDiamondTarget = diamond;
        ObjectMultiply?.SetActive(false);
    }

    public int GetScore() => mScore;

    /// <summary>The score shown (it counts up after <see cref="SetInfo"/>).</summary>
    public string ScoreText => ObjectScore?.Value ?? "";
    /// <summary>The diamond line shown.</summary>
    public string DiamondText => ObjectDiamond?.Value ?? "";
    /// <summary>The title shown.</summary>
    public string TitleText => ObjectTitle?.Value ?? "";

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("YouWin");
        StartStars();
        var game = Singleton<GameMgr>.Instance;
        if (game.MainCamera != null) game.MainCamera.Enabled = false;
        if (Config.Firebase.General.UseRatingScreen) game.ShowRateForUs();
    }

    protected override void Update()
    {
        if (mDiamondDisplay < mDiamondTarget)
        {
            mDiamondDisplay++;
            if (ObjectDiamond != null) ObjectDiamond.Value = "+" + mDiamondDisplay.ToString(CultureInfo.InvariantCulture);
        }
        for (int k = 0; k < mTimerStars.Length; k++)
        {
            var timer = mTimerStars[k];
            if (timer == null) continue;
            timer.Update(Time.DeltaTime);
            if (!timer.JustFinished()) continue;
            UiParts.TintStar(ObjectStars[k], Palette.Gold);
            Tweens.PunchScale(ObjectStars[k].Transform, new Vector3(0.5f, 0.5f, 0f), 0.45f, 8, 0.5f);
        }
        if (Input.BackKeyDown)
        {
            if (ViewKit.AnyPopupVisible) ViewKit.HideLastPopupIfAllowed();
            else
            {
                Singleton<GameMgr>.Instance.TrackingButtonBack("Result");
                ViewKit.SendEvent("home_finish");
            }
        }
    }

    /// <summary>Stars lit so far on the screen.</summary>
    public int StarsShown
    {
        get
        {
            int n = 0;
            for (int k = 0; k < mTimerStars.Length; k++)
                if (mTimerStars[k] is { } t && t.IsDone()) n++;
            return n;
        }
    }
}
