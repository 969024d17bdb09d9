using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// One skin of the shop's strip: a round button (placed at an offset by the shop) with the skin's picture, the
/// selection ring of the ball in use and the lock of a skin still to be won. Locked is "the lock icon is shown",
/// selected is "the ring is shown".
/// </summary>
public sealed class BallShop : Component
{
    /// <summary>Diameter of an item's button.</summary>
    public const float SIZE = 280f;
    /// <summary>Tint of a locked skin's picture.</summary>
    public const string LOCK_TINT = "#303030";
    public const string UNLOCK_TINT = "#FFFFFF";

    public Transform? ButtonTransform;
    public Image? ObjectBall;
    public GameObject? ObjectSelect;
    public GameObject? ObjectLock;

    private Action? mOnShakeDone;

    /// <summary>An item under <paramref name="parent"/> at <paramref name="position"/> (its button starts at the item's centre).</summary>
    public static BallShop Build(string name, Transform parent, Vector2 position)
    {
        var root = UiParts.Node(name, parent, position, new Vector2(SIZE, SIZE));
        RectTransform.Of(root).Place(new Vector2(0f, 0.5f), new Vector2(SIZE, SIZE), position, new Vector2(0.5f, 0.5f));
        var item = root.AddComponent<BallShop>();

        var button = UiParts.Node("Button", root.Transform, Vector2.Zero, new Vector2(SIZE, SIZE));
        var disc = button.AddComponent<Image>();
        disc.Gradient = new ImageGradient(Palette.CardEdge.WithAlpha(0.45f), Palette.Navy.WithAlpha(0.8f));
        disc.CornerRadius = SIZE * 0.5f;
        button.AddComponent<Button>();
        item.ButtonTransform = button.Transform;

        var select = UiParts.Node("ObjectSelect", button.Transform, Vector2.Zero, new Vector2(SIZE + 36f, SIZE + 36f));
        var glow = ScreenParts.Icon("Glow", select.Transform, Vector2.Zero, SIZE + 110f, MenuSprites.Glow, Palette.Cyan.WithAlpha(0.55f));
        glow.PreserveAspect = false;
        var ring = UiParts.Fill("Ring", select.Transform).AddComponent<Image>();
        ring.Color = Palette.Cyan;
        ring.CornerRadius = (SIZE + 36f) * 0.5f;
        ring.OutlineWidth = 8f;
        ring.RaycastTarget = false;
        var tick = UiParts.Node("Tick", select.Transform, new Vector2(SIZE * 0.36f, -SIZE * 0.36f), new Vector2(76f, 76f));
        var tickDisc = tick.AddComponent<Image>();
        tickDisc.Gradient = new ImageGradient(Palette.Cyan, Palette.CyanDeep);
        tickDisc.CornerRadius = 38f;
        tickDisc.RaycastTarget = false;
        ScreenParts.Icon("Check", tick.Transform, Vector2.Zero, 44f, IconSprites.Check, Palette.Navy);
        item.ObjectSelect = select;
        select.SetActive(false);

        var ball = UiParts.Node("ObjectBall", button.Transform, Vector2.Zero, new Vector2(SIZE - 40f, SIZE - 40f)).AddComponent<Image>();
        ball.PreserveAspect = true;
        ball.RaycastTarget = false;
        item.ObjectBall = ball;

        var lockBadge = UiParts.Node("ObjectLock", button.Transform, new Vector2(0f, 0f), new Vector2(110f, 110f));
        var lockDisc = lockBadge.AddComponent<Image>();
        lockDisc.Color = Palette.Navy.WithAlpha(0.75f);
        lockDisc.CornerRadius = 55f;
        lockDisc.RaycastTarget = false;
        ScreenParts.Icon("Lock", lockBadge.Transform, Vector2.Zero, 64f, MenuSprites.Lock, Palette.TextSoft);
        item.ObjectLock = lockBadge;
        return item;
    }

    public void Select() => ObjectSelect?.SetActive(true);

    public void UnSelect() => ObjectSelect?.SetActive(false);

    /// <summary>Dims the picture and shows the lock.</summary>
    public void Lock()
    {
        if (ObjectBall != null) ObjectBall.Color = Tint(LOCK_TINT);
        ObjectLock?.SetActive(true);
    }

    /// <summary>Shows the picture in full and drops the lock and any shake of the picture.</summary>
    public void Unlock()
    {
        if (ObjectBall != null)
        {
            ObjectBall.Color = Tint(UNLOCK_TINT);
            Tweens.Kill(ObjectBall.Transform, complete: true);
        }
        ObjectLock?.SetActive(false);
    }

    public void SetStyle(Sprite? sprite)
    {
        if (ObjectBall != null) ObjectBall.Sprite = sprite;
    }

    public bool IsLocked() => ObjectLock != null && ObjectLock.ActiveSelf;

    public bool IsSelected() => ObjectSelect != null && ObjectSelect.ActiveSelf;

    public Transform? GetButtonTransform() => ButtonTransform;

    /// <summary>While locked and on screen the picture keeps trembling a little, as if it wanted out.</summary>
    public void DoShake()
    {
        if (ObjectBall == null) return;
        Tweens.Kill(ObjectBall.Transform, complete: true);
        if (!IsLocked() || !IsActiveAndEnabled) return;
        Tweens.ShakePosition(ObjectBall.Transform, 3f, new Vector3(10f, 10f, 0f), 10, 90f, snapping: false, fadeOut: true)
            .SetEase(Ease.InSine)
            .OnComplete(mOnShakeDone ??= DoShake);
    }

    /// <summary>Stops the picture's trembling (the shop is leaving the screen).</summary>
    public void StopShake()
    {
        if (ObjectBall != null) Tweens.Kill(ObjectBall.Transform, complete: false);
        if (ObjectBall != null) ObjectBall.Transform.LocalPosition = Vector3.Zero;
    }

    private static Color Tint(string html)
    {
        _ = Color.TryParseHtml(html, out var c);
        return c;
    }
}
