using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>One category tab of the song list: its title, its highlight, and the localisation key it stands for.</summary>
public sealed class TabItem : Component
{
    public const float HEIGHT = 84f;
    /// <summary>Room around the title inside the tab.</summary>
    public const float PADDING = 100f;

    public Text? Title;
    public GameObject? Highlight;
    /// <summary>The tab's localisation key ("TEXT_TAB_ALL"); empty until set.</summary>
    public string mId = "";

    public void SetId(string id) => mId = id ?? "";

    /// <summary>Writes the title in upper case.</summary>
    public void SetTitle(string value)
    {
        if (Title != null) Title.Value = (value ?? "").ToUpper(CultureInfo.InvariantCulture);
    }

    /// <summary>The song category the tab filters by: "TEXT_TAB_XMAS" and "TEXT_TAB_MYSONG" their own, any other key all songs.</summary>
    public string GetCategory() => mId switch
    {
        "TEXT_TAB_ALL" => SongCategory.All,
        "TEXT_TAB_XMAS" => SongCategory.XMas,
        "TEXT_TAB_MYSONG" => SongCategory.MySongs,
        _ => SongCategory.All,
    };

    /// <summary>The width the tab wants: its title's preferred width plus <see cref="PADDING"/>.</summary>
    public float GetWidth() => (Title?.PreferredWidth ?? 0f) + PADDING;

    public void SetHighlight(bool value)
    {
        Highlight?.SetActive(value);
        if (Title != null) Title.Color = value ? Palette.Navy : Palette.TextSoft;
    }

    /// <summary>True while the tab shows as chosen.</summary>
    public bool IsHighlighted => Highlight != null && Highlight.ActiveSelf;

    /// <summary>The tab template: a pill-shaped button with a highlight behind its title.</summary>
    public static GameObject Template()
    {
        var go = new GameObject(nameof(TabItem));
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, HEIGHT);
        var hit = go.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0.06f);
        hit.CornerRadius = HEIGHT * 0.5f;
        go.AddComponent<Button>();
        var tab = go.AddComponent<TabItem>();
        var highlight = UiParts.Fill("Highlight", go.Transform);
        var pill = highlight.AddComponent<Image>();
        pill.Gradient = new ImageGradient(Palette.Cyan, Palette.CyanDeep);
        pill.CornerRadius = HEIGHT * 0.5f;
        pill.RaycastTarget = false;
        tab.Highlight = highlight;
        var title = UiParts.Label("Title", go.Transform, Vector2.Zero, new Vector2(200f, HEIGHT), 38f, "", display: true, color: Palette.TextSoft);
        title.RectTransform.Stretch();
        title.Shadow = null;
        title.Wrap = false;
        tab.Title = title;
        highlight.SetActive(false);
        return go;
    }
}
