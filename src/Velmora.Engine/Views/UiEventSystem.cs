using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Routes the primary pointer to the UI once per frame, after physics and before Update: the top-most raycast-target
/// graphic under the pointer (highest canvas sort order first, then later in the hierarchy) takes the press; the
/// nearest <see cref="Button"/> above it clicks on release, and once the pointer has moved further than
/// <see cref="DragThreshold"/> the nearest <see cref="ScrollRect"/> above it scrolls instead (no click).
/// Also lays the canvases out and drives view transitions and button press scales.
/// </summary>
public static class UiEventSystem
{
    /// <summary>Canvas units the pointer may move while pressed before the press becomes a drag.</summary>
    public const float DragThreshold = 20f;

    private sealed class State
    {
        public Press Press;
        public readonly List<ScrollRect> ScrollChain = new();
        public bool IsPointerOverUi;
        public bool Blocked;
        public Graphic? HitGraphic;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref Press sPress => ref sState.Value.Press;
    private static List<ScrollRect> sScrollChain => sState.Value.ScrollChain;

    /// <summary>
    /// True when the pointer is over a raycast target this frame, or holds a press that began on one, or while input is
    /// blocked: the game should then leave the press alone (the basket does not move for a press on a button).
    /// </summary>
    public static bool IsPointerOverUi { get => sState.Value.IsPointerOverUi; private set => sState.Value.IsPointerOverUi = value; }

    /// <summary>
    /// While set (an ad overlay shows), canvases other than those marked <see cref="Canvas.ReceivesInputWhenBlocked"/>
    /// get no pointer input. <see cref="Input.PointerBlocked"/> has the same effect.
    /// </summary>
    public static bool Blocked { get => sState.Value.Blocked; set => sState.Value.Blocked = value; }

    /// <summary>The graphic the pointer hit this frame (null when none or when the pointer is idle).</summary>
    public static Graphic? HitGraphic { get => sState.Value.HitGraphic; private set => sState.Value.HitGraphic = value; }

    /// <summary>The button a press is holding, if any.</summary>
    public static Button? PressedButton => sPress.Active ? sPress.Button : null;

    /// <summary>The top-most raycast-target graphic at a canvas point (for tools and tests).</summary>
    public static Graphic? Raycast(Vector2 canvasPoint, bool blocked = false) => UiRaycaster.Raycast(canvasPoint, blocked);

    internal static void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        ViewKit.Step(dt);
        Button.StepAnimations(dt);
        UiLayoutPass.Run();
        ProcessPointer();
    }

    internal static void Reset()
    {
        sPress = default;
        sScrollChain.Clear();
        IsPointerOverUi = false;
        Blocked = false;
        HitGraphic = null;
        Canvas.ResetAll();
        Button.ResetAll();
        UiLayoutPass.Reset();
        ViewKit.Reset();
        Text.ResetMeasurer();
        Localization.Reset();
    }

    private static void ProcessPointer()
    {
        bool blocked = Blocked || Input.PointerBlocked;
        bool down = Input.RawPointerDown, up = Input.RawPointerUp, held = Input.RawPointerHeld;
        var pos = Canvas.PointerToCanvas(Input.RawPointerPosition);
        Graphic? hit = down || held || up ? UiRaycaster.Raycast(pos, blocked) : null;
        HitGraphic = hit;

        // Input closing mid-press (an overlay opened) ends the press without a click.
        if (sPress.Active && blocked && !sPress.Overlay) Cancel();
        if (down)
        {
            if (sPress.Active) Cancel();
            Begin(hit, pos, blocked);
        }
        if (sPress.Active && (held || up)) Move(hit, pos);
        IsPointerOverUi = blocked || hit != null || (sPress.Active && sPress.StartedOnUi);
        if (sPress.Active && (up || !held)) End(hit);
    }

    private static void Begin(Graphic? hit, Vector2 pos, bool blocked)
    {
        sPress = new Press { Active = true, Start = pos, StartedOnUi = hit != null, Overlay = blocked };
        if (hit == null) return;
        sPress.Button = ButtonAt(hit.GameObject);
        CollectScrollRects(hit.GameObject);
        for (int i = 0; i < sScrollChain.Count; i++) sScrollChain[i].PointerDown();
        sPress.Button?.SetPressed(true);
    }

    private static void Move(Graphic? hit, Vector2 pos)
    {
        if (!sPress.Dragging)
        {
            var d = pos - sPress.Start;
            if (d.Length() > DragThreshold)
            {
                sPress.Dragging = true;
                if (sPress.Button != null) { sPress.Button.SetPressed(false); sPress.Button = null; }
                sPress.Scroll = PickScroll(d);
                sPress.Scroll?.BeginDrag(pos);
            }
            else if (sPress.Button != null)
            {
                // The button looks pressed only while the pointer is still on it.
                sPress.Button.SetPressed(hit != null && ButtonAt(hit.GameObject) == sPress.Button);
            }
        }
        if (sPress.Dragging && sPress.Scroll != null)
        {
            if (sPress.Scroll.IsActiveAndEnabled) sPress.Scroll.Drag(pos);
            else sPress.Scroll = null;
        }
    }

    private static void End(Graphic? hit)
    {
        var press = sPress;
        sPress = default;
        sScrollChain.Clear();
        if (press.Dragging)
        {
            press.Scroll?.EndDrag();
            return;
        }
        var b = press.Button;
        if (b == null) return;
        b.SetPressed(false);
        if (hit != null && ButtonAt(hit.GameObject) == b && b.IsInteractableInHierarchy) b.RaiseClick();
    }

    private static void Cancel()
    {
        sPress.Button?.SetPressed(false);
        if (sPress.Dragging) sPress.Scroll?.EndDrag();
        sPress = default;
        sScrollChain.Clear();
    }

    /// <summary>The nearest enabled button at or above the object, if it can be pressed; a button that cannot absorbs the press.</summary>
    private static Button? ButtonAt(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var b = FindLive<Button>(t.GameObject);
            if (b != null) return b.IsInteractableInHierarchy ? b : null;
            if (IsCanvasObject(t.GameObject)) break;
        }
        return null;
    }

    private static void CollectScrollRects(GameObject go)
    {
        sScrollChain.Clear();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var s = FindLive<ScrollRect>(t.GameObject);
            if (s != null && GroupsAllowInteraction(t.GameObject)) sScrollChain.Add(s);
            if (IsCanvasObject(t.GameObject)) break;
        }
    }

    /// <summary>The nearest scroll rect that scrolls along the drag's main axis, else the nearest one.</summary>
    private static ScrollRect? PickScroll(Vector2 drag)
    {
        int axis = MathF.Abs(drag.Y) >= MathF.Abs(drag.X) ? 1 : 0;
        for (int i = 0; i < sScrollChain.Count; i++)
            if (sScrollChain[i].IsActiveAndEnabled && sScrollChain[i].AxisOn(axis)) return sScrollChain[i];
        for (int i = 0; i < sScrollChain.Count; i++)
            if (sScrollChain[i].IsActiveAndEnabled) return sScrollChain[i];
        return null;
    }

    /// <summary>False when an enabled canvas group at or above the object is not interactable.</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.mComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.mLive && !g.Interactable) return false;
        }
        return true;
    }

    private static T? FindLive<T>(GameObject go) where T : Component
    {
        var comps = go.mComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && t.mLive) return t;
        return null;
    }

    private static bool IsCanvasObject(GameObject go) => UiGeometry.IsCanvasRoot(go);

    private struct Press
    {
        public bool Active;
        public bool Dragging;
        public bool StartedOnUi;
        public bool Overlay;
        public Vector2 Start;
        public Button? Button;
        public ScrollRect? Scroll;
    }
}
