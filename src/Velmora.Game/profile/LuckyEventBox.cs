using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Profile;

/// <summary>
/// One box of the lucky event's board: closed, open with a few diamonds, or open with the grand prize's skin.
/// Each activation shows it closed again.
/// </summary>
public sealed class LuckyEventBox : Component
{
    /// <summary>Side of a box in canvas units (the board spaces them 315 apart).</summary>
    public const float SIZE = 270f;

    public GameObject? BoxClose;
    public GameObject? BoxOpenDiamond;
    public GameObject? BoxOpenBall;
    public Image? ItemBall;
    public Text? TextDiamond;

    /// <summary>The box's button, bound by the event to its opening.</summary>
    public Button? Button;

    protected override void OnEnable() => ShowClosed();

    /// <summary>Shows the closed look.</summary>
    public void ShowClosed()
    {
        BoxClose?.SetActive(true);
        BoxOpenDiamond?.SetActive(false);
        BoxOpenBall?.SetActive(false);
    }

    /// <summary>Opens showing "+" and the number of diamonds.</summary>
    public void OpenDiamond(int value)
    {
        BoxClose?.SetActive(false);
        BoxOpenBall?.SetActive(false);
        BoxOpenDiamond?.SetActive(true);
        if (TextDiamond != null) TextDiamond.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
        Pop();
    }

    /// <summary>Opens showing the grand prize's skin.</summary>
    public void OpenBall(Sprite? sprite)
    {
        BoxClose?.SetActive(false);
        BoxOpenDiamond?.SetActive(false);
        BoxOpenBall?.SetActive(true);
        if (ItemBall != null) ItemBall.Sprite = sprite;
        Pop();
    }

    public bool IsClose() => BoxClose == null || BoxClose.ActiveSelf;

    private void Pop()
    {
        var t = Transform;
        Tweens.Kill(t, complete: true);
        t.LocalScale = Vector3.One;
        Tweens.PunchScale(t, new Vector3(0.18f, 0.18f, 0f), 0.35f, 6, 0.6f);
    }

    // ==================================================================== the look

    /// <summary>Builds a box: a transparent hit area with its button, and the three looks over each other.</summary>
    public static GameObject Build(Transform parent)
    {
        var root = UiParts.Node("Box", parent, Vector2.Zero, new Vector2(SIZE, SIZE));
        root.AddComponent<Image>().Color = Color.Clear;
        var box = root.AddComponent<LuckyEventBox>();
        box.Button = root.AddComponent<Button>();
        var t = root.Transform;

        // A soft shadow under whichever look shows, so the tiles sit on the board rather than float.
        var shadow = UiParts.Node("Shadow", t, new Vector2(0f, -10f), new Vector2(SIZE, SIZE)).AddComponent<Image>();
        shadow.Color = new Color(0f, 0f, 0.05f, 0.45f);
        shadow.CornerRadius = 44f;
        shadow.RaycastTarget = false;

        // Closed: a neon gift tile.
        var close = Tile("BoxClose", t, new ImageGradient(Palette.Magenta, Palette.MagentaDeep), Color.White.WithAlpha(0.45f));
        var shine = UiParts.Node("Shine", close.Transform, new Vector2(0f, SIZE * 0.3f), new Vector2(SIZE - 40f, SIZE * 0.28f)).AddComponent<Image>();
        shine.Gradient = new ImageGradient(Color.White.WithAlpha(0.28f), Color.White.WithAlpha(0f));
        shine.CornerRadius = 30f;
        shine.RaycastTarget = false;
        UiParts.Icon("Gift", close.Transform, MenuSprites.Gift, new Vector2(0f, -6f), 170f, Palette.Gold);
        box.BoxClose = close;

        // Open with diamonds: a dark tile, the gem and the amount.
        var diamond = Tile("BoxOpenDiamond", t, new ImageGradient(Palette.Card, Palette.Navy), Palette.Cyan.WithAlpha(0.7f));
        UiParts.Icon("Gem", diamond.Transform, MenuSprites.Diamond, new Vector2(0f, 34f), 120f, Color.White);
        var amount = UiParts.Label("TextDiamond", diamond.Transform, new Vector2(0f, -72f), new Vector2(SIZE - 20f, 80f), 64f, "+0",
            display: true, color: Palette.Cyan);
        amount.Wrap = false;
        box.TextDiamond = amount;
        box.BoxOpenDiamond = diamond;

        // Open with the grand prize: a gold tile with a glow and the skin.
        var ball = Tile("BoxOpenBall", t, new ImageGradient(Palette.Gold, Palette.CoralWarm), Color.White.WithAlpha(0.8f));
        var glow = UiParts.Icon("Glow", ball.Transform, MenuSprites.Glow, Vector2.Zero, SIZE * 1.1f, Color.White.WithAlpha(0.7f));
        glow.PreserveAspect = false;
        box.ItemBall = UiParts.Icon("ItemBall", ball.Transform, MenuSprites.Ball, Vector2.Zero, 180f, Color.White);
        box.BoxOpenBall = ball;

        box.ShowClosed();
        return root;
    }

    private static GameObject Tile(string name, Transform parent, ImageGradient face, Color edgeColor)
    {
        var go = UiParts.Node(name, parent, Vector2.Zero, new Vector2(SIZE, SIZE));
        var image = go.AddComponent<Image>();
        image.Gradient = face;
        image.CornerRadius = 44f;
        image.RaycastTarget = false;
        var edge = UiParts.Fill("Edge", go.Transform).AddComponent<Image>();
        edge.Color = edgeColor;
        edge.CornerRadius = 44f;
        edge.OutlineWidth = 4f;
        edge.RaycastTarget = false;
        return go;
    }

}
