using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The gift screen after a won level: the gift meter fills by one step in a second; a full meter completes a gift,
/// which the player opens ("open_reward", or at once when the configuration makes gifts free) to reveal a new ball
/// spinning in place; the player then plays on with it ("use_reward") or goes on to the result ("next_reward").
/// </summary>
public sealed class Reward : View
{
    public const string VIEW_NAME = "Reward";
    /// <summary>Seconds the meter takes to fill by one step.</summary>
    public const float FILL_TIME = 1f;

    /// <summary>The meter while it fills, with its caption.</summary>
    public GameObject? ObjectRewardFill;
    /// <summary>The completed gift: its caption and the open button.</summary>
    public GameObject? ObjectRewardComplete;
    /// <summary>The closed gift.</summary>
    public GameObject? ItemTrophy;
    /// <summary>The revealed skin: its halo, caption and the use button.</summary>
    public GameObject? ItemBall;
    /// <summary>The parent of the spinning ball.</summary>
    public GameObject? ItemBall3D;
    public ProgressBar? ProgressorReward;
    public GameObject? ButtonNext;
    public RewardAppear? RewardAppear;

    /// <summary>The spinning ball shown, or none before a reveal.</summary>
    public GameObject? mBallUnlock;
    /// <summary>The fill of the meter, or none when no fill runs.</summary>
    public Timer? mTimerEnergy;
    /// <summary>The meter's value before the fill.</summary>
    public float mCurrentValue;

    public Button? ButtonOpen;
    public Button? ButtonUse;
    public Text? MeterCount;
    private Image? mOpenIcon;
    private Transform? mTrophyBox;

    public static Reward Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Reward>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;

        ScreenParts.KeyLabel("Heading", t, new Vector2(0f, 760f), new Vector2(900f, 120f), 90f, "TEXT_GIFT", display: true, color: Palette.Gold);

        var stage = UiParts.Node("Stage", t, new Vector2(0f, 260f), new Vector2(700f, 700f)).Transform;
        var halo = ScreenParts.Icon("Halo", stage, Vector2.Zero, 760f, MenuSprites.Glow, Palette.Magenta.WithAlpha(0.45f));
        halo.PreserveAspect = false;

        var trophy = UiParts.Node("ItemTrophy", stage, Vector2.Zero, new Vector2(420f, 420f));
        view.ItemTrophy = trophy;
        view.mTrophyBox = GiftBox(trophy.Transform).Transform;

        var ball = UiParts.Node("ItemBall", stage, Vector2.Zero, new Vector2(700f, 700f));
        view.ItemBall = ball;
        var rays = UiParts.Node("Rays", ball.Transform, Vector2.Zero, new Vector2(760f, 760f)).AddComponent<Image>();
        rays.Sprite = RewardAppear.Rays;
        rays.Color = Palette.Gold.WithAlpha(0.35f);
        rays.RaycastTarget = false;
        rays.GameObject.AddComponent<RewardAppear.Turn>();
        var ball3D = UiParts.Node("ItemBall3D", ball.Transform, Vector2.Zero, new Vector2(440f, 440f));
        view.ItemBall3D = ball3D;

        view.RewardAppear = RewardAppear.Build("RewardAppear", stage, Palette.Gold);

        // Below the gift: the meter while it fills, the open button once it is full, the use button after a reveal.
        var fill = UiParts.Node("ObjectRewardFill", t, new Vector2(0f, -200f), new Vector2(900f, 300f));
        view.ObjectRewardFill = fill;
        view.ProgressorReward = UiParts.Bar("ProgressorReward", fill.Transform, new Vector2(-30f, 60f), new Vector2(700f, 64f),
            ProgressDirection.LeftToRight, Palette.Gold, Palette.CoralWarm);
        var cap = ScreenParts.Icon("GiftIcon", fill.Transform, new Vector2(360f, 66f), 120f, MenuSprites.Gift, Palette.Gold);
        cap.PreserveAspect = true;
        view.MeterCount = UiParts.Label("MeterCount", fill.Transform, new Vector2(-30f, 60f), new Vector2(400f, 64f), 40f, "", display: true);
        var hint = ScreenParts.KeyLabel("Hint", fill.Transform, new Vector2(0f, -70f), new Vector2(860f, 130f), 44f, "TEXT_GIFT_PROGRESS",
            color: Palette.TextSoft, upperCase: false);
        hint.Wrap = true;

        var complete = UiParts.Node("ObjectRewardComplete", t, new Vector2(0f, -200f), new Vector2(900f, 400f));
        view.ObjectRewardComplete = complete;
        // Drawn before the caption above it: the window's renderer draws the first letter of a button caption as a
        // block when a caption of another size comes just before the button.
        view.ButtonOpen = ScreenParts.IconButton("ButtonOpen", complete.Transform, new Vector2(0f, -60f), new Vector2(720f, 150f),
            "TEXT_OPEN_GIFT", IconSprites.Video, "open_reward", accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        ScreenParts.KeyLabel("Ready", complete.Transform, new Vector2(0f, 110f), new Vector2(880f, 90f), 64f, "TEXT_GIFT_READY",
            display: true, color: Palette.Gold);
        view.mOpenIcon = view.ButtonOpen.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        complete.SetActive(false);

        // The use button belongs with the revealed ball (at canvas y -300), drawn before its caption as the open button is.
        view.ButtonUse = ScreenParts.IconButton("ButtonUse", ball.Transform, new Vector2(0f, -560f), new Vector2(720f, 150f), "TEXT_USE",
            IconSprites.Play, "use_reward", accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);
        view.ButtonUse.GameObject.SetActive(false);
        ScreenParts.KeyLabel("NewBall", ball.Transform, new Vector2(0f, -300f), new Vector2(880f, 90f), 64f, "TEXT_NEW_BALL",
            display: true, color: Palette.Gold);
        ball.SetActive(false);

        view.ButtonNext = ScreenParts.KeyButton("ButtonNext", t, new Vector2(0f, -560f), new Vector2(560f, 130f), "TEXT_NEXT", "next_reward",
            primary: false, accent: Palette.Cyan).GameObject;
        return view;
    }

    // A closed gift box drawn in rounded blocks: body, lid, ribbon and bow.
    private static GameObject GiftBox(Transform parent)
    {
        var box = UiParts.Node("Box", parent, Vector2.Zero, new Vector2(420f, 420f));
        Block("Shadow", box.Transform, new Vector2(0f, -190f), new Vector2(330f, 40f), Color.Black.WithAlpha(0.35f), 20f);
        Block("Body", box.Transform, new Vector2(0f, -55f), new Vector2(320f, 240f), Palette.Magenta, 26f, Palette.MagentaDeep);
        Block("Lid", box.Transform, new Vector2(0f, 90f), new Vector2(370f, 90f), Palette.Coral, 22f, Palette.Magenta);
        Block("RibbonDown", box.Transform, new Vector2(0f, -55f), new Vector2(56f, 240f), Palette.Gold, 6f, Palette.CoralWarm);
        Block("RibbonLid", box.Transform, new Vector2(0f, 90f), new Vector2(64f, 90f), Palette.Gold, 6f);
        var left = Block("BowLeft", box.Transform, new Vector2(-58f, 168f), new Vector2(110f, 64f), Palette.Gold, 30f);
        left.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f);
        var right = Block("BowRight", box.Transform, new Vector2(58f, 168f), new Vector2(110f, 64f), Palette.Gold, 30f);
        right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f);
        Block("Knot", box.Transform, new Vector2(0f, 150f), new Vector2(58f, 58f), Palette.CoralWarm, 29f, Palette.Gold);
        return box;
    }

    private static Image Block(string name, Transform parent, Vector2 position, Vector2 size, Color top, float radius, Color? bottom = null)
    {
        var image = UiParts.Node(name, parent, position, size).AddComponent<Image>();
        image.Gradient = new ImageGradient(top, bottom ?? top);
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;
    private static int ProgressCount => Config.Firebase.Gift.ProgressCount;

    protected override void Awake()
    {
        base.Awake();
        if (ProgressorReward != null) ProgressorReward.Max = ProgressCount;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(VIEW_NAME);
        // The remote configuration may have changed the meter's length or made gifts free since the scene was built.
        if (ProgressorReward != null) ProgressorReward.Max = ProgressCount;
        mOpenIcon?.GameObject.SetActive(!Config.Firebase.General.UseUnlockBallFree);
        if (mTrophyBox != null && ObjectRewardComplete != null && ObjectRewardComplete.ActiveSelf) Wobble();
    }

    protected override void OnHide() => ItemBall3D?.SetActive(false);

    /// <summary>A won level: the meter fills by one step, or, with a count left at the threshold, shows the completed gift.</summary>
    public void IncreaseEnergy()
    {
        var profile = Profile;
        mCurrentValue = profile.RewardProgressCount;
        if (ProgressorReward != null) ProgressorReward.Max = ProgressCount;
        if (profile.RewardProgressCount < ProgressCount)
        {
            mTimerEnergy ??= new Timer();
            mTimerEnergy.SetDuration(FILL_TIME);
            ObjectRewardFill?.SetActive(true);
            ObjectRewardComplete?.SetActive(false);
            ButtonNext?.SetActive(false);
            ShowMeter(mCurrentValue);
        }
        else
        {
            mTimerEnergy = null;
            ObjectRewardFill?.SetActive(false);
            ObjectRewardComplete?.SetActive(true);
            ButtonNext?.SetActive(true);
        }
        ItemTrophy?.SetActive(true);
        ItemBall?.SetActive(false);
        ItemBall3D?.SetActive(false);
        ButtonUse?.GameObject.SetActive(false);
        if (mTrophyBox != null) mTrophyBox.LocalScale = Vector3.One;
    }

    /// <summary>
    /// A skin was unlocked as a gift (<paramref name="ball"/> is its template): on this screen the gift opens and the
    /// skin appears spinning; from the shop only the count changes. Either way one earned gift is used up.
    /// </summary>
    public void OpenReward(Template? ball)
    {
        var game = Singleton<GameMgr>.Instance;
        if (IsVisible)
        {
            if (mBallUnlock != null) Objects.Destroy(mBallUnlock);
            mBallUnlock = null;
            if (ItemBall3D != null)
            {
                var spinner = BallShopSpinner.Build("BallUnlock", ItemBall3D.Transform, Vector2.Zero, 440f);
                spinner.SetStyle(StyleOf(ball));
                mBallUnlock = spinner.GameObject;
                spinner.Transform.LocalScale = new Vector3(0.2f);
                Tweens.Scale(spinner.Transform, 1f, 0.45f).SetEase(Ease.OutBack);
            }
            RewardAppear?.Play();
            ItemTrophy?.SetActive(false);
            ObjectRewardComplete?.SetActive(false);
            ObjectRewardFill?.SetActive(false);
            ItemBall?.SetActive(true);
            ItemBall3D?.SetActive(true);
            ButtonUse?.GameObject.SetActive(true);
            ButtonNext?.SetActive(true);
            game.TrackingButtonClick("Open Reward at Reward Screen");
        }
        else game.TrackingButtonClick("Open Reward at Shop");
        var profile = Profile;
        // A gift opened without one earned (a meter left at its threshold) must not leave the count below zero.
        profile.RewardCompleteCount = Math.Max(0, profile.RewardCompleteCount - 1);
        TrackingMgr.Track1st(TrackingMgr.SHOP_UNLOCK_BALL);
    }

    // The skin style behind a ball template (its index among the collection's templates).
    private static int StyleOf(Template? ball)
    {
        if (ball == null) return 0;
        var templates = Singleton<ShopMgr>.Instance.BallTemplates;
        int style = Array.IndexOf(templates, ball);
        return style < 0 ? 0 : style;
    }

    private void ShowMeter(float value)
    {
        if (ProgressorReward != null) ProgressorReward.Value = value;
        if (MeterCount != null)
            MeterCount.Value = ((int)MathF.Floor(value)).ToString(CultureInfo.InvariantCulture) + " / " + ProgressCount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var timer = mTimerEnergy;
        if (timer == null) return;
        timer.Update(Time.DeltaTime);
        ShowMeter(mCurrentValue + (1f - timer.GetTimePercent()));
        if (!timer.JustFinished()) return;
        mTimerEnergy = null;
        var profile = Profile;
        profile.RewardProgressCount++;
        if (profile.RewardProgressCount >= ProgressCount)
        {
            profile.RewardCompleteCount++;
            profile.RewardProgressCount = 0;
            ObjectRewardFill?.SetActive(false);
            ObjectRewardComplete?.SetActive(true);
            Wobble();
            profile.Save();
            if (Config.Firebase.General.UseUnlockBallFree) Singleton<GameMgr>.Instance.OpenReward();
        }
        else profile.Save();
        ButtonNext?.SetActive(true);
    }

    // The full gift bounces to draw the eye to the open button.
    private void Wobble()
    {
        if (mTrophyBox == null) return;
        Tweens.Kill(mTrophyBox, complete: true);
        Tweens.PunchScale(mTrophyBox, new Vector3(0.12f, 0.12f, 0f), 0.8f, 4, 0.5f);
    }

    /// <summary>True once the continue button can be pressed.</summary>
    public bool CanContinue => ButtonNext != null && ButtonNext.ActiveSelf;

    /// <summary>True while the completed gift waits to be opened.</summary>
    public bool IsComplete => ObjectRewardComplete != null && ObjectRewardComplete.ActiveSelf;

    /// <summary>True once a skin has been revealed.</summary>
    public bool IsBallShown => ItemBall != null && ItemBall.ActiveSelf && mBallUnlock != null;

    /// <summary>The style of the skin revealed last, or -1.</summary>
    public int ShownStyle => mBallUnlock?.GetComponent<BallShopSpinner>()?.Style ?? -1;
}

/// <summary>The reveal effect of the gift screen: a flash ring and sparks flying out, each a short tween.</summary>
public sealed class RewardAppear : Component
{
    private const int SPARKS = 14;
    private Image? mRing;
    private readonly List<Image> mSparks = new();

    /// <summary>How many times the effect has played.</summary>
    public int PlayCount { get; private set; }

    public static RewardAppear Build(string name, Transform parent, Color color)
    {
        var go = UiParts.Node(name, parent, Vector2.Zero, new Vector2(600f, 600f));
        var effect = go.AddComponent<RewardAppear>();
        effect.mRing = ScreenParts.Icon("Ring", go.Transform, Vector2.Zero, 600f, IconSprites.Ring, color.WithAlpha(0f));
        for (int i = 0; i < SPARKS; i++)
        {
            var spark = ScreenParts.Icon("Spark" + i, go.Transform, Vector2.Zero, i % 2 == 0 ? 44f : 30f, MenuSprites.Glow,
                (i % 3 == 0 ? Palette.Cyan : color).WithAlpha(0f));
            effect.mSparks.Add(spark);
        }
        return effect;
    }

    /// <summary>Plays the flash once.</summary>
    public void Play()
    {
        PlayCount++;
        if (mRing != null)
        {
            Tweens.Kill(mRing.Transform, complete: true);
            Tweens.Kill(mRing, complete: true);
            mRing.Transform.LocalScale = new Vector3(0.2f);
            mRing.Color = mRing.Color.WithAlpha(1f);
            Tweens.Scale(mRing.Transform, 1.3f, 0.6f).SetEase(Ease.OutQuad);
            Tweens.Fade(mRing, 0f, 0.6f).SetEase(Ease.InQuad);
        }
        for (int i = 0; i < mSparks.Count; i++)
        {
            var spark = mSparks[i];
            Tweens.Kill(spark.Transform, complete: true);
            Tweens.Kill(spark, complete: true);
            float angle = i * MathF.Tau / mSparks.Count;
            float reach = i % 2 == 0 ? 330f : 250f;
            spark.Transform.LocalPosition = Vector3.Zero;
            spark.Color = spark.Color.WithAlpha(1f);
            Tweens.LocalMove(spark.Transform, new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0f), 0.7f).SetEase(Ease.OutCubic);
            Tweens.Fade(spark, 0f, 0.7f).SetEase(Ease.InQuad);
        }
    }

    private static Sprite? sRays;

    /// <summary>A soft sunburst of twelve rays, white on clear, to tint.</summary>
    public static Sprite Rays => sRays ??= MakeRays(256);

    private static Sprite MakeRays(int size)
    {
        var texture = new Texture2D(size, size, "reward-rays") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size * 2f - 1f, py = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(px * px + py * py);
                float a = MathF.Atan2(py, px);
                float ray = MathF.Max(0f, MathF.Cos(a * 12f));
                ray = MathF.Pow(ray, 3f);
                float fade = Math.Clamp(1f - r, 0f, 1f);
                texture.SetPixel(x, y, Color.White.WithAlpha(ray * fade * fade));
            }
        texture.Apply();
        return new Sprite(texture, "reward-rays");
    }

    /// <summary>Turns its object slowly about the screen's axis.</summary>
    public sealed class Turn : Component
    {
        public float DegreesPerSecond = 12f;

        protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.DeltaTime));
    }
}
