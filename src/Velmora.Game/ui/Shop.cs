using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;

namespace Velmora.Game.UI;

/// <summary>
/// The shop: the ball skins as a sideways strip in a three-row zigzag, the ball in use spinning above it, and below
/// either a hint of how many wins the next ball needs or, with gifts earned, the unlock button with their count. Only
/// an unlocked skin can be chosen; a locked one shakes.
/// </summary>
public sealed class Shop : View
{
    public const string VIEW_NAME = "Shop";
    public const string EVENT_BACK = "shop_back";
    /// <summary>Offsets of an item's button: up, down, or to the side, by its position in the list.</summary>
    public const float BUTTON_OFFSET_X = 200f, BUTTON_OFFSET_Y = 330f;
    /// <summary>Width one group of three items takes along the strip.</summary>
    public const float GROUP_WIDTH = 2f * BUTTON_OFFSET_X;
    /// <summary>Space before the first and after the last item.</summary>
    public const float STRIP_PADDING = 70f;
    public const float STRIP_HEIGHT = 1040f;
    /// <summary>Seconds an unlocked item takes to scroll into the middle.</summary>
    public const float SCROLL_TIME = 0.5f;

    public ShopMgr? ShopMgr;
    public RectTransform? ObjectContainer;
    public ScrollRect? Scroll;
    public GameObject? ButtonUnlock;
    public GameObject? ButtonUnlockBadge;
    public GameObject? ObjectHint;
    public BallShopSpinner? Preview;

    public readonly List<BallShop> mBallShop = new();
    public List<BallShopInfo> mBallInfo = new();

    private LocalizedText? mHintText;

    public static Shop Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<Shop>();
        view.Transition = ViewTransition.SlideUp;
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;

        ScreenParts.RoundIconButton("ButtonBack", t, new Vector2(-440f, 850f), 110f, IconSprites.Back, Palette.TextSoft, EVENT_BACK);
        ScreenParts.KeyLabel("Title", t, new Vector2(0f, 850f), new Vector2(640f, 100f), 72f, "TEXT_SHOP", display: true);

        var stage = UiParts.Node("Preview", t, new Vector2(0f, 640f), new Vector2(320f, 320f)).Transform;
        var halo = ScreenParts.Icon("Halo", stage, Vector2.Zero, 420f, MenuSprites.Glow, Palette.Cyan.WithAlpha(0.35f));
        halo.PreserveAspect = false;
        view.Preview = BallShopSpinner.Build("Ball", stage, Vector2.Zero, 280f);
        ScreenParts.KeyLabel("InUse", t, new Vector2(0f, 470f), new Vector2(500f, 50f), 36f, "TEXT_IN_USE", color: Palette.Cyan);

        var viewport = UiParts.Node("Strip", t, new Vector2(0f, -90f), new Vector2(Canvas.ReferenceWidth, STRIP_HEIGHT));
        var container = UiParts.Node("ObjectContainer", viewport.Transform, Vector2.Zero, new Vector2(Canvas.ReferenceWidth, STRIP_HEIGHT));
        var content = RectTransform.Of(container);
        content.Place(new Vector2(0f, 0.5f), new Vector2(Canvas.ReferenceWidth, STRIP_HEIGHT), Vector2.Zero, new Vector2(0f, 0.5f));
        view.ObjectContainer = content;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        view.Scroll = scroll;

        var hint = UiParts.Node("ObjectHint", t, new Vector2(0f, -690f), new Vector2(900f, 120f));
        var pill = hint.AddComponent<Image>();
        pill.Color = Color.White.WithAlpha(0.08f);
        pill.CornerRadius = 60f;
        pill.RaycastTarget = false;
        ScreenParts.Icon("Gift", hint.Transform, new Vector2(-390f, 0f), 72f, MenuSprites.Gift, Palette.Gold);
        var hintLabel = ScreenParts.KeyLabel("Label", hint.Transform, new Vector2(40f, 0f), new Vector2(760f, 110f), 44f, "TEXT_SHOP_HINT_01",
            color: Palette.TextSoft, upperCase: false);
        hintLabel.BestFit = true;
        hintLabel.MinFontSize = 28f;
        view.mHintText = hintLabel.GetComponent<LocalizedText>();
        view.ObjectHint = hint;

        var unlock = ScreenParts.IconButton("ButtonUnlock", t, new Vector2(0f, -690f), new Vector2(600f, 150f), "TEXT_UNLOCK", MenuSprites.Gift,
            "open_reward", accent: Palette.Gold, accentDeep: Palette.CoralWarm);
        view.ButtonUnlock = unlock.GameObject;
        view.ButtonUnlockBadge = Badge.Build("ButtonUnlockBadge", unlock.Transform, new Vector2(290f, 66f)).GameObject;
        view.ButtonUnlockBadge.SetActive(true);
        unlock.GameObject.SetActive(false);
        return view;
    }

    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;
    private static GameMgr Game => Singleton<GameMgr>.Instance;

    /// <summary>Makes one item per skin, once; a later call (the profile was cleared) only takes the new list.</summary>
    public void CreateItems(List<BallShopInfo> balls)
    {
        ArgumentNullException.ThrowIfNull(balls);
        mBallInfo = balls;
        if (ObjectContainer == null) return;
        for (int i = mBallShop.Count; i < balls.Count; i++)
        {
            var item = BallShop.Build("BallShop" + i, ObjectContainer.Transform, new Vector2(ItemX(i), 0f));
            int index = i;
            var button = item.GetComponentInChildren<Button>(includeInactive: true);
            if (button != null)
            {
                button.OnClick += () => Select(index);
                // Named after its skin, so tools can tell the strip's buttons apart.
                button.GameObject.Name = "Skin:" + balls[i].ID;
            }
            mBallShop.Add(item);
        }
        float width = STRIP_PADDING;
        for (int i = 0; i < mBallShop.Count; i++) width = MathF.Max(width, ItemX(i) + ButtonOffset(i).X + BallShop.SIZE * 0.5f + STRIP_PADDING);
        ObjectContainer.SetWidth(MathF.Max(width, Canvas.ReferenceWidth));
        Sync();
    }

    // Centre of item i along the strip: a group of three shares one column pair.
    private static float ItemX(int i) => STRIP_PADDING + BallShop.SIZE * 0.5f + (i / 3) * GROUP_WIDTH;

    /// <summary>Where item i's button sits in its item: up, down, then to the side.</summary>
    public static Vector2 ButtonOffset(int i) => (i % 3) switch
    {
        0 => new Vector2(0f, BUTTON_OFFSET_Y),
        1 => new Vector2(0f, -BUTTON_OFFSET_Y),
        _ => new Vector2(BUTTON_OFFSET_X, 0f),
    };

    protected override void OnShow()
    {
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen(VIEW_NAME);
        Sync();
        int index = GetBallIndexById(Profile.BallID);
        if (index < mBallShop.Count && !mBallShop[index].IsLocked()) mBallShop[index].Select();
        ShowPreview(Profile.BallID);
        ScrollTo(index, 0f);
        foreach (var item in mBallShop)
            if (item.IsLocked()) item.DoShake();
        TrackingMgr.Track1st(TrackingMgr.SHOP);
    }

    protected override void OnHide()
    {
        foreach (var item in mBallShop) item.StopShake();
    }

    /// <summary>Brings every item and the hint in line with the profile (only while the shop is shown).</summary>
    public void Sync()
    {
        if (!IsVisible) return;
        var profile = Profile;
        for (int i = 0; i < mBallShop.Count && i < mBallInfo.Count; i++)
        {
            var item = mBallShop[i];
            var button = item.GetButtonTransform();
            if (button != null && !Tweens.IsTweening(button)) button.LocalPosition = new Vector3(ButtonOffset(i), 0f);
            item.SetStyle(SpriteOf(i));
            if (mBallInfo[i].Locked)
            {
                bool wasLocked = item.IsLocked();
                item.Lock();
                if (!wasLocked) item.DoShake();
            }
            else item.Unlock();
            if (mBallInfo[i].ID == profile.BallID) item.Select();
            else item.UnSelect();
        }
        int earned = profile.RewardCompleteCount;
        if (earned <= 0)
        {
            int remaining = Config.Firebase.Gift.ProgressCount - profile.RewardProgressCount;
            if (mHintText != null)
            {
                mHintText.Key = remaining > 1 ? "TEXT_SHOP_HINT_01" : "TEXT_SHOP_HINT_02";
                mHintText.SetArgument(remaining);
            }
            ObjectHint?.SetActive(Game.GetLockedBall() > 0);
            ButtonUnlock?.SetActive(false);
        }
        else
        {
            ButtonUnlock?.SetActive(true);
            ButtonUnlockBadge?.SetActive(true);
            ButtonUnlockBadge?.GetComponent<Badge>()?.SetBadge(earned);
            ObjectHint?.SetActive(false);
        }
    }

    private Sprite? SpriteOf(int index)
    {
        var sprites = (ShopMgr ?? Singleton<ShopMgr>.Instance).BallSprites;
        return index < sprites.Length ? sprites[index] : null;
    }

    /// <summary>A tap on item <paramref name="index"/>: a locked skin shakes, the skin in use stays, any other becomes the ball in use.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= mBallShop.Count || index >= mBallInfo.Count) return;
        var item = mBallShop[index];
        var button = item.GetButtonTransform();
        if (item.IsLocked())
        {
            if (button == null) return;
            Tweens.Kill(button, complete: true);
            Tweens.ShakePosition(button, 1f, new Vector3(10f, 10f, 0f), 10, 90f, snapping: false, fadeOut: true);
            return;
        }
        if (item.IsSelected()) return;
        var profile = Profile;
        int previous = GetBallIndexById(profile.BallID);
        if (previous < mBallShop.Count) mBallShop[previous].UnSelect();
        item.Select();
        profile.BallID = mBallInfo[index].ID;
        Game.RefreshSkin();
        profile.Save();
        ShowPreview(profile.BallID);
        if (button == null) return;
        Tweens.Kill(button, complete: true);
        Tweens.PunchScale(button, new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 2, 0f);
    }

    /// <summary>A skin was just unlocked: it becomes the ball in use, shakes for a while and scrolls into the middle (only while shown).</summary>
    public void UnlockBall(string id)
    {
        if (!IsVisible) return;
        int selected = GetBallSelected();
        if (selected >= 0) mBallShop[selected].UnSelect();
        int index = GetBallIndexById(id);
        if (index >= mBallShop.Count) return;
        var item = mBallShop[index];
        item.Unlock();
        item.Select();
        Profile.BallID = id;
        Profile.Save();
        ShowPreview(id);
        var button = item.GetButtonTransform();
        if (button != null)
        {
            Tweens.Kill(button, complete: true);
            Tweens.ShakePosition(button, 10f, new Vector3(10f, 10f, 0f), 10, 90f, snapping: false, fadeOut: false);
        }
        ScrollTo(index, SCROLL_TIME);
    }

    /// <summary>
    /// Where the strip's left edge goes so that an item at <paramref name="itemX"/> sits in the middle of the visible width
    /// <paramref name="visible"/>, kept within the strip of width <paramref name="strip"/> (0 when the strip is narrower).
    /// </summary>
    public static float ScrollTarget(float itemX, float visible, float strip) => MathF.Min(0f, MathF.Max(visible - strip, visible * 0.5f - itemX));

    private void ScrollTo(int index, float duration)
    {
        if (ObjectContainer == null || Scroll == null || index < 0 || index >= mBallShop.Count) return;
        var viewport = ObjectContainer.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (viewport == null) return;
        var item = RectTransform.Of(mBallShop[index].GameObject);
        float x = item.AnchoredPosition.X + (mBallShop[index].GetButtonTransform()?.LocalPosition.X ?? 0f);
        float target = ScrollTarget(x, viewport.Size.X, ObjectContainer.Size.X);
        Scroll.ScrollContentTo(new Vector2(target, ObjectContainer.AnchoredPosition.Y), duration);
    }

    private void ShowPreview(string id)
    {
        if (Preview == null) return;
        var balls = ShopMgr ?? Singleton<ShopMgr>.Instance;
        int index = balls.GetBallIndexById(id);
        int style = index < balls.mBallShop.Count ? balls.mBallShop[index].Style : 0;
        if (Preview.Style != style) Preview.SetStyle(style);
    }

    /// <summary>Position of <paramref name="id"/> in the strip's list, 0 when absent.</summary>
    public int GetBallIndexById(string? id)
    {
        for (int i = 0; i < mBallInfo.Count; i++)
            if (mBallInfo[i].ID == id) return i;
        return 0;
    }

    /// <summary>Position of the first selected item, or -1.</summary>
    public int GetBallSelected()
    {
        for (int i = 0; i < mBallShop.Count; i++)
            if (mBallShop[i].IsSelected()) return i;
        return -1;
    }

    /// <summary>The hint's text as shown, for tools and tests.</summary>
    public string HintText => ObjectHint?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";
}
