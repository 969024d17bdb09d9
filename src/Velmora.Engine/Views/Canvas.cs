using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The root of a tree of UI objects. Every canvas has the reference size 1080 × 1920 units with the origin at its
/// centre and y up; it is scaled to the window by the smaller of the two factors and centred, leaving bars on the
/// other axis. The canvas object's own transform is ignored. A canvas below another canvas counts as a plain node of
/// the outer one.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the canvas in canvas units.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>Height of the canvas in canvas units.</summary>
    public const float ReferenceHeight = 1920f;

    private sealed class State
    {
        public readonly List<Canvas> Canvases = new();
        public Canvas[] Sorted = new Canvas[8];
        public int SortedCount;
        public int NextSerial;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Canvas> sCanvases => sState.Value.Canvases;
    private static ref Canvas[] sSorted => ref sState.Value.Sorted;
    private static ref int sSortedCount => ref sState.Value.SortedCount;
    private static ref int sNextSerial => ref sState.Value.NextSerial;
    private int mSerial;

    /// <summary>Canvases draw in ascending sort order (equal orders by enabling order); the highest gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Still hit-tested while <see cref="UiEventSystem.Blocked"/> or <see cref="Input.PointerBlocked"/> holds (the overlay that blocks).</summary>
    public bool ReceivesInputWhenBlocked { get; set; }

    /// <summary>The canvas rectangle in canvas units: (−540, −960) to (540, 960).</summary>
    public static UiRect ReferenceRect => new(-ReferenceWidth * 0.5f, -ReferenceHeight * 0.5f, ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit for the current <see cref="Input.ScreenSize"/>.</summary>
    public static float Scale
    {
        get
        {
            var s = Input.ScreenSize;
            if (s.X <= 0 || s.Y <= 0) return 0f;
            return MathF.Min(s.X / ReferenceWidth, s.Y / ReferenceHeight);
        }
    }

    /// <summary>Where the canvas lies on the screen, in pixels with the origin at the top left and y down.</summary>
    public static UiRect ScreenRect
    {
        get
        {
            var s = Input.ScreenSize;
            float k = Scale;
            float w = ReferenceWidth * k, h = ReferenceHeight * k;
            return new UiRect((s.X - w) * 0.5f, (s.Y - h) * 0.5f, w, h);
        }
    }

    /// <summary>A point in canvas units as screen pixels (top-left origin, y down), the space of the draw list.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var r = ScreenRect;
        float k = Scale;
        return new Vector2(r.X + (canvas.X + ReferenceWidth * 0.5f) * k, r.Y + (ReferenceHeight * 0.5f - canvas.Y) * k);
    }

    /// <summary>A pointer position (pixels, bottom-left origin, y up, as <see cref="Input.PointerPosition"/>) in canvas units.</summary>
    public static Vector2 PointerToCanvas(Vector2 pixel)
    {
        float k = Scale;
        if (k <= 0) return Vector2.Zero;
        var r = ScreenRect;
        float yDown = Input.ScreenSize.Y - pixel.Y;
        return new Vector2((pixel.X - r.X) / k - ReferenceWidth * 0.5f, ReferenceHeight * 0.5f - (yDown - r.Y) / k);
    }

    /// <summary>A point in canvas units as a pointer position (pixels, bottom-left origin, y up); handy for scripted input.</summary>
    public static Vector2 CanvasToPointer(Vector2 canvas)
    {
        var p = CanvasToScreen(canvas);
        return new Vector2(p.X, Input.ScreenSize.Y - p.Y);
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => sCanvases;

    /// <summary>
    /// Fills the list with what every canvas shows this frame, in painter's order (canvas sort order, then hierarchy
    /// order, later siblings over earlier ones). Runs the layout pass first. The list is cleared, not reallocated.
    /// </summary>
    public static void CollectAll(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        UiLayoutPass.Run();
        int n = SortedRoots();
        for (int i = 0; i < n; i++) UiPainter.Paint(sSorted[i], list);
    }

    protected internal override void OnEnable()
    {
        mSerial = sNextSerial++;
        sCanvases.Add(this);
    }

    protected internal override void OnDisable() => sCanvases.Remove(this);

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                for (int i = 0; i < go.mComponents.Count; i++)
                    if (go.mComponents[i] is Canvas c && !c.mDestroyed) return false;
            }
            return true;
        }
    }

    /// <summary>Root canvases sorted for drawing into <see cref="sSorted"/>; returns how many.</summary>
    internal static int SortedRoots()
    {
        if (sSorted.Length < sCanvases.Count) sSorted = new Canvas[sCanvases.Count * 2];
        int n = 0;
        for (int i = 0; i < sCanvases.Count; i++)
        {
            var c = sCanvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Insertion sort: a handful of canvases, no allocation.
            int j = n++;
            while (j > 0 && Precedes(c, sSorted[j - 1])) { sSorted[j] = sSorted[j - 1]; j--; }
            sSorted[j] = c;
        }
        for (int i = n; i < sSortedCount; i++) sSorted[i] = null!;
        sSortedCount = n;
        return n;
    }

    internal static Canvas SortedAt(int i) => sSorted[i];

    private static bool Precedes(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.mSerial < b.mSerial;

    internal static void ResetAll()
    {
        sCanvases.Clear();
        Array.Clear(sSorted);
        sSortedCount = 0;
        sNextSerial = 0;
    }
}
