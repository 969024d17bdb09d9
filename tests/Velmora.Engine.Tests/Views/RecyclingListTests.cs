/*
 * Checks a scrolling list that shows many rows through a few reused row objects, called holders.
 * Build sets up the viewport, the list and its two callbacks: CreateHolder makes a holder for a
 * row type, and UpdateHolder binds a holder to a row index. Both callbacks record what they did in
 * mCreated and mUpdates, which the tests read after scrolling by offset, drag, jump or ease.
 * AssertHoldersMatchRows then compares the visible holders with the rows that the scroll offset
 * puts in view.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class RecyclingListTests : UiTest
{
    private sealed class Row : RecyclingItem
    {
        /// <summary>
        /// Row indices this holder was bound to, in order; a long list proves reuse.
        /// </summary>
        public readonly List<int> Shown = new();
    }

    private sealed class HeaderRow : RecyclingItem { }

    private RecyclingList mList = null!;
    private ScrollRect mScroll = null!;
    private readonly List<RecyclingItem> mCreated = new();
    private readonly List<(RecyclingItem Holder, int Index)> mUpdates = new();

    /// <summary>A 600 × 1000 viewport with rows of 200 units: five rows fill it.</summary>
    private void Build(int count, Func<int, int>? type = null)
    {
        var canvas = NewCanvas();
        var port = Box("list", canvas.Transform, Vector2.Zero, new Vector2(600, 1000));
        mScroll = port.GameObject.AddComponent<ScrollRect>();
        mScroll.Content = new GameObject("content", port.Transform).AddComponent<RectTransform>();
        mList = port.GameObject.AddComponent<RecyclingList>();
        mList.ItemCount = count;
        mList.DefaultItemHeight = 200;
        mList.GetItemType = type;
        // The callbacks and counts are set before the first Step, so the first frame already
        // creates and binds the rows in view. Type 1 gives a HeaderRow and other types give a Row.
        mList.CreateHolder = t =>
        {
            var go = new GameObject("row");
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>();
            RecyclingItem h = t == 1 ? go.AddComponent<HeaderRow>() : go.AddComponent<Row>();
            mCreated.Add(h);
            return h;
        };
        mList.UpdateHolder = (h, i) =>
        {
            mUpdates.Add((h, i));
            if (h is Row r) r.Shown.Add(i);
        };
        Step();
    }

    private void AssertHoldersMatchRows()
    {
        var seen = new HashSet<int>();
        foreach (var h in mList.VisibleHolders)
        {
            Assert.True(h.GameObject.ActiveSelf);
            Assert.True(seen.Add(h.Index), $"two holders show row {h.Index}");
            var rt = h.GetComponent<RectTransform>()!;
            // Rows hang down from the top of the content, so row 3 sits at y = −600.
            Assert.Equal(-200f * h.Index, rt.AnchoredPosition.Y, 2);
            Assert.Equal(200f, rt.Size.Y, 2);
        }
        // Every row that intersects the viewport has a holder.
        float offset = mScroll.Content!.AnchoredPosition.Y;
        for (int i = 0; i < mList.ItemCount; i++)
        {
            float top = 200f * i;
            // Strict comparisons leave out rows that only touch an edge: at offset 0, row 5 starts
            // at 1000 and needs no holder, while at offset 37 it does.
            if (top + 200f > offset && top < offset + 1000f) Assert.Contains(i, seen);
        }
    }

    [Fact]
    public void Only_visible_rows_plus_one_get_holders_and_they_are_reused_over_100_rows()
    {
        Build(100);
        Assert.Equal(6, mCreated.Count);                       // five rows in view and one spare
        Assert.Equal(20000f, mScroll.Content!.Size.Y, 1);
        AssertHoldersMatchRows();

        var filled = new HashSet<int>();
        foreach (var (_, i) in mUpdates) filled.Add(i);
        // A step of 37 does not divide the row height, so the offsets cut rows at many different
        // points. Six rows are then partly in view, and a spare makes seven.
        for (float y = 0; y <= 19000f; y += 37f)
        {
            mScroll.ContentPosition = new Vector2(0, y);
            Step();
            AssertHoldersMatchRows();
            Assert.InRange(mList.VisibleHolders.Count, 6, 7);
        }
        foreach (var (_, i) in mUpdates) filled.Add(i);
        Assert.Equal(Enumerable.Range(0, 100), filled.OrderBy(i => i));
        Assert.True(mCreated.Count <= 7, $"{mCreated.Count} holders were made");
        // Each holder showed many rows: it was reused, not rebuilt.
        Assert.All(mCreated.OfType<Row>(), r => Assert.True(r.Shown.Count > 5));
        Assert.Equal(mCreated.Count, mList.CreatedHolderCount);
    }

    [Fact]
    public void Dragging_the_list_recycles_holders_as_rows_scroll_by()
    {
        Build(100);
        Press(new Vector2(0, -400));
        // Ten moves of 80 units, the first of which is used up by the drag threshold, leave at
        // least 720 units of scrolling before any glide.
        DragBy(new Vector2(0, -400), new Vector2(0, 800), 10);
        Release();
        Step(120);
        AssertHoldersMatchRows();
        Assert.True(mScroll.Content!.AnchoredPosition.Y > 700f);
        Assert.True(mCreated.Count <= 7);
    }

    [Fact]
    public void Holders_are_reused_only_for_rows_of_their_type()
    {
        Build(30, i => i % 10 == 0 ? 1 : 0);
        // The jumps go both ways and alternate between windows with a header row, such as 8 to 12,
        // and windows without one, such as 12 to 16, so the header holder has to be put aside and
        // taken up again.
        foreach (int top in new[] { 8, 12, 16, 0, 25 })
        {
            mList.ScrollTo(top);
            Step();
            AssertHoldersMatchRows();
            foreach (var h in mList.VisibleHolders) Assert.Equal(h.Index % 10 == 0, h is HeaderRow);
        }
        // Never two header rows in view at once, so one header holder served rows 0, 10 and 20.
        Assert.Single(mCreated.OfType<HeaderRow>());
        Assert.True(mCreated.OfType<Row>().Count() <= 7);
    }

    [Fact]
    public void Smooth_scroll_brings_a_row_to_the_top_and_reports_once()
    {
        Build(100);
        int done = 0;
        mList.SmoothScrollTo(50, 1f, () =>
        {
            done++;
            Assert.NotNull(mList.GetHolder(50));           // the row is in view when done runs
        });
        // The one-second ease must still be running after 30 frames and be over after 70.
        Step(30);
        Assert.Equal(0, done);
        Step(40);
        Assert.Equal(1, done);
        Assert.Equal(10000f, mScroll.Content!.AnchoredPosition.Y, 1);
        AssertHoldersMatchRows();

        mList.SmoothScrollTo(99, 0.5f, () => done++);     // the last row cannot reach the top: the list stops at its end
        Step(40);
        Assert.Equal(2, done);
        // The content is 20000 units high and the viewport 1000, so the offset stops at 19000,
        // where row 95 is at the top.
        Assert.Equal(19000f, mScroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(19000f, mList.GetItemTop(95), 1);
    }

    [Fact]
    public void Refresh_after_the_data_shrank_hides_spare_holders_and_refills_the_rest()
    {
        Build(100);
        mList.ScrollTo(40);
        Step();
        mList.ItemCount = 3;
        // Drops the earlier bindings, so the last assertion sees only rows bound from the refresh
        // on.
        mUpdates.Clear();
        mList.Refresh();
        Step(30);                                             // the content springs back inside its new end
        Assert.Equal(3, mList.VisibleHolders.Count);
        Assert.Equal(new[] { 0, 1, 2 }, mList.VisibleHolders.Select(h => h.Index).OrderBy(i => i));
        // Surplus holders are deactivated; mCreated still lists them, so only the active ones
        // count.
        Assert.Equal(3, mCreated.Count(h => h.GameObject.ActiveSelf));
        Assert.Equal(new[] { 0, 1, 2 }, mUpdates.Select(u => u.Index).Distinct().OrderBy(i => i));
    }
}
