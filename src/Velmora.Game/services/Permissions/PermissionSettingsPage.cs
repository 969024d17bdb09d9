using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Services;

/// <summary>
/// The app's permission settings page, where a phone lets the player grant what they refused for good: one row for
/// the storage permission with a switch. The back button and the back key send
/// <see cref="EVENT_CLOSE"/>, which brings the file browser back (it then asks again).
/// </summary>
public sealed class PermissionSettingsPage : View
{
    public const string VIEW_NAME = "PermissionSettings";
    /// <summary>Sent when the player leaves the page.</summary>
    public const string EVENT_CLOSE = "close_setting_permission";
    /// <summary>Sent instead when the page was opened from outside the import flow: the menu comes back.</summary>
    public const string EVENT_CLOSE_TO_MENU = "close_game_setting";

    /// <summary>Set when the game opened the page on its own (not the file browser); leaving it then returns to the menu.</summary>
    public bool OpenedFromGame;

    /// <summary>
    /// Filled by Build after the component is added, hence nullable; Awake and Refresh skip
    /// whatever is not set.
    /// </summary>
    public Button? ButtonBack, ButtonStorage;
    public Text? StorageState;
    private Image? mTrack;
    private Transform? mKnob;

    private const string PERMISSION = AndroidPermissionsManager.READ_EXTERNAL_STORAGE;

    public static PermissionSettingsPage Build(Transform canvas)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<PermissionSettingsPage>();
        view.Transition = ViewTransition.SlideUp;
        var back = UiParts.Fill("Backdrop", root.Transform).AddComponent<Image>();
        back.Color = new Color(0.09f, 0.1f, 0.12f, 1f);
        var t = root.Transform;
        view.ButtonBack = ScreenParts.RoundIconButton("ButtonBack", t, new Vector2(-430f, 830f), 120f, IconSprites.Back, Color.White);
        var heading = ScreenParts.KeyLabel("Heading", t, new Vector2(40f, 830f), new Vector2(760f, 100f), 60f, "TEXT_PERMISSION_SETTINGS_TITLE",
            upperCase: false);
        heading.Align = TextAlign.MiddleLeft;
        heading.BestFit = true;
        heading.Shadow = null;

        var app = UiParts.Node("AppIcon", t, new Vector2(0f, 580f), new Vector2(180f, 180f)).AddComponent<Image>();
        app.Gradient = new ImageGradient(Palette.Magenta, Palette.Violet);
        app.CornerRadius = 44f;
        app.RaycastTarget = false;
        ScreenParts.Icon("Icon", app.Transform, Vector2.Zero, 96f, BrowserSprites.File, Color.White);
        UiParts.Label("AppName", t, new Vector2(0f, 430f), new Vector2(800f, 80f), 54f, "Velmora", display: true).Shadow = null;
        var hint = ScreenParts.KeyLabel("Hint", t, new Vector2(0f, 300f), new Vector2(900f, 130f), 38f, "TEXT_PERMISSION_DENIED",
            color: new Color(0.75f, 0.77f, 0.82f, 1f), upperCase: false);
        hint.Shadow = null;

        var row = UiParts.Node("ButtonStorage", t, new Vector2(0f, 110f), new Vector2(960f, 180f));
        var face = row.AddComponent<Image>();
        face.Color = new Color(0.16f, 0.17f, 0.2f, 1f);
        face.CornerRadius = 32f;
        view.ButtonStorage = row.AddComponent<Button>();
        view.ButtonStorage.PressedScale = 0.98f;
        ScreenParts.Icon("Icon", row.Transform, new Vector2(-390f, 0f), 80f, BrowserSprites.Folder, new Color(0.62f, 0.8f, 1f, 1f));
        var title = ScreenParts.KeyLabel("Title", row.Transform, new Vector2(-30f, 30f), new Vector2(560f, 64f), 44f, "TEXT_PERMISSION_STORAGE",
            upperCase: false);
        title.Align = TextAlign.MiddleLeft;
        title.Shadow = null;
        title.BestFit = true;
        var state = UiParts.Label("State", row.Transform, new Vector2(-30f, -34f), new Vector2(560f, 54f), 36f, "",
            color: new Color(0.7f, 0.72f, 0.78f, 1f));
        state.Align = TextAlign.MiddleLeft;
        state.Shadow = null;
        view.StorageState = state;
        var toggle = UiParts.Node("Switch", row.Transform, new Vector2(370f, 0f), new Vector2(128f, 72f));
        view.mTrack = toggle.AddComponent<Image>();
        view.mTrack.CornerRadius = 36f;
        view.mTrack.RaycastTarget = false;
        var knob = UiParts.Node("Knob", toggle.Transform, Vector2.Zero, new Vector2(58f, 58f)).AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 29f;
        knob.RaycastTarget = false;
        view.mKnob = knob.Transform;
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ButtonStorage != null) ButtonStorage.OnClick += Toggle;
        if (ButtonBack != null) ButtonBack.OnClick += Close;
    }

    /// <summary>Leaves the page for the screen that opened it.</summary>
    public void Close()
    {
        bool toMenu = OpenedFromGame;
        OpenedFromGame = false;
        GameEventMgr.SendEvent(toMenu ? EVENT_CLOSE_TO_MENU : EVENT_CLOSE);
    }

    protected override void OnShow() => Refresh();

    protected override void Update()
    {
        if (Input.BackKeyDown) Close();
    }

    /// <summary>Grants the storage permission, or takes it back.</summary>
    public void Toggle()
    {
        // Granted and refusal count share one preference entry, so each write replaces the other.
        // After one refusal the entry is "1", which reads as not granted, and a toggle stores
        // "granted"; the next toggle stores "2", and in the Ask mode CheckPermission then gives
        // Denied without a prompt.
        AndroidPermissionsManager.SetGranted(PERMISSION, !AndroidPermissionsManager.IsGranted(PERMISSION));
        Refresh();
    }

    private void Refresh()
    {
        // Reads the stored answer, not CheckPermission, so a mode that forces granted or denied
        // does not show in the switch.
        bool on = AndroidPermissionsManager.IsGranted(PERMISSION);
        if (StorageState != null) StorageState.Value = UiText.Get(on ? "TEXT_PERMISSION_ALLOWED" : "TEXT_PERMISSION_NOT_ALLOWED");
        if (mTrack != null) mTrack.Color = on ? new Color(0.42f, 0.66f, 1f, 1f) : Color.White.WithAlpha(0.22f);
        // The knob's outer edge lies at 30 + 29 = 59 from the centre of a track with half width
        // 64, which leaves a margin of 5 at either end.
        if (mKnob != null) mKnob.LocalPosition = new Vector3(on ? 30f : -30f, 0f, 0f);
    }
}
