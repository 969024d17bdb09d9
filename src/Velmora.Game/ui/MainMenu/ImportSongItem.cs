/*
 * Builds the import row and runs its badge. Template assembles the object tree and stores in the
 * component's fields the parts that change later. SetFree works on those fields, choosing between
 * two pills that share one rectangle and setting the caption beneath them. The shaking is separate
 * from that state: enabling the row starts a round, the end of a round starts the next, and
 * disabling the row stops it. The row does no importing itself; a tap only sends the event named
 * on its button.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// The first row of the song list, which imports a song of the player's own: tapping it sends "import_song". Its
/// badge reads the free trial while the free import is pending, else the rewarded video, and shakes in place
/// without end to draw the eye.
/// </summary>
public sealed class ImportSongItem : BaseItem
{
    /// <summary>The id of the list's placeholder model that this row presents.</summary>
    public const string IMPORT_SONG_ID = "ImportSong";

    /// <summary>The row's button (the whole card).</summary>
    public Button? ButtonImport;
    /// <summary>The badge that shakes: the free-trial or the video look.</summary>
    public GameObject? ObjectBadge;
    /// <summary>Shown while the free import is pending.</summary>
    public GameObject? ObjectPlay;
    /// <summary>Shown when the import needs a rewarded video.</summary>
    public GameObject? ObjectUnlock;
    /// <summary>The caption under the badge.</summary>
    public LocalizedText? TextCaption;

    private bool mIsFree;
    /// <summary>
    /// The round now running, replaced at each restart and kept so that OnDisable can stop it.
    /// </summary>
    private Tween? mShake;
    /// <summary>
    /// Shake as a delegate, made on first use and reused so that the endless rounds don't allocate
    /// a new one each time.
    /// </summary>
    private Action? mOnShakeDone;

    /// <summary>True while the row shows the free import.</summary>
    public bool IsFree => mIsFree;

    /// <summary>Shows the free-trial look when <paramref name="isFree"/>, else the video look.</summary>
    public void SetFree(bool isFree)
    {
        mIsFree = isFree;
        // The two looks are switched as opposites, so with both set just one pill shows. Both
        // pills read "IMPORT"; the icon, the colours and the caption tell them apart.
        ObjectPlay?.SetActive(isFree);
        ObjectUnlock?.SetActive(!isFree);
        if (TextCaption != null) TextCaption.Key = isFree ? "TEXT_MYSONG_FREE_TRIAL" : "TEXT_WATCH_VIDEO";
    }

    protected override void OnEnable() => Shake();

    protected override void OnDisable()
    {
        mShake?.Kill();
        mShake = null;
        // A shake stopped midway would leave the badge off its place, so it is put back by hand.
        if (ObjectBadge != null) ObjectBadge.Transform.LocalPosition = BadgeRest;
    }

    /// <summary>
    /// Runs one three-second round and names itself as the completion step, which makes the loop.
    /// </summary>
    private void Shake()
    {
        // Ends the loop once the row is inactive, and covers a call made before Template has set
        // the badge.
        if (ObjectBadge == null || !IsActiveAndEnabled) return;
        // Each round starts from the rest position, so leftover offsets can't add up and make the
        // badge drift.
        ObjectBadge.Transform.LocalPosition = BadgeRest;
        mShake = Tweens.ShakePosition(ObjectBadge.Transform, 3f, new Vector3(10f, 10f, 0f), 10, 90f, snapping: false, fadeOut: true)
            .OnComplete(mOnShakeDone ??= Shake);
    }

    /// <summary>
    /// Shared by Template and the shake, so both agree on the resting place. At 16 up, the 88-high
    /// badge spans -28 to 60 and clears the caption, whose top is at -34.
    /// </summary>
    private static readonly Vector3 BadgeRest = new(0f, 16f, 0f);

    /// <summary>The import row template.</summary>
    public static GameObject Template()
    {
        var go = new GameObject(nameof(ImportSongItem));
        go.AddComponent<RectTransform>();
        var item = go.AddComponent<ImportSongItem>();
        // The row is its own holder: list code that has only a BaseItem reaches the import row
        // through this field, while selectSong stays null.
        item.importSong = item;

        var card = UiParts.Fill("Card", go.Transform);
        card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-2f * SongItem.MARGIN, -2f * SongItem.MARGIN_Y);
        var face = card.AddComponent<Image>();
        face.CornerRadius = 36f;
        face.Gradient = new ImageGradient(new Color(0.05f, 0.32f, 0.52f, 0.62f), new Color(0.08f, 0.12f, 0.4f, 0.62f));
        var edge = UiParts.Fill("Edge", card.Transform).AddComponent<Image>();
        edge.CornerRadius = 36f;
        edge.OutlineWidth = 3f;
        edge.Color = Palette.Cyan.WithAlpha(0.6f);
        edge.RaycastTarget = false;
        var button = card.AddComponent<Button>();
        button.SendEventOnClick = "import_song";
        item.ButtonImport = button;
        var c = card.Transform;

        var disc = Anchored("Icon", c, new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(100f, 0f));
        var discImage = disc.AddComponent<Image>();
        discImage.Sprite = MenuSprites.Circle;
        discImage.Color = new Color(0f, 0.85f, 1f, 0.16f);
        discImage.RaycastTarget = false;
        UiParts.Icon("Note", disc.Transform, MenuSprites.Note, new Vector2(-6f, 0f), 64f, Palette.Cyan);
        var plusBack = UiParts.Icon("PlusBack", disc.Transform, MenuSprites.Circle, new Vector2(36f, 34f), 46f, Palette.Navy);
        UiParts.Icon("Plus", plusBack.Transform, MenuSprites.Plus, Vector2.Zero, 30f, Palette.Cyan);

        var title = UiParts.Label("Title", c, Vector2.Zero, new Vector2(100f, 72f), 50f, "", display: true);
        title.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        title.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // The anchors span the card's width, so this delta reserves 196 units on the left for the
        // icon and 300 on the right for the badge. On a card 1000 wide the title is 504 wide,
        // centred at 448, and runs from 196 to 700.
        title.RectTransform.SizeDelta = new Vector2(-(196f + 300f), 72f);
        title.RectTransform.AnchoredPosition = new Vector2((196f - 300f) * 0.5f, 26f);
        title.Align = TextAlign.MiddleLeft;
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 28f;
        Localize(title, "TEXT_IMPORT_SONG", "ADD YOUR MUSIC");
        var hint = UiParts.Label("Hint", c, Vector2.Zero, new Vector2(100f, 50f), 32f, "", color: Palette.TextSoft);
        hint.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        hint.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        hint.RectTransform.SizeDelta = new Vector2(-(196f + 300f), 50f);
        hint.RectTransform.AnchoredPosition = new Vector2((196f - 300f) * 0.5f, -36f);
        hint.Align = TextAlign.MiddleLeft;
        hint.Wrap = false;
        hint.BestFit = true;
        hint.Shadow = null;
        // Set up without Localize, which would turn this sentence into capitals.
        var hintText = hint.GameObject.AddComponent<LocalizedText>();
        hintText.Fallback = "Play the music files on your device";
        hintText.Key = "TEXT_IMPORT_SONG_HINT";

        // Centred 150 in from the right edge and 280 wide, it covers 10 to 290 from that edge,
        // inside the 300 the texts leave free.
        var area = Anchored("BadgeArea", c, new Vector2(1f, 0.5f), new Vector2(280f, 200f), new Vector2(-150f, 0f));
        var badge = UiParts.Node("ObjectBadge", area.Transform, new Vector2(BadgeRest.X, BadgeRest.Y), new Vector2(226f, 88f));
        item.ObjectBadge = badge;
        var free = Pill("ObjectPlay", badge.Transform, new ImageGradient(Palette.Cyan, Palette.CyanDeep));
        UiParts.Icon("Icon", free.Transform, MenuSprites.Plus, new Vector2(-62f, 0f), 36f, Palette.Navy);
        var freeLabel = UiParts.Label("Label", free.Transform, new Vector2(24f, 0f), new Vector2(130f, 60f), 38f, "", display: true, color: Palette.Navy);
        freeLabel.Shadow = null;
        freeLabel.Wrap = false;
        freeLabel.BestFit = true;
        Localize(freeLabel, "TEXT_IMPORT", "IMPORT");
        item.ObjectPlay = free;
        var video = Pill("ObjectUnlock", badge.Transform, new ImageGradient(Palette.Gold, Palette.CoralWarm));
        UiParts.Icon("Icon", video.Transform, MenuSprites.Video, new Vector2(-56f, 0f), 54f, Palette.Navy);
        var videoLabel = UiParts.Label("Label", video.Transform, new Vector2(30f, 0f), new Vector2(120f, 60f), 38f, "", display: true, color: Palette.Navy);
        videoLabel.Shadow = null;
        videoLabel.Wrap = false;
        videoLabel.BestFit = true;
        Localize(videoLabel, "TEXT_IMPORT", "IMPORT");
        item.ObjectUnlock = video;

        // A child of the area, not of the badge, so it stays still while the badge shakes.
        var caption = UiParts.Label("Caption", area.Transform, new Vector2(0f, -54f), new Vector2(266f, 40f), 28f, "", color: Palette.TextSoft);
        caption.Shadow = null;
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 18f;
        item.TextCaption = caption.GameObject.AddComponent<LocalizedText>();
        // Must follow the three field assignments, since SetFree skips parts that are null;
        // without it both pills would show on top of each other.
        item.SetFree(true);
        return go;
    }

    private static void Localize(Text text, string key, string fallback)
    {
        var l = text.GameObject.AddComponent<LocalizedText>();
        l.UpperCase = true;
        l.Fallback = fallback;
        l.Key = key;
    }

    private static GameObject Anchored(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>
    /// A pill fills the 226 × 88 badge, so a radius of 44, half the height, gives fully round ends.
    /// It takes no raycasts, which leaves taps to the card's button.
    /// </summary>
    private static GameObject Pill(string name, Transform parent, ImageGradient gradient)
    {
        var go = UiParts.Fill(name, parent);
        var image = go.AddComponent<Image>();
        image.CornerRadius = 44f;
        image.Gradient = gradient;
        image.RaycastTarget = false;
        return go;
    }

}
