using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>
/// The HUD of a running level: score, combo praise, endless badge, life icons, progress bar with stars, the
/// touch-to-play hint and the pause button. It holds no rules; the controller pushes the numbers in, and the HUD
/// calls back for pause, resume and the tutorial.
/// </summary>
public sealed class Ingame : View
{
    /// <summary>Name of the view in the view graph.</summary>
    public const string VIEW_NAME = "Ingame";
    /// <summary>Canvas distance between two life icons.</summary>
    public const float LIFE_SPACING = 80f;
    /// <summary>Height of the life row below its container.</summary>
    public const float LIFE_Y = -110f;
    /// <summary>Edge length of a life icon.</summary>
    public const float LIFE_SIZE = 66f;
    /// <summary>Seconds the endless badge stays, fading out.</summary>
    public const float ENDLESS_TIME = 3f;
    /// <summary>Where score and praise sit when a single life is configured (no life row).</summary>
    public static readonly Vector3 SCORE_POSITION_ONE_LIFE = new(0f, 870f, 0f), COMBO_POSITION_ONE_LIFE = new(0f, 750f, 0f);
    /// <summary>Where score and praise sit below the life row.</summary>
    public static readonly Vector3 SCORE_POSITION = new(0f, 720f, 0f), COMBO_POSITION = new(0f, 600f, 0f);
    private static readonly Vector3 ENDLESS_BELOW_COMBO = new(0f, -125f, 0f);

    public GameObject? ObjectTutorial;
    public Transform? TextScoreContainer;
    /// <summary>The score, counting up to each new value.</summary>
    public ScoreCounter? TextScore;
    public Text? TextCombo;
    public Text? TextEndless;
    public Transform? ComboContainer;
    public Transform? EndLessContainer;
    public Transform? ObjectLifeContainer;
    /// <summary>Builds one life icon and one life-icon background.</summary>
    public Template? ObjectLife, ObjectLifeBg;
    public IngameProgress? IngameProgress;
    /// <summary>The pause button (it opens the "GiveUp" popup, the pause screen).</summary>
    public Button? ButtonGiveUp;

    public Image[] ImageLife = [];
    public Image[] ImageLifeBg = [];

    private readonly Timer mTimerEndlessFade = new();
    private string[]? mComboText;
    // The praise lines in upper case, made when the texts change rather than on each catch.
    private string[] mComboUpper = [];
    private NumberedTexts? mComboPlus, mComboBonus, mEndlessTexts;
    // Combos up to this have their praise line made ahead; longer ones are made once as they come.
    private const int PREPARED_COMBOS = 256;
    private Image? mEndlessPill;
    private Action? mOnTextsChanged;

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
        view.ObjectLife = static () => LifeIcon("Life");
        view.ObjectLifeBg = static () => LifeIcon("LifeBg");

        var score = UiParts.Node("Score", t, new Vector2(SCORE_POSITION.X, SCORE_POSITION.Y), new Vector2(900f, 170f));
        view.TextScoreContainer = score.Transform;
        view.TextScore = ScoreCounter.Create("TextScore", score.Transform, new Vector2(900f, 170f), 140f, Palette.TextMain);

        var combo = UiParts.Node("Combo", t, new Vector2(COMBO_POSITION.X, COMBO_POSITION.Y), new Vector2(1000f, 110f));
        view.ComboContainer = combo.Transform;
        view.TextCombo = UiParts.Label("TextCombo", combo.Transform, Vector2.Zero, new Vector2(1000f, 110f), 90f, "", display: true,
            color: Palette.Cyan);
        view.TextCombo.Wrap = false;
        view.TextCombo.BestFit = true;
        view.TextCombo.Outline = new TextOutline(Palette.Navy.WithAlpha(0.85f), 4f);

        BuildEndless(view, t);
        view.IngameProgress = BuildProgress(t);
        view.ButtonGiveUp = BuildPauseButton(t);
        // In the lower third, between the horizon and the hoop.
        view.ObjectTutorial = TouchHint.Build(t, new Vector2(0f, -370f));
        return view;
    }

    private static GameObject LifeIcon(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(LIFE_SIZE, LIFE_SIZE), Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        image.CornerRadius = LIFE_SIZE * 0.5f;
        image.RaycastTarget = false;
        return go;
    }

    private static void BuildEndless(Ingame view, Transform parent)
    {
        var badge = UiParts.Node("Endless", parent, new Vector2(0f, COMBO_POSITION.Y + ENDLESS_BELOW_COMBO.Y), new Vector2(520f, 100f));
        view.EndLessContainer = badge.Transform;
        var pill = badge.AddComponent<Image>();
        pill.Gradient = new ImageGradient(Palette.Magenta, Palette.MagentaDeep);
        pill.CornerRadius = 50f;
        pill.RaycastTarget = false;
        view.mEndlessPill = pill;
        view.TextEndless = UiParts.Label("TextEndless", badge.Transform, Vector2.Zero, new Vector2(480f, 90f), 60f, "", display: true);
        view.TextEndless.Wrap = false;
        view.TextEndless.BestFit = true;
        badge.SetActive(false);
    }

    private static IngameProgress BuildProgress(Transform parent)
    {
        var go = UiParts.Node("Progress", parent, new Vector2(470f, 120f), new Vector2(80f, IngameProgress.LENGTH));
        var progress = go.AddComponent<IngameProgress>();
        var backing = UiParts.Node("Backing", go.Transform, Vector2.Zero, new Vector2(34f, IngameProgress.LENGTH + 16f)).AddComponent<Image>();
        backing.Color = Palette.Navy.WithAlpha(0.55f);
        backing.CornerRadius = 17f;
        backing.RaycastTarget = false;
        progress.ProgessBar = UiParts.Bar("Bar", go.Transform, Vector2.Zero, new Vector2(18f, IngameProgress.LENGTH),
            ProgressDirection.BottomToTop, Palette.Magenta, Palette.Cyan);

        progress.Stars = new GameObject[3];
        progress.Bursts = new StarBurst[3];
        for (int i = 0; i < 3; i++)
        {
            float y = IngameProgress.Threshold(i) * IngameProgress.LENGTH - IngameProgress.LENGTH * 0.5f;
            var slot = UiParts.Node("StarSlot" + i, go.Transform, new Vector2(-54f, y), new Vector2(56f, 56f)).Transform;
            progress.Bursts[i] = StarBurst.Create(slot, 110f, Palette.Gold);
            progress.Stars[i] = UiParts.Star("Star" + i, slot, Vector2.Zero, 50f, Palette.StarUnlit);
        }

        var flyer = UiParts.Node("Flyer", go.Transform, new Vector2(0f, -IngameProgress.LENGTH * 0.5f), new Vector2(64f, 64f));
        var halo = UiParts.Fill("Halo", flyer.Transform).AddComponent<Image>();
        halo.Color = Palette.Cyan.WithAlpha(0.3f);
        halo.CornerRadius = 32f;
        halo.RaycastTarget = false;
        var dot = UiParts.Node("Dot", flyer.Transform, Vector2.Zero, new Vector2(36f, 36f)).AddComponent<Image>();
        dot.Color = Color.White;
        dot.CornerRadius = 18f;
        dot.RaycastTarget = false;
        progress.Flyer = flyer.Transform;

        var sound = go.AddComponent<AudioSource>();
        sound.Clip = LoadStarClip();
        progress.StarSound = sound;
        return progress;
    }

    private static AudioClip? LoadStarClip()
    {
        string path = Path.Combine(AppPaths.Packaged, "Audios", "Sfx", "star.wav");
        try { return File.Exists(path) ? AudioClip.FromFile(path) : null; }
        catch (Exception e)
        {
            EngineLog.Warning("HUD: star sound not loaded: " + e.Message);
            return null;
        }
    }

    private static Button BuildPauseButton(Transform parent)
    {
        var go = UiParts.Node("ButtonGiveUp", parent, new Vector2(-452f, 852f), new Vector2(120f, 120f));
        var face = go.AddComponent<Image>();
        face.Color = Palette.Navy.WithAlpha(0.6f);
        face.CornerRadius = 60f;
        var rim = UiParts.Fill("Rim", go.Transform).AddComponent<Image>();
        rim.Color = Color.White.WithAlpha(0.45f);
        rim.CornerRadius = 60f;
        rim.OutlineWidth = 4f;
        rim.RaycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = UiParts.Node(side < 0 ? "BarLeft" : "BarRight", go.Transform, new Vector2(side * 14f, 0f), new Vector2(14f, 46f))
                .AddComponent<Image>();
            bar.Color = Palette.TextMain;
            bar.CornerRadius = 5f;
            bar.RaycastTarget = false;
        }
        return go.AddComponent<Button>();
    }

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        base.Awake();
        if (ButtonGiveUp != null) ButtonGiveUp.OnClick += OnPauseClick;
        ApplyLifeLayout();
        FillComboText();
        // Effects of play hand their tweens back to the kit; a few ready from the start keep the first ones garbage-free too.
        Tweens.Reserve(16);
        // The profile's language is applied after the scene is built, so the praise words follow the texts.
        Localization.TextsChanged += mOnTextsChanged ??= FillComboText;
        SetCombo(0, false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mOnTextsChanged != null) Localization.TextsChanged -= mOnTextsChanged;
    }

    // With a single life there is no life row, so score and praise move up into its place. The remote configuration
    // can arrive after the scene is built, so each level set-up looks again.
    private void ApplyLifeLayout()
    {
        bool single = Config.Firebase.Life.Max == 1;
        if (TextScoreContainer != null) TextScoreContainer.LocalPosition = single ? SCORE_POSITION_ONE_LIFE : SCORE_POSITION;
        var combo = single ? COMBO_POSITION_ONE_LIFE : COMBO_POSITION;
        if (ComboContainer != null) ComboContainer.LocalPosition = combo;
        if (EndLessContainer != null) EndLessContainer.LocalPosition = combo + ENDLESS_BELOW_COMBO;
    }

    private void FillComboText()
    {
        mComboText =
        [
            "NONE",
            HudText.Get("TEXT_GREAT"), HudText.Get("TEXT_AWESOME"), HudText.Get("TEXT_BRAVO"),
            HudText.Get("TEXT_FANTASTIC"), HudText.Get("TEXT_SUPERB"), HudText.Get("TEXT_INCREDIBLE"),
        ];
        mComboUpper = Array.ConvertAll(mComboText, w => w.ToUpperInvariant());
        string top = mComboUpper[^1];
        mComboPlus = new NumberedTexts(top + " +", "", PREPARED_COMBOS);
        mComboBonus = new NumberedTexts(top + " +", " BONUS", PREPARED_COMBOS);
        mEndlessTexts = new NumberedTexts(HudText.Get("TEXT_ENDLESS") + " X", "", 16);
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

    // ---------------------------------------------------------------- what the controller calls

    /// <summary>The score; the label counts up to it.</summary>
    public void SetScore(int score) => TextScore?.SetValue(score);

    /// <summary>The praise line for a combo; a frenzy catch shows its bonus.</summary>
    public void SetCombo(int combo, bool isFrenzy)
    {
        var words = mComboUpper;
        if (mComboText == null || mComboPlus == null || mComboBonus == null || TextCombo == null) return;
        int length = words.Length;
        string text;
        if (combo < 1) text = "";
        else if (isFrenzy)
        {
            int step = Config.Firebase.Gift.FrenzyCombo;
            int bonus = step == 0 ? 0 : step * ((combo - length) / step);
            text = mComboBonus.Get(bonus);
        }
        else if (combo < length) text = words[combo];
        else text = mComboPlus.Get(combo - length + 1);
        TextCombo.Value = text;
        TextCombo.Color = isFrenzy ? Palette.Gold : Palette.Cyan;
        if (ComboContainer != null)
        {
            Tweens.Kill(ComboContainer, complete: true);
            Tweens.PunchScale(ComboContainer, new Vector3(0.5f, 0.5f, 0.5f), 0.3f, 10, 0f).SetEase(Ease.OutSine).Release();
        }
    }

    /// <summary>Shows the endless badge for 3 seconds, fading out.</summary>
    public void SetEndless(int speed)
    {
        if (TextEndless == null || EndLessContainer == null) return;
        TextEndless.Value = mEndlessTexts?.Get(speed) ?? HudText.Get("TEXT_ENDLESS") + " X" + speed.ToString(CultureInfo.InvariantCulture);
        EndLessContainer.GameObject.SetActive(true);
        mTimerEndlessFade.SetDuration(ENDLESS_TIME);
        ApplyEndlessAlpha(1f);
    }

    /// <summary>Forwards to the progress bar; exactly 0 also takes the stars back.</summary>
    public void SetProgress(float value) => IngameProgress?.SetProgress(value);

    /// <summary>Creates the life icons once (for two lives or more) and paints them with the ball skin in use.</summary>
    public void InitLife(Sprite? ballSprite)
    {
        ApplyLifeLayout();
        int max = Config.Firebase.Life.Max;
        if (max < 2 || ObjectLifeContainer == null) return;
        if (ImageLife.Length == 0)
        {
            ImageLifeBg = CreateLifeRow(ObjectLifeBg, "LifeBg", max);
            ImageLife = CreateLifeRow(ObjectLife, "Life", max);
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

    private Image[] CreateLifeRow(Template? template, string name, int max)
    {
        var row = new Image[max];
        float x0 = (1 - max) * LIFE_SPACING * 0.5f;
        for (int k = 0; k < max; k++)
        {
            var go = Objects.Instantiate(template ?? (() => LifeIcon(name)), ObjectLifeContainer);
            go.Name = name + k;
            go.Transform.LocalPosition = new Vector3(x0 + LIFE_SPACING * k, LIFE_Y, 0f);
            row[k] = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        }
        return row;
    }

    /// <summary>Shows the first <paramref name="count"/> life icons; lost ones stay as faint silhouettes.</summary>
    public void SetLife(int count)
    {
        if (Config.Firebase.Life.Max < 2) return;
        for (int k = 0; k < ImageLife.Length; k++)
        {
            var icon = ImageLife[k].GameObject;
            bool on = k < count;
            if (icon.ActiveSelf && !on && IsVisible && k < ImageLifeBg.Length)
            {
                var bg = ImageLifeBg[k].Transform;
                Tweens.Kill(bg, complete: true);
                Tweens.PunchScale(bg, new Vector3(0.35f, 0.35f, 0f), 0.3f, 8, 0.5f).Release();
            }
            icon.SetActive(on);
        }
    }

    /// <summary>Shows the touch-to-play hint.</summary>
    public void ShowTutorial() => ObjectTutorial?.SetActive(true);

    /// <summary>Hides the touch-to-play hint.</summary>
    public void HideTutorial() => ObjectTutorial?.SetActive(false);

    /// <summary>Shows or hides the pause button.</summary>
    public void SetPauseButton(bool value) => ButtonGiveUp?.GameObject.SetActive(value);

    /// <summary>Stars reached by the progress bar.</summary>
    public int GetStars() => IngameProgress?.GetStars() ?? 0;

    // ---------------------------------------------------------------- what is shown (for tools and tests)

    /// <summary>The score the label shows once its count-up has landed.</summary>
    public string ScoreText => TextScore?.Target.ToString(CultureInfo.InvariantCulture) ?? "";
    /// <summary>The praise line shown.</summary>
    public string ComboText => TextCombo?.Value ?? "";
    /// <summary>The endless badge's text ("" while it is hidden).</summary>
    public string EndlessText => EndLessContainer != null && EndLessContainer.GameObject.ActiveSelf && TextEndless != null ? TextEndless.Value : "";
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
    /// <summary>True while the touch-to-play hint is up.</summary>
    public bool IsTutorialShown => ObjectTutorial != null && ObjectTutorial.ActiveSelf;
    /// <summary>True while the pause button is up.</summary>
    public bool IsPauseButtonShown => ButtonGiveUp != null && ButtonGiveUp.GameObject.ActiveSelf;

    // ---------------------------------------------------------------- pause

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
        if (EndLessContainer != null && EndLessContainer.GameObject.ActiveSelf)
        {
            mTimerEndlessFade.Update(Time.DeltaTime);
            if (mTimerEndlessFade.IsDone()) EndLessContainer.GameObject.SetActive(false);
            else ApplyEndlessAlpha(mTimerEndlessFade.GetTimePercent());
        }
        // The pad's Start pauses and resumes as the back key does.
        if (Input.BackKeyDown || Input.PauseDown) OnBackKey();
    }

    private void ApplyEndlessAlpha(float alpha)
    {
        if (TextEndless != null) TextEndless.Color = Color.White.WithAlpha(alpha);
        if (mEndlessPill != null) mEndlessPill.Color = Color.White.WithAlpha(alpha * 0.9f);
    }

    private void OnBackKey()
    {
        var game = Game;
        if (game.IsTutorial())
        {
            // As the popup's OK would: the popup goes with the tutorial, so it cannot cover the level that follows.
            if (ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME)) ViewKit.HidePopup(PopupTutorial.POPUP_NAME);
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
