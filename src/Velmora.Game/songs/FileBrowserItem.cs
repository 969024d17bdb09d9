using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Songs;

/// <summary>
/// One row of the file browser: the way back up, a folder, or an MP3 file. Tapping it tells the browser, which goes
/// up, goes in, or takes the file.
/// </summary>
public sealed class FileBrowserItem : RecyclingItem
{
    public new enum ItemType
    {
        PARENT_DIRECTORY = 0,
        DIRECTORY = 1,
        FILE = 2,
    }

    public const float HEIGHT = 172f;
    /// <summary>The card's width: the list's less a margin of 40 at each side.</summary>
    public const float WIDTH = 1000f;
    // The card's width less the icon tile at its left (170) and the chevron at its right (110).
    private const float TEXT_WIDTH = WIDTH - 280f;

    public Text? mTitle;
    /// <summary>The smaller line under the title: where a folder or file lives.</summary>
    public Text? mDetail;
    public Image? mIcon;
    /// <summary>The icons of a parent row, a folder row and a file row, in that order.</summary>
    public Sprite[] mSpriteIcon = Array.Empty<Sprite>();
    public FileBrowserControl? mFileBrowser;
    public DirectoryInfo? mDirectoryInfo;
    public string mPath = "";
    public ItemType mType;
    public Button? mButton;
    public GameObject? mChevron;
    private Image? mTile;

    private static readonly Color[] sAccents = { Palette.TextSoft, Palette.Gold, Palette.Cyan };

    /// <summary>Fills the row with an entry of the browser's list.</summary>
    public void SetInfo(FileBrowserControl browser, FileBrowserControl.Entry entry)
    {
        mFileBrowser = browser;
        mType = entry.Type;
        mDirectoryInfo = entry.Type == ItemType.FILE ? null : new DirectoryInfo(entry.Path);
        mPath = entry.Type == ItemType.FILE ? entry.Path : "";
        // Names a script can click by ("File:MY SONG"); rows are recycled, so the name follows the entry.
        string name = (entry.Type switch { ItemType.PARENT_DIRECTORY => "Parent", ItemType.DIRECTORY => "Folder", _ => "File" }) + ":" + entry.Title;
        GameObject.Name = name;
        if (mButton != null) mButton.GameObject.Name = name;
        if (mTitle != null) TextFit.End(mTitle, entry.Title, TEXT_WIDTH);
        bool detail = !string.IsNullOrEmpty(entry.Detail);
        if (mDetail != null)
        {
            TextFit.Start(mDetail, entry.Detail, TEXT_WIDTH);
            mDetail.Enabled = detail;
        }
        if (mTitle != null) mTitle.RectTransform.AnchoredPosition = new Vector2(mTitle.RectTransform.AnchoredPosition.X, detail ? 24f : 0f);
        int kind = (int)entry.Type;
        if (mIcon != null)
        {
            if (kind < mSpriteIcon.Length) mIcon.Sprite = entry.Icon ?? mSpriteIcon[kind];
            mIcon.Color = sAccents[kind];
        }
        if (mTile != null) mTile.Color = sAccents[kind].WithAlpha(0.14f);
        mChevron?.SetActive(entry.Type == ItemType.DIRECTORY);
    }

    private void OnClick()
    {
        if (mFileBrowser == null) return;
        switch (mType)
        {
            case ItemType.PARENT_DIRECTORY: mFileBrowser.OpenParent(mDirectoryInfo?.FullName ?? ""); break;
            case ItemType.DIRECTORY: mFileBrowser.OpenFolder(mDirectoryInfo?.FullName ?? ""); break;
            case ItemType.FILE: mFileBrowser.AddMySong(mPath); break;
        }
    }

    /// <summary>The row template: a card with an icon tile, the title, the detail line and a chevron for folders.</summary>
    public static GameObject Template()
    {
        var go = new GameObject(nameof(FileBrowserItem));
        go.AddComponent<RectTransform>();
        var item = go.AddComponent<FileBrowserItem>();
        item.mSpriteIcon = new[] { BrowserSprites.ParentFolder, BrowserSprites.Folder, BrowserSprites.File };

        var card = UiParts.Fill("Card", go.Transform);
        card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-80f, -20f);
        var face = card.AddComponent<Image>();
        face.Color = Palette.Card.WithAlpha(0.9f);
        face.CornerRadius = 30f;
        var edge = UiParts.Fill("Edge", card.Transform).AddComponent<Image>();
        edge.Color = Palette.CardEdge.WithAlpha(0.45f);
        edge.CornerRadius = 30f;
        edge.OutlineWidth = 2f;
        edge.RaycastTarget = false;
        item.mButton = card.AddComponent<Button>();
        item.mButton.PressedScale = 0.97f;
        item.mButton.OnClick += item.OnClick;
        var c = card.Transform;

        var tile = new GameObject("IconTile", c);
        tile.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(108f, 108f), new Vector2(90f, 0f), new Vector2(0.5f, 0.5f));
        item.mTile = tile.AddComponent<Image>();
        item.mTile.CornerRadius = 28f;
        item.mTile.RaycastTarget = false;
        item.mIcon = ScreenParts.Icon("Icon", tile.Transform, Vector2.Zero, 68f, BrowserSprites.Folder, Palette.Gold);

        item.mTitle = Line("Title", c, 46f, 62f, 24f, Palette.TextMain, display: true);
        item.mDetail = Line("Detail", c, 32f, 46f, -34f, Palette.TextSoft, display: false);
        item.mDetail.Shadow = null;

        var chevron = new GameObject("Chevron", c);
        chevron.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(44f, 44f), new Vector2(-60f, 0f), new Vector2(0.5f, 0.5f));
        var chevronImage = chevron.AddComponent<Image>();
        chevronImage.Sprite = IconSprites.Chevron;
        chevronImage.PreserveAspect = true;
        chevronImage.Color = Palette.TextSoft;
        chevronImage.RaycastTarget = false;
        item.mChevron = chevron;
        return go;
    }

    private static Text Line(string name, Transform parent, float size, float height, float y, Color color, bool display)
    {
        var text = UiParts.Label(name, parent, Vector2.Zero, new Vector2(100f, height), size, "", display, color);
        text.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        text.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // From the icon tile to the chevron.
        text.RectTransform.SizeDelta = new Vector2(TEXT_WIDTH - WIDTH, height);
        text.RectTransform.AnchoredPosition = new Vector2((170f - 110f) * 0.5f, y);
        text.Align = TextAlign.MiddleLeft;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = size * 0.6f;
        return text;
    }
}
