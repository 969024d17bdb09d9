using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A vertical list of <see cref="ItemCount"/> rows on a <see cref="ScrollRect"/> that keeps holders only for the
/// rows in view plus one (as many as the viewport has held at most, so the count stays steady): holders are created through <see cref="CreateHolder"/> (by view type), filled through
/// <see cref="UpdateHolder"/>, and reused for other rows of the same type as rows leave the viewport.
/// Rows are stacked from the top of the scroll rect's content, full width; the list sets the content's height.
/// </summary>
public sealed class RecyclingList : Component
{
    private ScrollRect? mScroll;
    private int mItemCount;
    private bool mDirty = true;
    private float[] mTops = new float[64];
    private float[] mHeights = new float[64];
    private float mContentHeight;
    private readonly List<RecyclingItem> mActive = new();
    private readonly Dictionary<int, Stack<RecyclingItem>> mPool = new();
    private readonly List<RecyclingItem> mReleased = new();
    private Action<Vector2>? mOnScroll;
    private float mLastOffset = float.NaN;
    private float mLastView = float.NaN;
    private int mMostInView;

    /// <summary>Number of rows.</summary>
    public int ItemCount
    {
        get => mItemCount;
        set { if (value != mItemCount) { mItemCount = Math.Max(0, value); mDirty = true; } }
    }

    /// <summary>Makes a holder for a view type; the list puts it under the content.</summary>
    public Func<int, RecyclingItem>? CreateHolder { get; set; }

    /// <summary>Fills a holder with the row at a data index.</summary>
    public Action<RecyclingItem, int>? UpdateHolder { get; set; }

    /// <summary>The view type of a row (all rows are type 0 when unset).</summary>
    public Func<int, int>? GetItemType { get; set; }

    /// <summary>The height of a row in canvas units (<see cref="DefaultItemHeight"/> when unset).</summary>
    public Func<int, float>? GetItemHeight { get; set; }

    /// <summary>Row height used without <see cref="GetItemHeight"/>.</summary>
    public float DefaultItemHeight { get; set; } = 200f;

    /// <summary>Gap between rows.</summary>
    public float Spacing { get; set; }

    /// <summary>Space above the first row.</summary>
    public float PaddingTop { get; set; }

    /// <summary>Space below the last row.</summary>
    public float PaddingBottom { get; set; }

    /// <summary>How many holders have been created so far.</summary>
    public int CreatedHolderCount { get; private set; }

    /// <summary>The holders showing rows now, in no particular order.</summary>
    public IReadOnlyList<RecyclingItem> VisibleHolders => mActive;

    /// <summary>The scroll rect on the same object.</summary>
    public ScrollRect? ScrollRect
    {
        get
        {
            if (mScroll != null && !mScroll.IsDestroyed) return mScroll;
            mScroll = GameObject == null ? null : GetComponent<ScrollRect>();
            // Follow its movement so holders change in the same frame as the rows.
            if (mScroll != null) mScroll.OnValueChanged += mOnScroll ??= _ => Layout(refill: false);
            return mScroll;
        }
    }

    /// <summary>The holder showing a data index, or null when that row is not in view.</summary>
    public RecyclingItem? GetHolder(int index)
    {
        for (int i = 0; i < mActive.Count; i++)
            if (mActive[i].Index == index) return mActive[i];
        return null;
    }

    /// <summary>Distance from the top of the content to the top of a row.</summary>
    public float GetItemTop(int index)
    {
        EnsureMeasured();
        return mItemCount == 0 ? 0f : mTops[Math.Clamp(index, 0, mItemCount - 1)];
    }

    /// <summary>Measures the rows again and refills every holder in view (after the data changed).</summary>
    public void Refresh()
    {
        mDirty = true;
        EnsureMeasured();
        Layout(refill: true);
    }

    /// <summary>Puts a row at the top of the viewport at once (as far as the list can scroll).</summary>
    public void ScrollTo(int index)
    {
        EnsureMeasured();
        var s = ScrollRect;
        if (s?.Content == null) return;
        s.ScrollContentTo(new Vector2(s.ContentPosition.X, TargetOffset(index)));
        Layout(refill: false);
    }

    /// <summary>Scrolls a row to the top of the viewport over unscaled seconds; done runs once on arrival (not when a drag interrupts).</summary>
    public void SmoothScrollTo(int index, float duration, Action? done = null)
    {
        EnsureMeasured();
        var s = ScrollRect;
        if (s?.Content == null) { done?.Invoke(); return; }
        s.ScrollContentTo(new Vector2(s.ContentPosition.X, TargetOffset(index)), duration, done);
        Layout(refill: false);
    }

    protected internal override void Awake() => _ = ScrollRect;

    protected internal override void OnDestroy()
    {
        if (mScroll != null && mOnScroll != null) mScroll.OnValueChanged -= mOnScroll;
    }

    protected internal override void LateUpdate()
    {
        if (mDirty) Refresh();
        else Layout(refill: false);
    }

    private float TargetOffset(int index)
    {
        if (mItemCount == 0) return 0f;
        float top = mTops[Math.Clamp(index, 0, mItemCount - 1)];
        return Math.Clamp(top, 0f, MathF.Max(0f, mContentHeight - ViewHeight()));
    }

    private float ViewHeight()
    {
        var s = ScrollRect;
        return s != null && s.GetBounds(out var view, out _) ? view.Height : 0f;
    }

    private void EnsureMeasured()
    {
        if (!mDirty) return;
        mDirty = false;
        int n = mItemCount;
        if (mTops.Length < n + 1) { mTops = new float[(n + 1) * 2]; mHeights = new float[(n + 1) * 2]; }
        float y = PaddingTop;
        for (int i = 0; i < n; i++)
        {
            float h = DefaultItemHeight;
            if (GetItemHeight != null)
            {
                try { h = GetItemHeight(i); }
                catch (Exception e) { EngineLog.Exception(e, $"{this} item height"); }
            }
            mHeights[i] = MathF.Max(0f, h);
            mTops[i] = y;
            y += mHeights[i] + (i < n - 1 ? Spacing : 0f);
        }
        mContentHeight = y + PaddingBottom;
        var content = ScrollRect?.Content;
        if (content != null)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, mContentHeight);
        }
        mLastOffset = float.NaN;
    }

    /// <summary>Gives holders to the rows in view (plus one), reusing those of rows that left.</summary>
    private void Layout(bool refill)
    {
        if (mDirty) EnsureMeasured();
        var s = ScrollRect;
        var content = s?.Content;
        if (s == null || content == null) return;
        float offset = content.AnchoredPosition.Y;
        float view = ViewHeight();
        if (!refill && offset == mLastOffset && view == mLastView) return;
        if (view != mLastView) mMostInView = 0;
        mLastOffset = offset;
        mLastView = view;

        VisibleRange(offset, view, out int first, out int last);

        // Release holders whose rows left (or whose type no longer matches).
        for (int i = mActive.Count - 1; i >= 0; i--)
        {
            var h = mActive[i];
            if (h.IsDestroyed) { mActive.RemoveAt(i); continue; }
            int idx = h.Index;
            if (idx >= first && idx <= last && idx < mItemCount && TypeOf(idx) == h.ItemType) continue;
            mActive.RemoveAt(i);
            h.Index = -1;
            PoolOf(h.ItemType).Push(h);
            mReleased.Add(h);
        }

        for (int idx = first; idx <= last; idx++)
        {
            var h = GetHolder(idx);
            bool fresh = h == null;
            if (h == null)
            {
                int type = TypeOf(idx);
                h = Take(type, content);
                if (h == null) continue;
                h.Index = idx;
                mActive.Add(h);
            }
            Position(h, idx);
            if (fresh || refill) Fill(h, idx);
        }

        // Holders left in the pool stop showing.
        for (int i = 0; i < mReleased.Count; i++)
        {
            var h = mReleased[i];
            if (h.Index < 0 && !h.IsDestroyed && h.GameObject.ActiveSelf) h.GameObject.SetActive(false);
        }
        mReleased.Clear();
    }

    private void VisibleRange(float offset, float view, out int first, out int last)
    {
        first = 0;
        last = -1;
        int n = mItemCount;
        if (n == 0 || view <= 0f) return;
        float bottom = offset + view;
        // First row whose bottom lies below the viewport's top.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (mTops[mid] + mHeights[mid] > offset) hi = mid; else lo = mid + 1;
        }
        first = lo;
        last = first;
        while (last + 1 < n && mTops[last + 1] < bottom) last++;
        // Keep as many holders as the viewport has ever held rows, plus one spare beyond it, so the count stays
        // steady while rows cross the edges (no holder is parked and woken again at every row).
        mMostInView = Math.Max(mMostInView, last - first + 1);
        int want = Math.Min(n, mMostInView + 1);
        while (last - first + 1 < want && last + 1 < n) last++;
        while (last - first + 1 < want && first > 0) first--;
    }

    private RecyclingItem? Take(int type, RectTransform content)
    {
        var pool = PoolOf(type);
        while (pool.Count > 0)
        {
            var h = pool.Pop();
            if (h.IsDestroyed) continue;
            mReleased.Remove(h);
            if (!h.GameObject.ActiveSelf) h.GameObject.SetActive(true);
            return h;
        }
        if (CreateHolder == null) return null;
        RecyclingItem? made = null;
        try { made = CreateHolder(type); }
        catch (Exception e) { EngineLog.Exception(e, $"{this} create holder"); }
        if (made == null) return null;
        made.ItemType = type;
        if (made.Transform.Parent != content.Transform) made.Transform.SetParent(content.Transform, false);
        if (!made.GameObject.ActiveSelf) made.GameObject.SetActive(true);
        CreatedHolderCount++;
        return made;
    }

    private void Position(RecyclingItem h, int idx)
    {
        var rt = RectTransform.Of(h.GameObject);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, mHeights[idx]);
        rt.AnchoredPosition = new Vector2(0f, -mTops[idx]);
    }

    private void Fill(RecyclingItem h, int idx)
    {
        if (UpdateHolder == null) return;
        try { UpdateHolder(h, idx); }
        catch (Exception e) { EngineLog.Exception(e, $"{this} update holder {idx}"); }
    }

    private int TypeOf(int idx)
    {
        if (GetItemType == null) return 0;
        try { return GetItemType(idx); }
        catch (Exception e) { EngineLog.Exception(e, $"{this} item type"); return 0; }
    }

    private Stack<RecyclingItem> PoolOf(int type)
    {
        if (!mPool.TryGetValue(type, out var s)) mPool[type] = s = new Stack<RecyclingItem>();
        return s;
    }
}
