/*
 * Shows the player's diamonds and one button per song, and turns a tap into a song selection
 * followed by a "select_song" event. Build creates the fixed parts and an empty scroll area;
 * Refresh fills it, called when the view shows, when the game reports "init_completed" and after
 * changes to the catalogue or language. Refresh either rebuilds the rows or only updates their
 * texts and locks, depending on the song count remembered from the last build. Rows and songs are
 * matched purely by index, so the row list must stay in catalogue order.
 */
using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Profile;
using Velmora.Game.Songs;

namespace Velmora.Game.UI;

/// <summary>
/// The main menu in thin form: the diamond balance and the catalogue's songs as a scrolling list of buttons; tapping
/// a free song selects it and starts it from "Main Menu".
/// </summary>
public sealed class MainMenu : View
{
    public const string VIEW_NAME = "MainMenu";
    public const float ROW_HEIGHT = 170f;
    public const float ROW_GAP = 24f;

    public Text? TextDiamond;
    public ScrollRect? SongList;
    public RectTransform? SongListContent;

    /// <summary>
    /// Entry i belongs to song i of the catalogue; UpdateRows and the click handlers rely on it.
    /// </summary>
    private readonly List<Button> mRows = new();
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate that Awake added.
    /// </summary>
    private Action<string>? mListener;
    /// <summary>
    /// Song count at the last build. No list has −1 entries, so the first Refresh with a catalogue
    /// goes through the build, even for an empty one.
    /// </summary>
    private int mBuiltForCount = -1;

    /// <summary>
    /// The component is added before its children exist, so its fields are null until assigned
    /// further down; Refresh checks for that.
    /// </summary>
    public static MainMenu Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<MainMenu>();
        UiParts.Backdrop(root.Transform);
        var t = root.Transform;
        UiParts.Label("Logo", t, new Vector2(0f, 760f), new Vector2(980f, 150f), 140f, "VELMORA", display: true, color: Palette.Cyan);
        UiParts.Label("Tagline", t, new Vector2(0f, 660f), new Vector2(980f, 60f), 40f, "CATCH THE BEAT", color: Palette.TextSoft);

        var balance = UiParts.Node("Balance", t, new Vector2(300f, 900f), new Vector2(360f, 90f));
        var gem = UiParts.Node("Gem", balance.Transform, new Vector2(-110f, 0f), new Vector2(44f, 44f));
        // An eighth of a turn stands the 44-unit square on its corner, about 62 units across, to
        // draw the gem without a sprite.
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var gemImage = gem.AddComponent<Image>();
        gemImage.Gradient = new ImageGradient(Palette.Cyan, Palette.MagentaDeep);
        gemImage.CornerRadius = 6f;
        gemImage.RaycastTarget = false;
        view.TextDiamond = UiParts.Label("TextDiamond", balance.Transform, new Vector2(40f, 0f), new Vector2(240f, 90f), 56f, "0", display: true);

        var list = UiParts.Node("SongList", t, new Vector2(0f, -140f), new Vector2(960f, 1420f));
        // An invisible image over the whole list area. Its raycast target is not switched off as
        // on the decorations, so a drag that starts between two rows still lands on the list.
        var hit = list.AddComponent<Image>();
        hit.Color = Color.Clear;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        var content = new GameObject("Content", list.Transform).AddComponent<RectTransform>();
        // Anchored and pivoted at the top edge, so a larger height grows downwards and the first
        // row stays put. A width delta of 0 follows the list's width; the height stays 0 until
        // Refresh sets it.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        scroll.Content = content;
        view.SongList = scroll;
        view.SongListContent = content;
        return view;
    }

    private static GameMgr Game => Singleton<GameMgr>.Instance;

    protected override void Awake()
    {
        base.Awake();
        ViewKit.AddListener(mListener ??= OnGameEvent);
    }

    protected override void OnDestroy()
    {
        if (mListener != null) ViewKit.RemoveListener(mListener);
        base.OnDestroy();
    }

    private void OnGameEvent(string name)
    {
        // Forced, because the count alone would not reveal different songs in a list of the same
        // length.
        if (name == "init_completed") Refresh(force: true);
    }

    protected override void OnShow()
    {
        // Runs on the first activation too, so the rows are there early; the screen tracking and
        // the banner wait for a later showing.
        Refresh(force: false);
        if (IsFirstActivation) return;
        UserPropertiesTracker.Instance.AddScreen("MainMenu");
        Game.ShowBanner();
    }

    /// <summary>Rebuilds the song rows when the catalogue changed (or always with <paramref name="force"/>) and shows the balance.</summary>
    public void Refresh(bool force)
    {
        // Done before the catalogue check, so the balance is up to date even when there are no
        // songs to list yet.
        if (TextDiamond != null && Singleton<ProfileMgr>.HasInstance)
            TextDiamond.Value = Singleton<ProfileMgr>.Instance.GetDiamond().ToString(CultureInfo.InvariantCulture);
        var songs = Game.SongManager;
        // Leaves mBuiltForCount untouched, so a later call still builds the rows.
        if (songs == null || SongListContent == null) return;
        var list = songs.SongList;
        // Only the count is compared. A renamed, reordered or swapped song keeps its old title
        // here, so callers that change more than locks and scores must pass force.
        if (!force && list.Count == mBuiltForCount) { UpdateRows(list); return; }
        foreach (var row in mRows) Objects.Destroy(row.GameObject);
        mRows.Clear();
        for (int i = 0; i < list.Count; i++) mRows.Add(BuildRow(i, list[i]));
        // One gap above each row and one after the last: 10 songs give 10 × 194 + 24 = 1964 units.
        // It must agree with the row positions in BuildRow, or the list scrolls too short or too
        // far.
        SongListContent.SizeDelta = new Vector2(0f, list.Count * (ROW_HEIGHT + ROW_GAP) + ROW_GAP);
        mBuiltForCount = list.Count;
        // New rows have an empty detail and badge, and are not yet locked; this fills them in.
        UpdateRows(list);
    }

    private Button BuildRow(int index, SongInfo song)
    {
        // Centre of the row, measured down from the content's top edge: −109 for index 0, −303 for
        // index 1, then 194 further for each row.
        float y = -(ROW_GAP + ROW_HEIGHT * 0.5f + index * (ROW_HEIGHT + ROW_GAP));
        var accent = (index % 3) switch { 0 => Palette.Cyan, 1 => Palette.Coral, _ => Palette.Magenta };
        var go = new GameObject("Song " + song.ID, SongListContent!.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(900f, ROW_HEIGHT), new Vector2(0f, y), new Vector2(0.5f, 0.5f));
        var face = go.AddComponent<Image>();
        face.Color = Palette.Card;
        face.CornerRadius = 32f;
        var edge = UiParts.Fill("Edge", go.Transform).AddComponent<Image>();
        edge.Color = accent.WithAlpha(0.8f);
        edge.CornerRadius = 32f;
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        var stripe = UiParts.Node("Stripe", go.Transform, new Vector2(-420f, 0f), new Vector2(14f, ROW_HEIGHT - 50f)).AddComponent<Image>();
        stripe.Color = accent;
        stripe.CornerRadius = 7f;
        stripe.RaycastTarget = false;
        var title = UiParts.Label("Title", go.Transform, new Vector2(-90f, 22f), new Vector2(600f, 70f), 52f, song.Name.ToUpperInvariant(), display: true);
        title.Align = TextAlign.MiddleLeft;
        title.BestFit = true;
        var detail = UiParts.Label("Detail", go.Transform, new Vector2(-90f, -38f), new Vector2(600f, 50f), 36f, "", color: Palette.TextSoft);
        detail.Align = TextAlign.MiddleLeft;
        detail.Shadow = null;
        var badge = UiParts.Label("Badge", go.Transform, new Vector2(340f, 0f), new Vector2(180f, 70f), 44f, "", display: true, color: accent);
        badge.Shadow = null;
        var button = go.AddComponent<Button>();
        // The handler holds the index, not the song, so it selects whatever stands at that place
        // when tapped.
        int captured = index;
        button.OnClick += () => Select(captured);
        return button;
    }

    private void UpdateRows(List<SongInfo> list)
    {
        // Bounded by both lists, so a length mismatch leaves some rows as they were instead of
        // throwing.
        for (int i = 0; i < mRows.Count && i < list.Count; i++)
        {
            var song = list[i];
            var row = mRows[i];
            // A locked row takes no taps, so Select is not reached from it; unlocking goes through
            // UnLockSong.
            row.Interactable = !song.Locked;
            var texts = row.GameObject.GetComponentsInChildren<Text>(includeInactive: true);
            foreach (var text in texts)
            {
                // Labels are found by the object names given in BuildRow, so the names must match.
                // A locked song priced 50 reads "LOCKED - 50 DIAMONDS", one priced 0 asks for a
                // video; an open song with 2 stars and 70 percent reads "**  BEST 70%", one
                // without stars "NEW TO YOU".
                if (text.Name == "Detail")
                    text.Value = song.Locked ? (song.Diamond > 0 ? "LOCKED - " + song.Diamond + " DIAMONDS" : "LOCKED - WATCH A VIDEO")
                        : (song.Star > 0 ? new string('*', song.Star) + "  BEST " + song.Percent + "%" : "NEW TO YOU");
                else if (text.Name == "Badge") text.Value = song.Locked ? "LOCK" : song.Completed ? "DONE" : "PLAY";
            }
        }
    }

    /// <summary>What tapping the row of song <paramref name="index"/> does: select it and start it from the main menu.</summary>
    public void Select(int index)
    {
        var game = Game;
        // The index must be set before the event goes out, since the event carries only its name
        // and location, not the song.
        game.SetSongIndex(index);
        GameEventMgr.SendEventWithLocation("select_song", "Main Menu");
    }

    /// <summary>The rows shown, in catalogue order.</summary>
    public IReadOnlyList<Button> Rows => mRows;

    /// <summary>Unlocks, selects and starts a song (after its video or its price).</summary>
    public void UnLockSong(int index, SongInfo? song, string location)
    {
        // Nothing is charged or checked here: the caller must have settled the price or video.
        // Unlocking comes before Refresh so that the rows are read again afterwards, and the
        // selection comes before the event, as in Select.
        Singleton<ProfileMgr>.Instance.UnlockSong(index);
        Refresh(force: false);
        Game.SetSongIndex(index);
        GameEventMgr.SendEventWithLocation("select_song", location);
    }

    /// <summary>After an imported song was deleted: the list is built again (this menu selects no song to delete).</summary>
    public void DeleteSong() => Refresh(force: true);

    /// <summary>Rebuilds the list after a language change.</summary>
    public void RefreshTabList() => Refresh(force: true);

    /// <summary>The challenge button's badge (no challenge button in this form).</summary>
    public void SetChallengeBadge(bool show) { }
}
