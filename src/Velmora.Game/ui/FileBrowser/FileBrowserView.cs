/*
 * Builds the whole screen in code and hands it over as a FileBrowserControl. Build creates the
 * root, attaches the control to it, then stores in the control's fields each button, label, list
 * and group that it has to reach later. Build calls BuildList, Spinner, Note and BuildPopup for
 * the larger pieces; BuildList and BuildPopup write to the control themselves, while the other two
 * return objects that Build stores. No click handlers are attached and no rows are created here.
 * The spinner, both notes and the popup start inactive.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Songs;

namespace Velmora.Game.UI;

/// <summary>
/// Builds the file browser screen: a top bar with back, the title and close; the line that says where the list is;
/// the search button; the list of rows; the search's spinner, the nothing-found and the empty-folder notes; and the
/// game's own permission popup over it all.
/// </summary>
public static class FileBrowserView
{
    /// <summary>
    /// List edges as y offsets from the centre of the parent, with y up. The search button spans
    /// 538 to 662 (centre 600, height 124), so a top edge of 500 leaves a gap of 38 below it.
    /// </summary>
    public const float LIST_TOP = 500f;
    public const float LIST_BOTTOM = -960f;

    /// <summary>
    /// The control is added before its fields are filled, so code that runs on it during
    /// AddComponent cannot count on them; they are complete once this returns.
    /// </summary>
    public static FileBrowserControl Build(Transform canvas)
    {
        var root = UiParts.Fill(FileBrowserControl.VIEW_NAME, canvas);
        var control = root.AddComponent<FileBrowserControl>();
        control.Transition = ViewTransition.SlideUp;
        var backdrop = UiParts.Backdrop(root.Transform);
        backdrop.Gradient = new ImageGradient(new Color(0.14f, 0.06f, 0.3f), new Color(0.03f, 0.04f, 0.15f));

        // The panel is a sibling of the backdrop and the popup, so switching it off leaves those
        // two as they are.
        var panel = UiParts.Fill("FileBrowserPanel", root.Transform);
        control.FileBrowser = panel;
        var t = panel.Transform;
        control.FileBrowserBack = ScreenParts.RoundIconButton("ButtonBack", t, new Vector2(-440f, 840f), 120f, IconSprites.Back, Palette.TextMain);
        control.FileBrowserClose = ScreenParts.RoundIconButton("ButtonClose", t, new Vector2(440f, 840f), 120f, IconSprites.Close, Palette.TextMain);
        // At 700 wide the title reaches 350 to each side, 30 short of the round buttons, whose
        // inner edges lie at 380.
        var title = ScreenParts.KeyLabel("Title", t, new Vector2(0f, 840f), new Vector2(700f, 100f), 64f, "TEXT_FILE_BROWSER_TITLE", display: true);
        title.BestFit = true;
        title.Wrap = false;

        // Starts empty, since the location is known only at run time. It stays on one line and may
        // shrink from 36 to 22; TextFit measures at that smallest size when BestFit is on.
        var pathLine = UiParts.Label("Path", t, new Vector2(0f, 730f), new Vector2(940f, 56f), 36f, "", color: Palette.TextSoft);
        pathLine.Shadow = null;
        pathLine.Wrap = false;
        pathLine.BestFit = true;
        pathLine.MinFontSize = 22f;
        control.FileBrowserPath = pathLine;

        control.FileBrowserSearch = ScreenParts.IconButton("ButtonSearch", t, new Vector2(0f, 600f), new Vector2(640f, 124f), "TEXT_SEARCH_ALL",
            BrowserSprites.Search, accent: Palette.Magenta, accentDeep: Palette.MagentaDeep);

        BuildList(control, t);

        var spinner = Spinner(t, new Vector2(0f, 80f), 170f);
        // Spinner returns the ring, so its parent is the group that also takes the label.
        // Parenting the label to the ring would make it turn too.
        var loading = spinner.Transform.Parent!;
        var searching = ScreenParts.KeyLabel("Label", loading, new Vector2(0f, -70f), new Vector2(800f, 70f), 44f, "TEXT_SEARCHING",
            color: Palette.TextSoft);
        searching.Shadow = null;
        // Shown and hidden with its label; only the ring turns.
        control.FileBrowserLoadingIcon = loading.GameObject;
        control.FileBrowserLoadingSpinner = spinner.Transform;
        control.FileBrowserLoadingIcon.SetActive(false);
        // Both notes share one position and overlap the spinner's area, so only one of the three
        // should be active at a time.
        control.FileBrowserSearchNotFound = Note("NotFound", t, BrowserSprites.Search, "TEXT_NO_MP3_FOUND");
        control.FileBrowserEmpty = Note("Empty", t, BrowserSprites.Empty, "TEXT_FOLDER_EMPTY");

        BuildPopup(control, root.Transform);
        return control;
    }

    private static void BuildList(FileBrowserControl control, Transform parent)
    {
        // 500 - (-960) gives a height of 1460, and the midpoint puts the centre at y -230.
        float height = LIST_TOP - LIST_BOTTOM;
        var list = UiParts.ScrollList("FileList", parent, new Vector2(0f, (LIST_TOP + LIST_BOTTOM) * 0.5f), new Vector2(Canvas.ReferenceWidth, height));
        var content = list.GetComponent<ScrollRect>()!.Content!;
        list.PaddingTop = 10f;
        list.PaddingBottom = 80f;
        control.List = list;
        control.ScrollViewContent = content;
    }

    // The spinning part: a ring of dots, brightest at the lead (returned; its parent groups it with its label).
    private static GameObject Spinner(Transform parent, Vector2 position, float size)
    {
        var group = UiParts.Node("FileBrowserLoading", parent, position, new Vector2(size * 4f, size * 2f));
        var ring = UiParts.Node("Icon", group.Transform, new Vector2(0f, size * 0.5f), new Vector2(size, size));
        const int dots = 10;
        float radius = size * 0.4f, dot = size * 0.17f;
        for (int i = 0; i < dots; i++)
        {
            // Starts at the top and steps 36 degrees counter-clockwise, so dot 0 of a 170 ring
            // sits at (0, 68).
            float a = MathF.PI / 2f + i * MathF.Tau / dots;
            // Falls from 1 at dot 0 to 0.1 at dot 9, taking alpha from 1 to 0.235 and size from
            // full to 0.64. Without the float cast, integer division would leave k at 1 for all
            // dots.
            float k = 1f - i / (float)dots;
            var image = UiParts.Node("Dot" + i, ring.Transform, new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius),
                new Vector2(dot * (0.6f + 0.4f * k), dot * (0.6f + 0.4f * k))).AddComponent<Image>();
            image.Color = Color.Lerp(Palette.Magenta, Palette.Cyan, k).WithAlpha(0.15f + 0.85f * k);
            image.CornerRadius = dot * 0.5f;
            image.RaycastTarget = false;
        }
        return ring;
    }

    private static GameObject Note(string name, Transform parent, Sprite icon, string key)
    {
        var go = UiParts.Node(name, parent, new Vector2(0f, 60f), new Vector2(900f, 360f));
        var disc = UiParts.Node("Disc", go.Transform, new Vector2(0f, 90f), new Vector2(180f, 180f)).AddComponent<Image>();
        disc.Color = Palette.Cyan.WithAlpha(0.12f);
        // Half of the disc's 180 side, which makes the square a circle; change both together.
        disc.CornerRadius = 90f;
        disc.RaycastTarget = false;
        ScreenParts.Icon("Icon", disc.Transform, Vector2.Zero, 100f, icon, Palette.Cyan);
        var label = ScreenParts.KeyLabel("Label", go.Transform, new Vector2(0f, -80f), new Vector2(880f, 110f), 46f, key, color: Palette.TextSoft,
            upperCase: false);
        label.Shadow = null;
        go.SetActive(false);
        return go;
    }

    private static void BuildPopup(FileBrowserControl control, Transform parent)
    {
        var popup = UiParts.Fill("FileBrowserPopup", parent);
        UiParts.Dimmer(popup.Transform);
        // Sets the card's size and the badge's place on its top edge (y 410). The texts and
        // buttons use fixed offsets from the centre, so they must be moved by hand if this
        // changes: the cancel button ends at -345, 65 above the card's bottom.
        const float height = 820f;
        var card = UiParts.Card("Card", popup.Transform, new Vector2(0f, 0f), new Vector2(880f, height));
        card.Color = Palette.CardSolid;
        var c = card.Transform;
        var badge = UiParts.Node("Badge", c, new Vector2(0f, height * 0.5f), new Vector2(170f, 170f)).AddComponent<Image>();
        badge.Gradient = new ImageGradient(Palette.Gold, Palette.CoralWarm);
        badge.CornerRadius = 85f;
        badge.RaycastTarget = false;
        ScreenParts.Icon("Icon", badge.Transform, Vector2.Zero, 96f, BrowserSprites.Key, Palette.Navy);
        var title = ScreenParts.KeyLabel("Title", c, new Vector2(0f, 210f), new Vector2(780f, 90f), 68f, "TEXT_PERMISSION_TITLE", display: true);
        title.BestFit = true;
        title.Wrap = false;
        var body = ScreenParts.KeyLabel("Body", c, new Vector2(0f, 70f), new Vector2(760f, 170f), 44f, "TEXT_PERMISSION_MESSAGE",
            color: Palette.TextSoft, upperCase: false);
        body.Shadow = null;
        control.FileBrowserPermissionConfirm = ScreenParts.KeyButton("ButtonConfirm", c, new Vector2(0f, -130f), new Vector2(560f, 130f), "TEXT_CONTINUE");
        control.FileBrowserPermissionClose = ScreenParts.KeyButton("ButtonCancel", c, new Vector2(0f, -285f), new Vector2(560f, 120f), "TEXT_CANCEL",
            primary: false, accent: Palette.TextSoft);
        popup.SetActive(false);
        control.FileBrowserPopup = popup;
    }
}
