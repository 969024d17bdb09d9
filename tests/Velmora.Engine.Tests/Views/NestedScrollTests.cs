/*
 * Checks which of two nested scroll rects takes a drag that starts on the inner one. A sideways
 * strip lies inside the content of a vertical list, and the larger part of the movement decides:
 * the strip takes sideways drags and the list the others. Only one of them may move.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class NestedScrollTests : UiTest
{
    [Theory]
    // drag direction → which one moves
    [InlineData(0, 300, false, true)]
    [InlineData(-300, 0, true, false)]
    [InlineData(-200, 150, true, false)]   // mostly sideways
    public void Drag_goes_to_the_scroll_rect_of_its_main_direction(float dx, float dy, bool stripMoves, bool listMoves)
    {
        var canvas = NewCanvas();
        var list = Box("list", canvas.Transform, Vector2.Zero, new Vector2(600, 1000)).GameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", list.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The content is three times as high as the list, so there is room to scroll.
        content.SizeDelta = new Vector2(0, 3000);
        list.Content = content;

        var strip = Box("tabs", content.Transform, new Vector2(0, -100), new Vector2(600, 200)).GameObject.AddComponent<ScrollRect>();
        var srt = strip.GetComponent<RectTransform>()!;
        srt.AnchorMin = srt.AnchorMax = new Vector2(0.5f, 1);
        strip.Vertical = false;
        strip.Horizontal = true;
        var tabs = new GameObject("tab-content", strip.Transform).AddComponent<RectTransform>();
        tabs.AnchorMin = Vector2.Zero;
        tabs.AnchorMax = new Vector2(0, 1);
        tabs.Pivot = new Vector2(0, 0.5f);
        tabs.SizeDelta = new Vector2(2000, 0);
        tabs.AnchoredPosition = new Vector2(-300, 0);   // left edge on the strip's left edge
        strip.Content = tabs;
        Step();

        // The content's top is at 500 and the strip's centre 100 below it.
        var start = new Vector2(0, 400);                 // on the strip
        Press(start);
        DragBy(start, new Vector2(dx, dy), 4);
        // IsDragging has to be read while the pointer is still down.
        Assert.Equal(stripMoves, strip.IsDragging);
        Assert.Equal(listMoves, list.IsDragging);
        Release();
        // The tabs started at −300 and the content at 0, so any move shows against these values.
        Assert.Equal(stripMoves, tabs.AnchoredPosition.X < -300f);
        Assert.Equal(listMoves, content.AnchoredPosition.Y > 0f);
    }
}
