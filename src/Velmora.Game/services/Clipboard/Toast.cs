using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// A short line of text at the foot of the screen, below the screens' lowest buttons, that says what a stand-in did
/// where a phone would show its own sheet ("Copied to clipboard"). It sits on a canvas of its own above every view,
/// lets the pointer through, fades in, stays and fades out on unscaled time, so it also runs while the game is paused.
/// </summary>
public sealed class Toast : Component
{
    public const float FADE_SECONDS = 0.2f;
    public const float SHOW_SECONDS = 2f;
    /// <summary>Canvas sort order of the toast: above the game's canvas.</summary>
    public const int SORT_ORDER = 100;

    private sealed class State
    {
        public Toast? Current;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref Toast? sCurrent => ref sState.Value.Current;

    public Text? Label;
    public CanvasGroup? Group;
    private float mAge = float.MaxValue;

    static Toast() => SingletonRegistry.Register(static () => sCurrent = null);

    /// <summary>The text shown now, or null when no toast is up.</summary>
    public static string? Showing => sCurrent != null && !sCurrent.IsDestroyed && sCurrent.GameObject.ActiveSelf ? sCurrent.Label?.Value : null;

    /// <summary>Shows <paramref name="text"/> for a moment, replacing any toast that is up.</summary>
    public static void Show(string text)
    {
        try
        {
            var toast = sCurrent != null && !sCurrent.IsDestroyed ? sCurrent : (sCurrent = Build());
            if (toast.Label != null) toast.Label.Value = text;
            toast.mAge = 0f;
            toast.GameObject.SetActive(true);
            if (toast.Group != null) toast.Group.Alpha = 0f;
        }
        catch (Exception e)
        {
            EngineLog.Warning("toast not shown: " + e.Message);
        }
    }

    private static Toast Build()
    {
        var canvas = new GameObject("ToastCanvas").AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        var root = UiParts.Node("Toast", canvas.Transform, new Vector2(0f, -884f), new Vector2(820f, 100f));
        var toast = root.AddComponent<Toast>();
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        toast.Group = group;
        var pill = root.AddComponent<Image>();
        pill.Color = new Color(0.04f, 0.04f, 0.14f, 0.92f);
        pill.CornerRadius = 50f;
        pill.RaycastTarget = false;
        var edge = UiParts.Fill("Edge", root.Transform).AddComponent<Image>();
        edge.Color = Palette.Cyan.WithAlpha(0.55f);
        edge.CornerRadius = 50f;
        edge.OutlineWidth = 3f;
        edge.RaycastTarget = false;
        var label = UiParts.Label("Text", root.Transform, Vector2.Zero, new Vector2(770f, 84f), 40f, "");
        label.Shadow = null;
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 26f;
        label.RaycastTarget = false;
        toast.Label = label;
        return toast;
    }

    protected override void Update()
    {
        mAge += Time.UnscaledDeltaTime;
        float total = SHOW_SECONDS + 2f * FADE_SECONDS;
        if (mAge >= total)
        {
            GameObject.SetActive(false);
            return;
        }
        float alpha = mAge < FADE_SECONDS ? mAge / FADE_SECONDS
            : mAge > total - FADE_SECONDS ? (total - mAge) / FADE_SECONDS
            : 1f;
        if (Group != null) Group.Alpha = Math.Clamp(alpha, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        if (sCurrent == this) sCurrent = null;
    }
}
