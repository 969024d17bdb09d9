using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>Small builders for the views' widgets, so that every screen shares one look.</summary>
public static class UiParts
{
    /// <summary>An object with a centre-anchored rectangle of a size at a position under a parent.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, position);
        return go;
    }

    /// <summary>An icon sprite of a size at a position, tinted, keeping its aspect, that lets the pointer through.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 position, float size, Color color)
    {
        var image = Node(name, parent, position, new Vector2(size, size)).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The diamond balance pill of the top bars: a dark rounded plate with a cyan edge, the gem at
    /// <paramref name="gemX"/> and the amount, left-aligned, at <paramref name="amountX"/> (both from the pill's centre).
    /// </summary>
    public static Text DiamondBalance(string amountName, Transform parent, Vector2 position, float gemX, float amountX)
    {
        var balance = Node("Balance", parent, position, new Vector2(340f, 92f)).AddComponent<Image>();
        balance.Color = new Color(0.02f, 0.03f, 0.12f, 0.75f);
        balance.CornerRadius = 46f;
        balance.RaycastTarget = false;
        var edge = Fill("Edge", balance.Transform).AddComponent<Image>();
        edge.CornerRadius = 46f;
        edge.OutlineWidth = 3f;
        edge.Color = Palette.Cyan.WithAlpha(0.45f);
        edge.RaycastTarget = false;
        Icon("Gem", balance.Transform, MenuSprites.Diamond, new Vector2(gemX, 2f), 74f, Color.White);
        var amount = Label(amountName, balance.Transform, new Vector2(amountX, 0f), new Vector2(220f, 80f), 56f, "0", display: true);
        amount.Align = TextAlign.MiddleLeft;
        amount.Wrap = false;
        amount.BestFit = true;
        return amount;
    }

    /// <summary>
    /// A masked, scrolling viewport of a size at a position with a recycling list in it; the content is a top-anchored
    /// strip the list sizes. Returns the list; its object holds the viewport and the scroll rect.
    /// </summary>
    public static RecyclingList ScrollList(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = Node(name, parent, position, size);
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        go.AddComponent<Mask>();
        var scroll = go.AddComponent<ScrollRect>();
        var content = new GameObject("Content", go.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return go.AddComponent<RecyclingList>();
    }

    /// <summary>An object that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>The full-screen backdrop of a menu screen: a navy-to-violet gradient that takes the pointer.</summary>
    public static Image Backdrop(Transform parent)
    {
        var image = Fill("Backdrop", parent).AddComponent<Image>();
        image.Gradient = new ImageGradient(Palette.Violet, Palette.Navy);
        return image;
    }

    /// <summary>The dimmed screen behind a popup.</summary>
    public static Image Dimmer(Transform parent)
    {
        var image = Fill("Dim", parent).AddComponent<Image>();
        image.Color = Palette.Dim;
        return image;
    }

    /// <summary>A rounded card with a faint edge.</summary>
    public static Image Card(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var card = Node(name, parent, position, size).AddComponent<Image>();
        card.Color = Palette.Card;
        card.CornerRadius = 36f;
        var edge = Fill("Edge", card.Transform).AddComponent<Image>();
        edge.Color = Palette.CardEdge.WithAlpha(0.7f);
        edge.CornerRadius = 36f;
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        return card;
    }

    /// <summary>A centred label with a soft shadow.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string value = "",
        bool display = false, Color? color = null)
    {
        var text = Node(name, parent, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Font = display ? Text.DisplayFont : Text.BodyFont;
        text.Bold = display;
        text.Color = color ?? Palette.TextMain;
        text.Align = TextAlign.MiddleCenter;
        text.Shadow = new TextShadow(Palette.Shadow, new Vector2(3f, -4f));
        return text;
    }

    /// <summary>A rounded button with a caption; a primary button is filled with a gradient, a secondary one outlined.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string caption,
        string? sendEvent = null, bool primary = true, Color? accent = null, Color? accentDeep = null)
    {
        var go = Node(name, parent, position, size);
        var face = go.AddComponent<Image>();
        face.CornerRadius = 28f;
        Color top = accent ?? Palette.Cyan, bottom = accentDeep ?? Palette.CyanDeep;
        if (primary) face.Gradient = new ImageGradient(top, bottom);
        else
        {
            face.Color = top;
            face.OutlineWidth = 4f;
        }
        var button = go.AddComponent<Button>();
        button.SendEventOnClick = sendEvent;
        var label = Label("Caption", go.Transform, Vector2.Zero, size, 48f, caption, display: true,
            color: primary ? Palette.Navy : top);
        label.Shadow = null;
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A progress bar: a rounded track and a fill that grows along <paramref name="direction"/>.</summary>
    public static ProgressBar Bar(string name, Transform parent, Vector2 position, Vector2 size, ProgressDirection direction,
        Color fill, Color? fillDeep = null)
    {
        var go = Node(name, parent, position, size);
        var track = go.AddComponent<Image>();
        track.Color = Color.White.WithAlpha(0.14f);
        track.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        track.RaycastTarget = false;
        var fillImage = Fill("Fill", go.Transform).AddComponent<Image>();
        fillImage.Gradient = new ImageGradient(fill, fillDeep ?? fill);
        fillImage.CornerRadius = track.CornerRadius;
        fillImage.RaycastTarget = false;
        var bar = go.AddComponent<ProgressBar>();
        bar.Direction = direction;
        bar.Fill = fillImage;
        bar.Value = 0f;
        return bar;
    }

    /// <summary>A five-pointed star with a faint halo, as a group to tint and scale.</summary>
    public static GameObject Star(string name, Transform parent, Vector2 position, float size, Color color)
    {
        var go = Node(name, parent, position, new Vector2(size, size));
        var glow = Node("Glow", go.Transform, Vector2.Zero, new Vector2(size * 1.1f, size * 1.1f)).AddComponent<Image>();
        glow.Color = color.WithAlpha(0.25f);
        glow.CornerRadius = size * 0.55f;
        glow.RaycastTarget = false;
        var star = Fill("Shape", go.Transform).AddComponent<Image>();
        star.Sprite = UiSprites.Star;
        star.PreserveAspect = true;
        star.Color = color;
        star.RaycastTarget = false;
        return go;
    }

    /// <summary>Colours a star built by <see cref="Star"/>: its rays in the colour, its glow faintly.</summary>
    public static void TintStar(GameObject star, Color color)
    {
        // Stars light during play: one list serves every call of a thread (tests run scenes side by side).
        var images = sStarImages ??= new List<Image>(8);
        star.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
            image.Color = image.Name == "Glow" ? color.WithAlpha(color.A * 0.25f) : color;
        images.Clear();
    }

    [ThreadStatic] private static List<Image>? sStarImages;
}
