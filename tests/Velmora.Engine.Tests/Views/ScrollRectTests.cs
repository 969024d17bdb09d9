/*
 * Checks a vertical scroll rect driven by a scripted pointer and by code. BuildList gives 2000
 * units of content in a 1000-unit viewport, so the content's y offset runs from 0 at the top to
 * 1000 at the end, while the normalized position runs the other way, from 1 to 0. The tests follow
 * that offset frame by frame through drag, glide, spring-back and eased scrolling, and check that
 * a press interrupts a movement in progress. One test puts a button inside the content to tell a
 * drag from a tap.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class ScrollRectTests : UiTest
{
    /// <summary>A 600 × 1000 vertical scroll rect at the centre with 2000 units of content anchored at its top.</summary>
    private static (ScrollRect Scroll, RectTransform Content) BuildList()
    {
        var canvas = NewCanvas();
        var list = Box("list", canvas.Transform, Vector2.Zero, new Vector2(600, 1000));
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", list.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the pivot and anchors at the top edge, AnchoredPosition.Y is the scroll offset
        // itself: 0 shows the top, and positive values move the content up.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        Step();
        return (scroll, content);
    }

    [Fact]
    public void Drag_then_glide_slows_down_and_stops_exactly_at_the_end()
    {
        var (scroll, content) = BuildList();
        Press(new Vector2(0, -300));
        // Five moves of 80 units: the first passes the threshold and the other four move the
        // content by 320.
        DragBy(new Vector2(0, -300), new Vector2(0, 400), 5);
        Assert.True(scroll.IsDragging);
        float atRelease = content.AnchoredPosition.Y;
        Assert.Equal(320f, atRelease, 1);             // the first 80 units went into passing the drag threshold
        Release();
        Assert.False(scroll.IsDragging);
        Assert.True(scroll.Velocity.Y > 1000f, $"glide speed {scroll.Velocity.Y}");

        var ys = new List<float> { content.AnchoredPosition.Y };
        for (int i = 0; i < 240; i++) { Step(); ys.Add(content.AnchoredPosition.Y); }

        // FindIndex gives −1 if the end was not reached, which the next assertion also rejects.
        int reached = ys.FindIndex(y => y >= 1000f - 0.01f);
        Assert.True(reached > 2, "the glide carries the content to its end");
        // Compares each frame's move with the one before it, up to the end; after that a small
        // overshoot and a spring back are allowed, so the rule no longer applies.
        for (int i = 2; i < reached; i++)
            Assert.True(ys[i] - ys[i - 1] <= ys[i - 1] - ys[i - 2] + 1e-3f, $"frame {i} sped up");
        Assert.True(ys.Max() < 1000f + 150f, "overshoot stays small");
        Assert.Equal(1000f, ys[^1], 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_lags_the_finger_and_springs_back()
    {
        var (scroll, content) = BuildList();
        Press(Vector2.Zero);
        DragBy(Vector2.Zero, new Vector2(0, -400), 4);
        float pulled = content.AnchoredPosition.Y;
        // A negative offset means the content hangs below the top edge of the viewport.
        Assert.InRange(pulled, -300f, -50f);          // 300 units of finger travel past the end move it less
        Release();
        Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_press_stops_a_glide()
    {
        var (scroll, content) = BuildList();
        Press(new Vector2(0, -300));
        DragBy(new Vector2(0, -300), new Vector2(0, 300), 3);
        Release();
        Step(2);
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        Press(new Vector2(0, -300));
        float y = content.AnchoredPosition.Y;
        Step(10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Compared without a tolerance: while the pointer is held still, the content must not
        // creep at all.
        Assert.Equal(y, content.AnchoredPosition.Y);
        Release();
    }

    [Fact]
    public void Rows_with_buttons_scroll_when_dragged_and_click_when_tapped()
    {
        var (scroll, content) = BuildList();
        var row = ButtonBox("row", content.Transform, Vector2.Zero, new Vector2(600, 200));
        var rt = row.GetComponent<RectTransform>()!;
        // Anchored to the top centre of the content with a centred pivot, a row 200 high needs y =
        // −100 to touch the top edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -100);     // the first 200 units of the content: canvas y 300..500
        int clicks = 0;
        row.OnClick += () => clicks++;

        Press(new Vector2(0, 400));
        DragBy(new Vector2(0, 400), new Vector2(0, 200), 4);
        Release();
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 100f);

        // The offset is above 100 at this point, which puts the row's lower edge above canvas y
        // 400, so without the jump the tap would miss the button.
        scroll.ScrollTo(new Vector2(0, 1));             // back to the top
        Tap(new Vector2(0, 400));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_to_normalized_positions_at_once_and_eased()
    {
        var (scroll, content) = BuildList();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The content is as wide as the viewport, so there is no horizontal range.
        Assert.Equal(new Vector2(0, 1000), scroll.ScrollRange);

        scroll.ScrollTo(new Vector2(0, 0));
        // Without a duration the jump takes effect inside the call, so no Step is needed.
        Assert.Equal(1000f, content.AnchoredPosition.Y, 2);

        int done = 0;
        var moves = new List<Vector2>();
        scroll.OnValueChanged += moves.Add;
        scroll.ScrollTo(new Vector2(0, 0.5f), 0.5f, () => done++);
        Assert.True(scroll.IsAnimating);
        Step(15);
        Assert.Equal(0, done);
        Step(20);
        Assert.Equal(1, done);
        Assert.Equal(500f, content.AnchoredPosition.Y, 2);
        // The event reports normalized positions, not offsets in units.
        Assert.Equal(0.5f, moves[^1].Y, 3);

        // This overload takes an offset in canvas units. The target of 5000 becomes 1000, and the
        // callback still runs on arrival.
        scroll.ScrollContentTo(new Vector2(0, 5000), 0.2f, () => done++);   // kept inside the ends
        Step(30);
        Assert.Equal(1000f, content.AnchoredPosition.Y, 2);
        Assert.Equal(2, done);

        scroll.ScrollTo(new Vector2(0, 1), 1f, () => done++);
        Step(5);
        Press(Vector2.Zero);                                                  // a press cancels the animation
        Release();
        Step(90);
        // A cancelled animation does not run its callback, even once its full second has gone by.
        Assert.Equal(2, done);
        Assert.False(scroll.IsAnimating);
    }
}
