/*
 * Checks where a layout group puts its children and how a size fitter works with it. The tests
 * build a container, let one Step run the layout, and compare the resulting rectangles in canvas
 * units. There y points upwards and a rectangle's y is its lower edge.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class LayoutTests : UiTest
{
    [Fact]
    public void Vertical_group_stacks_children_and_the_fitter_sizes_the_container()
    {
        var canvas = NewCanvas();
        var box = Node("box", canvas.Transform, Vector2.Zero, new Vector2(300, 10));
        var group = box.AddComponent<LayoutGroup>();
        group.Spacing = 5;
        group.Padding = new UiPadding(10, 10, 20, 20);
        box.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Node("a", box.Transform, new Vector2(999, 999), new Vector2(50, 100)).GetComponent<RectTransform>()!;
        var b = Node("b", box.Transform, Vector2.Zero, new Vector2(50, 50)).GetComponent<RectTransform>()!;
        var skipped = Node("skipped", box.Transform, Vector2.Zero, new Vector2(50, 500));
        // An inactive child must take neither its height of 500 nor a gap.
        skipped.SetActive(false);
        var c = Node("c", box.Transform, Vector2.Zero, new Vector2(50, 80)).GetComponent<RectTransform>()!;
        Step();

        // Padding, heights and gaps add up to 20 + 100 + 5 + 50 + 5 + 80 + 20 = 280, so the top is
        // at 140 and the first child spans 120 down to 20.
        Assert.Equal(280f, box.GetComponent<RectTransform>()!.Size.Y, 2);
        AssertRect(new UiRect(-140, 20, 280, 100), a.CanvasRect);
        AssertRect(new UiRect(-140, -35, 280, 50), b.CanvasRect);
        AssertRect(new UiRect(-140, -120, 280, 80), c.CanvasRect);
    }

    [Fact]
    public void Horizontal_group_keeps_child_sizes_when_not_stretching_and_fits_a_text()
    {
        var canvas = NewCanvas();
        var strip = Node("strip", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        var group = strip.AddComponent<LayoutGroup>();
        group.Direction = LayoutDirection.Horizontal;
        group.Spacing = 10;
        group.ChildForceExpand = false;
        group.CrossAlign = LayoutAlign.Start;
        var a = Node("a", strip.Transform, Vector2.Zero, new Vector2(100, 50)).GetComponent<RectTransform>()!;
        var tab = Node("tab", strip.Transform, Vector2.Zero, new Vector2(10, 60));
        var label = tab.AddComponent<Text>();
        label.Value = "ALL";
        label.FontSize = 20;
        tab.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        Step();

        AssertRect(new UiRect(-200, 50, 100, 50), a.CanvasRect);
        AssertRect(new UiRect(-90, 40, 33, 60), tab.GetComponent<RectTransform>()!.CanvasRect);   // 3 × 11 units of text
        // Widths and the gap add up, 100 + 10 + 33 = 143, while the height is that of the tallest
        // child.
        Assert.Equal(new Vector2(143, 60), group.PreferredSize);
    }
}
