using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The gift screen in thin form: the gift meter fills by one step per won level; a full meter offers the gift
/// ("open_reward"); the continue button ("next_reward") goes on to the result.
/// </summary>
public sealed class Reward : View
{
    public const string VIEW_NAME = "Reward";

    public ProgressBar? Meter;
    public Text? MeterText;
    public Button? ButtonOpen;
    public Button? ButtonNext;
    public Transform? Gift;

    public Timer? mTimerEnergy;
    public int mCurrentValue;

    public static Reward Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Reward>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        UiParts.Label("Heading", t, new Vector2(0f, 700f), new Vector2(960f, 110f), 90f, "GIFT", display: true, color: Palette.Gold);

        var gift = UiParts.Node("Gift", t, new Vector2(0f, 280f), new Vector2(320f, 320f));
        var box = UiParts.Node("Box", gift.Transform, new Vector2(0f, -40f), new Vector2(280f, 220f)).AddComponent<Image>();
        box.Gradient = new ImageGradient(Palette.Magenta, Palette.MagentaDeep);
        box.CornerRadius = 24f;
        box.RaycastTarget = false;
        var lid = UiParts.Node("Lid", gift.Transform, new Vector2(0f, 90f), new Vector2(320f, 70f)).AddComponent<Image>();
        lid.Gradient = new ImageGradient(Palette.Coral, Palette.Magenta);
        lid.CornerRadius = 18f;
        lid.RaycastTarget = false;
        var ribbon = UiParts.Node("Ribbon", gift.Transform, new Vector2(0f, 0f), new Vector2(46f, 300f)).AddComponent<Image>();
        ribbon.Color = Palette.Gold;
        ribbon.RaycastTarget = false;
        view.Gift = gift.Transform;

        view.Meter = UiParts.Bar("Meter", t, new Vector2(0f, -40f), new Vector2(700f, 40f), ProgressDirection.LeftToRight,
            Palette.Gold, Palette.CoralWarm);
        view.MeterText = UiParts.Label("MeterText", t, new Vector2(0f, -120f), new Vector2(900f, 70f), 48f, "", color: Palette.TextSoft);
        view.ButtonOpen = UiParts.Button("ButtonOpen", t, new Vector2(0f, -320f), new Vector2(640f, 150f), "OPEN GIFT", "open_reward",
            accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ButtonNext = UiParts.Button("ButtonNext", t, new Vector2(0f, -520f), new Vector2(640f, 130f), "CONTINUE", "next_reward",
            primary: false);
        return view;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;

    protected override void Awake()
    {
        base.Awake();
        if (Meter != null) Meter.Max = Config.Firebase.Gift.ProgressCount;
    }

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("Reward");
    }

    /// <summary>A won level fills the gift meter by one step over a second.</summary>
    public void IncreaseEnergy()
    {
        var profile = Profile;
        mCurrentValue = profile.RewardProgressCount;
        if (profile.RewardProgressCount < Config.Firebase.Gift.ProgressCount)
        {
            mTimerEnergy ??= new Timer();
            mTimerEnergy.SetDuration(1f);
            ButtonNext?.GameObject.SetActive(false);
            ButtonOpen?.GameObject.SetActive(false);
        }
        else
        {
            mTimerEnergy = null;
            ButtonOpen?.GameObject.SetActive(true);
            ButtonNext?.GameObject.SetActive(true);
        }
        ShowMeter(mCurrentValue);
    }

    /// <summary>The gift was opened: one filled meter is used up.</summary>
    public void OpenReward(Template? ball)
    {
        var game = Singleton<GameMgr>.Instance;
        game.TrackingButtonClick(IsVisible ? "Open Reward at Reward Screen" : "Open Reward at Shop");
        var profile = Profile;
        profile.RewardCompleteCount = Math.Max(0, profile.RewardCompleteCount - 1);
        TrackingMgr.Track1st(TrackingMgr.SHOP_UNLOCK_BALL);
        ButtonOpen?.GameObject.SetActive(false);
        if (MeterText != null) MeterText.Value = "NEW BALL UNLOCKED!";
    }

    private void ShowMeter(float value)
    {
        if (Meter != null) Meter.Value = value;
        if (MeterText != null)
            MeterText.Value = (int)MathF.Floor(value) + " / " + Config.Firebase.Gift.ProgressCount + " WINS TO THE NEXT BALL";
    }

    protected override void Update()
    {
        var timer = mTimerEnergy;
        if (timer == null) return;
        timer.Update(Time.DeltaTime);
        ShowMeter(mCurrentValue + (1f - timer.GetTimePercent()));
        if (!timer.JustFinished()) return;
        var profile = Profile;
        profile.RewardProgressCount++;
        if (profile.RewardProgressCount >= Config.Firebase.Gift.ProgressCount)
        {
            profile.RewardCompleteCount++;
            profile.RewardProgressCount = 0;
            ButtonOpen?.GameObject.SetActive(true);
            if (MeterText != null) MeterText.Value = "A NEW BALL IS WAITING!";
            if (Config.Firebase.General.UseUnlockBallFree) Singleton<GameMgr>.Instance.OpenReward();
        }
        ButtonNext?.GameObject.SetActive(true);
    }

    /// <summary>True once the continue button can be pressed.</summary>
    public bool CanContinue => ButtonNext != null && ButtonNext.GameObject.ActiveSelf;
}
