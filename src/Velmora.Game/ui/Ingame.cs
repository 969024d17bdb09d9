using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The HUD of a running level: score, combo praise, endless banner, life icons, progress bar with stars, the
/// touch-to-play hint and the pause button. It holds no rules; the controller pushes the numbers in.
/// </summary>
public sealed class Ingame : View
{
    /// <summary>Name of the view in the view graph.</summary>
    public const string VIEW_NAME = "Ingame";
    /// <summary>Canvas distance between two life icons.</summary>
    public const float LIFE_SPACING = 80f;
    /// <summary>Height of the life row below its container.</summary>
    public const float LIFE_Y = -110f;
    /// <summary>Where score and praise sit when a single life is configured (no life row).</summary>
    public static readonly Vector3 SCORE_POSITION_ONE_LIFE = new(0f, 870f, 0f), COMBO_POSITION_ONE_LIFE = new(0f, 750f, 0f);

    public GameObject? ObjectTutorial;
    public Transform? TextScoreContainer;
    public Text? TextScore;
    public Text? TextCombo;
    public Text? TextEndless;
    public Transform? ComboContainer;
    public Transform? EndLessContainer;
    public Transform? ObjectLifeContainer;
    public IngameProgress? IngameProgress;
    public Button? ButtonGiveUp;
    /// <summary>The hint's moving finger.</summary>
    public Transform? TutorialFinger;

    public Image[] ImageLife = [];
    public Image[] ImageLifeBg = [];

    private readonly Timer mTimerEndlessFade = new();
    private string[]? mComboText;
    private float mFingerTime;

    /// <summary>Builds the HUD under the canvas.</summary>
    public static Ingame Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Ingame>();
        view.Layer = "hud";
        view.Transition = ViewTransition.None;
        var content = UiParts.Fill("Content", root.Transform);
        content.AddComponent<HudRumble>();
        var t = content.Transform;

        view.ObjectLifeContainer = UiParts.Node("Lives", t, new Vector2(0f, 960f), new Vector2(600f, 10f)).Transform;

        var score = UiParts.Node("Score", t, new Vector2(0f, 720f), new Vector2(900f, 170f));
        view.TextScoreContainer = score.Transform;
        view.TextScore = UiParts.Label("TextScore", score.Transform, Vector2.Zero, new Vector2(900f, 170f), 140f, "0", display: true);

        var combo = UiParts.Node("Combo", t, new Vector2(0f, 600f), new Vector2(1000f, 110f));
        view.ComboContainer = combo.Transform;
        view.TextCombo = UiParts.Label("TextCombo", combo.Transform, Vector2.Zero, new Vector2(1000f, 110f), 90f, "", display: true,
            color: Palette.Cyan);

        var endless = UiParts.Node("Endless", t, new Vector2(0f, 470f), new Vector2(900f, 90f));
        view.EndLessContainer = endless.Transform;
        view.TextEndless = UiParts.Label("TextEndless", endless.Transform, Vector2.Zero, new Vector2(900f, 90f), 72f, "", display: true,
            color: Palette.Magenta);
        endless.SetActive(false);

        view.IngameProgress = BuildProgress(t);

        view.ButtonGiveUp = BuildPauseButton(t);

        view.ObjectTutorial = BuildHint(t, out view.TutorialFinger);
        view.ObjectTutorial.SetActive(false);
        return view;
    }

    private static IngameProgress BuildProgress(Transform parent)
    {
        var go = UiParts.Node("Progress", parent, new Vector2(470f, 120f), new Vector2(80f, IngameProgress.LENGTH));
        var progress = go.AddComponent<IngameProgress>();
        progress.ProgessBar = UiParts.Bar("Bar", go.Transform, Vector2.Zero, new Vector2(18f, IngameProgress.LENGTH),
            ProgressDirection.BottomToTop, Palette.Magenta, Palette.Cyan);
        var flyer = UiParts.Node("Flyer", go.Transform, new Vector2(0f, -IngameProgress.LENGTH * 0.5f), new Vector2(38f, 38f));
        var dot = flyer.AddComponent<Image>();
        dot.Color = Color.White;
        dot.CornerRadius = 19f;
        dot.RaycastTarget = false;
        var halo = UiParts.Node("Halo", flyer.Transform, Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        halo.Color = Palette.Cyan.WithAlpha(0.3f);
        halo.CornerRadius = 32f;
        halo.RaycastTarget = false;
        progress.Flyer = flyer.Transform;
        progress.Stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float y = IngameProgress.Threshold(i) * IngameProgress.LENGTH - IngameProgress.LENGTH * 0.5f;
            progress.Stars[i] = UiParts.Star("Star" + i, go.Transform, new Vector2(-52f, y), 48f, Palette.StarUnlit);
        }
        return progress;
    }

    private static Button BuildPauseButton(Transform parent)
    {
        var button = UiParts.Button("ButtonGiveUp", parent, new Vector2(-440f, 860f), new Vector2(120f, 120f), "", primary: false,
            accent: Palette.TextSoft);
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = UiParts.Node("PauseBar" + side, button.Transform, new Vector2(side * 16f, 0f), new Vector2(16f, 52f)).AddComponent<Image>();
            bar.Color = Palette.TextMain;
            bar.CornerRadius = 6f;
            bar.RaycastTarget = false;
        }
        return button;
    }

    private static GameObject BuildHint(Transform parent, out Transform finger)
    {
        var hint = UiParts.Node("ObjectTutorial", parent, new Vector2(0f, -520f), new Vector2(900f, 300f));
        var track = UiParts.Node("Track", hint.Transform, new Vector2(0f, 40f), new Vector2(560f, 10f)).AddComponent<Image>();
        track.Color = Palette.Cyan.WithAlpha(0.45f);
        track.CornerRadius = 5f;
        track.RaycastTarget = false;
        var dot = UiParts.Node("Finger", hint.Transform, new Vector2(0f, 40f), new Vector2(72f, 72f));
        var image = dot.AddComponent<Image>();
        image.Color = Palette.TextMain;
        image.CornerRadius = 36f;
        image.RaycastTarget = false;
        var ring = UiParts.Node("Ring", dot.Transform, Vector2.Zero, new Vector2(110f, 110f)).AddComponent<Image>();
        ring.Color = Palette.Cyan;
        ring.CornerRadius = 55f;
        ring.OutlineWidth = 5f;
        ring.RaycastTarget = false;
        finger = dot.Transform;
        UiParts.Label("Caption", hint.Transform, new Vector2(0f, -80f), new Vector2(900f, 70f), 48f, "HOLD AND DRAG TO PLAY", display: true);
        return hint;
    }

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    protected override void Awake()
    {
        base.Awake();
        if (ButtonGiveUp != null) ButtonGiveUp.OnClick += OnPauseClick;
        if (Config.Firebase.Life.Max == 1)
        {
            if (TextScoreContainer != null) TextScoreContainer.LocalPosition = SCORE_POSITION_ONE_LIFE;
            if (ComboContainer != null) ComboContainer.LocalPosition = COMBO_POSITION_ONE_LIFE;
        }
        mComboText =
        [
            "NONE",
            UiText.Get("TEXT_GREAT"), UiText.Get("TEXT_AWESOME"), UiText.Get("TEXT_BRAVO"),
            UiText.Get("TEXT_FANTASTIC"), UiText.Get("TEXT_SUPERB"), UiText.Get("TEXT_INCREDIBLE"),
        ];
        SetCombo(0, false);
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("Ingame");
        if (Camera.Main is { } cam) cam.Fog = true;
        SetPauseButton(Config.Firebase.General.UsePauseButton && !Singleton<ProfileMgr>.Instance.FirstLaunch);
    }

    protected override void OnHide()
    {
        if (Camera.Main is { } cam) cam.Fog = false;
    }

    /// <summary>The score as a decimal number.</summary>
    public void SetScore(int score)
    {
        if (TextScore != null) TextScore.Value = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The praise line for a combo; a frenzy catch shows its bonus.</summary>
    public void SetCombo(int combo, bool isFrenzy)
    {
        var words = mComboText;
        if (words == null || TextCombo == null) return;
        int length = words.Length;
        string text;
        if (combo < 1) text = "";
        else if (isFrenzy)
        {
            int step = Config.Firebase.Gift.FrenzyCombo;
            int bonus = step == 0 ? 0 : step * ((combo - length) / step);
            text = (words[6] + " +" + bonus + " Bonus").ToUpperInvariant();
        }
        else if (combo < length) text = words[combo].ToUpperInvariant();
        else text = (words[6] + " +" + (combo - length + 1)).ToUpperInvariant();
        TextCombo.Value = text;
        TextCombo.Color = isFrenzy ? Palette.Gold : Palette.Cyan;
        if (ComboContainer != null)
        {
            Tweens.Kill(ComboContainer, complete: true);
            Tweens.PunchScale(ComboContainer, new Vector3(0.5f, 0.5f, 0.5f), 0.3f, 10, 0f).SetEase(Ease.OutSine);
        }
    }

    /// <summary>Shows the endless banner for 3 seconds.</summary>
    public void SetEndless(int speed)
    {
        if (TextEndless == null || EndLessContainer == null) return;
        TextEndless.Value = UiText.Get("TEXT_ENDLESS").ToUpperInvariant() + " X" + speed;
        TextEndless.Color = Palette.Magenta;
        EndLessContainer.GameObject.SetActive(true);
        mTimerEndlessFade.SetDuration(3f);
    }

    /// <summary>The current endless banner text ("" when hidden).</summary>
    public string EndlessText => EndLessContainer != null && EndLessContainer.GameObject.ActiveSelf && TextEndless != null ? TextEndless.Value : "";

    /// <summary>Forwards to the progress bar; exactly 0 also takes the stars back.</summary>
    public void SetProgress(float value) => IngameProgress?.SetProgress(value);

    /// <summary>Creates the life icons once (for two lives or more) and paints them with the ball skin in use.</summary>
    public void InitLife(Sprite? ballSprite)
    {
        int max = Config.Firebase.Life.Max;
        if (max < 2 || ObjectLifeContainer == null) return;
        if (ImageLife.Length == 0)
        {
            ImageLifeBg = new Image[max];
            ImageLife = new Image[max];
            float x0 = (1 - max) * LIFE_SPACING * 0.5f;
            for (int row = 0; row < 2; row++)
            {
                for (int k = 0; k < max; k++)
                {
                    var icon = UiParts.Node(row == 0 ? "LifeBg" + k : "Life" + k, ObjectLifeContainer,
                        new Vector2(x0 + LIFE_SPACING * k, LIFE_Y), new Vector2(64f, 64f)).AddComponent<Image>();
                    icon.RaycastTarget = false;
                    icon.PreserveAspect = true;
                    icon.CornerRadius = 32f;
                    if (row == 0) ImageLifeBg[k] = icon; else ImageLife[k] = icon;
                }
            }
        }
        foreach (var bg in ImageLifeBg)
        {
            bg.Sprite = ballSprite;
            bg.Color = Palette.LifeBackground;
        }
        foreach (var life in ImageLife)
        {
            life.Sprite = ballSprite;
            life.Color = ballSprite == null ? Palette.Coral : Color.White;
        }
    }

    /// <summary>Shows the first <paramref name="count"/> life icons; lost ones stay as faint silhouettes.</summary>
    public void SetLife(int count)
    {
        if (Config.Firebase.Life.Max < 2) return;
        for (int k = 0; k < ImageLife.Length; k++) ImageLife[k].GameObject.SetActive(k < count);
    }

    /// <summary>Life icons shown now.</summary>
    public int LivesShown
    {
        get
        {
            int n = 0;
            foreach (var life in ImageLife) if (life.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public void ShowTutorial() => ObjectTutorial?.SetActive(true);
    public void HideTutorial() => ObjectTutorial?.SetActive(false);
    public bool IsTutorialShown => ObjectTutorial != null && ObjectTutorial.ActiveSelf;

    public void SetPauseButton(bool value) => ButtonGiveUp?.GameObject.SetActive(value);
    public bool IsPauseButtonShown => ButtonGiveUp != null && ButtonGiveUp.GameObject.ActiveSelf;

    /// <summary>Stars reached by the progress bar.</summary>
    public int GetStars() => IngameProgress?.GetStars() ?? 0;

    /// <summary>The score text shown.</summary>
    public string ScoreText => TextScore?.Value ?? "";
    /// <summary>The praise line shown.</summary>
    public string ComboText => TextCombo?.Value ?? "";

    private void OnPauseClick()
    {
        var game = Game;
        if (game.IsGamePause()) return;
        game.TrackingButtonClick("Pause at Ingame");
        game.Pause(false);
        ViewKit.ShowPopup(PopupGiveUp.POPUP_NAME);
    }

    protected override void Update()
    {
        if (EndLessContainer != null && EndLessContainer.GameObject.ActiveSelf && TextEndless != null)
        {
            mTimerEndlessFade.Update(Time.DeltaTime);
            if (mTimerEndlessFade.IsDone()) EndLessContainer.GameObject.SetActive(false);
            else TextEndless.Color = Palette.Magenta.WithAlpha(mTimerEndlessFade.GetTimePercent());
        }
        if (ObjectTutorial != null && ObjectTutorial.ActiveSelf && TutorialFinger != null)
        {
            mFingerTime += Time.UnscaledDeltaTime;
            TutorialFinger.LocalPosition = new Vector3(MathF.Sin(mFingerTime * 2.4f) * 240f, 40f, 0f);
        }
        if (Input.BackKeyDown) OnBackKey();
    }

    private void OnBackKey()
    {
        var game = Game;
        if (game.IsTutorial())
        {
            game.HideTutorial();
            return;
        }
        if (!IsPauseButtonShown || !Config.Firebase.General.UsePauseBackKey) return;
        if (!game.IsGamePause())
        {
            game.Pause(false);
            game.TrackingButtonBack("Ingame");
            ViewKit.ShowPopup(PopupGiveUp.POPUP_NAME);
        }
        else
        {
            game.Resume(false);
            game.TrackingButtonBack("Give Up");
            ViewKit.HidePopup(PopupGiveUp.POPUP_NAME);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !IsVisible || !IsPauseButtonShown) return;
        var game = Game;
        if (game.IsGamePause()) return;
        game.Pause(false);
        ViewKit.ShowPopup(PopupGiveUp.POPUP_NAME);
    }
}
