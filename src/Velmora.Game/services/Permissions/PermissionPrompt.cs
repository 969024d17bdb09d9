using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;

namespace Velmora.Game.Services;

/// <summary>
/// The system's permission prompt as the stand-in shows it in the window: a plain dialog over the game asking to let
/// the game read the music on this device, answered with "Allow" or "Don't allow" (the back key refuses, as on a
/// phone). It shows itself whenever a request waits for the player.
/// </summary>
public sealed class PermissionPrompt : Popup
{
    public const string POPUP_NAME = "PermissionPrompt";

    public Button? ButtonAllow, ButtonDeny;
    private Action<string>? mOnPrompted;

    public static PermissionPrompt Build(Transform canvas)
    {
        var root = UiParts.Fill(POPUP_NAME, canvas);
        var popup = root.AddComponent<PermissionPrompt>();
        popup.Transition = ViewTransition.Fade;
        var dim = UiParts.Dimmer(root.Transform);
        dim.Color = Color.Black.WithAlpha(0.6f);
        // A system dialog, not one of the game's cards: flat, grey, square-ish, with text buttons.
        var card = UiParts.Node("Dialog", root.Transform, new Vector2(0f, -40f), new Vector2(860f, 760f)).AddComponent<Image>();
        card.Color = new Color(0.16f, 0.17f, 0.2f, 1f);
        card.CornerRadius = 40f;
        var c = card.Transform;
        var badge = UiParts.Node("AppIcon", c, new Vector2(0f, 250f), new Vector2(120f, 120f)).AddComponent<Image>();
        badge.Gradient = new ImageGradient(Palette.Magenta, Palette.Violet);
        badge.CornerRadius = 30f;
        badge.RaycastTarget = false;
        ScreenParts.Icon("Icon", badge.Transform, Vector2.Zero, 64f, BrowserSprites.File, Color.White);
        var text = ScreenParts.KeyLabel("Message", c, new Vector2(0f, 70f), new Vector2(740f, 200f), 46f, "TEXT_PERMISSION_PROMPT",
            color: new Color(0.93f, 0.94f, 0.96f, 1f), upperCase: false);
        text.Shadow = null;
        popup.ButtonAllow = TextButton("ButtonAllow", c, new Vector2(0f, -120f), "TEXT_ALLOW");
        popup.ButtonDeny = TextButton("ButtonDeny", c, new Vector2(0f, -270f), "TEXT_DONT_ALLOW");
        return popup;
    }

    private static Button TextButton(string name, Transform parent, Vector2 position, string key)
    {
        var go = UiParts.Node(name, parent, position, new Vector2(740f, 124f));
        var face = go.AddComponent<Image>();
        face.Color = new Color(0.55f, 0.75f, 1f, 0.14f);
        face.CornerRadius = 62f;
        var button = go.AddComponent<Button>();
        var caption = ScreenParts.KeyLabel("Caption", go.Transform, Vector2.Zero, new Vector2(700f, 100f), 44f, key,
            color: new Color(0.62f, 0.8f, 1f, 1f), upperCase: false);
        caption.Shadow = null;
        caption.BestFit = true;
        caption.Wrap = false;
        return button;
    }

    protected override void Awake()
    {
        base.Awake();
        AndroidPermissionsManager.Prompted += mOnPrompted ??= _ => ViewKit.ShowPopup(ViewName);
        if (ButtonAllow != null) ButtonAllow.OnClick += () => Choose(true);
        if (ButtonDeny != null) ButtonDeny.OnClick += () => Choose(false);
    }

    protected override void OnDestroy()
    {
        if (mOnPrompted != null) AndroidPermissionsManager.Prompted -= mOnPrompted;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) Choose(false);
    }

    private void Choose(bool allow)
    {
        ViewKit.HidePopup(ViewName);
        AndroidPermissionsManager.Answer(allow);
    }
}
