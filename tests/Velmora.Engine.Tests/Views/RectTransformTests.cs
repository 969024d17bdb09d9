/*
 * Checks how a rectangle's anchors, pivot, anchored position and size delta resolve to a rectangle
 * in canvas units, with y pointing up and the origin at the canvas centre. Each test builds a
 * canvas and a 400 × 200 parent, then compares a descendant's CanvasRect with values worked out by
 * hand. The tests also cover inherited scale and rotation, objects without a rectangle in the
 * chain, and sizing under stretched anchors.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class RectTransformTests : UiTest
{
    // A 400 × 200 parent centred on the canvas: its rectangle runs from (−200, −100) to (200, 100).
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → canvas rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50)]          // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 50, 50, -190, -80, 50, 50)]                     // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5, -5, 40, 30, 155, 65, 40, 30)]                       // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20, -190, -90, 380, 180)]               // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 60, -200, 30, 400, 60)]                    // top strip
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 30, 0, 80, 0, -170, -100, 80, 200)]                   // left column
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0f, 0, 0, 0, 40, -100, 0, 200, 40)]             // half width, pivot at the bottom
    public void Anchored_child_rect_in_canvas_units(float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var parent = Node("parent", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        var child = new GameObject("child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pivX, pivY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sdX, sdY);

        // Size is the anchor span plus sizeDelta, and the pivot sits at the anchor point plus the
        // position. For the top-right row the pivot lands at (200 − 5, 100 − 5), and a pivot of
        // (1, 1) puts the 40 × 30 box at (155, 65).
        AssertRect(new UiRect(x, y, w, h), child.CanvasRect);
        Assert.Equal(new Vector2(w, h), child.Size);
    }

    [Fact]
    public void Parent_scale_and_rotation_carry_the_children_about_the_pivot()
    {
        var canvas = NewCanvas();
        var parent = Node("parent", canvas.Transform, new Vector2(100, 0), new Vector2(400, 200));
        var child = Node("child", parent.Transform, new Vector2(100, 0), new Vector2(100, 50)).GetComponent<RectTransform>()!;
        AssertRect(new UiRect(150, -25, 100, 50), child.CanvasRect);

        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The child's offset shrinks with its size: its centre moves from 200 to 100 + 50 = 150,
        // and half of the new width of 50 gives x = 125.
        AssertRect(new UiRect(125, -12.5f, 50, 25), child.CanvasRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // counter-clockwise: +x turns to +y
        // The centre offset (100, 0) turns into (0, 100). CanvasRect is the upright box around the
        // turned child, so width and height swap to 50 × 100.
        AssertRect(new UiRect(75, 50, 50, 100), child.CanvasRect, 0.05f);
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetCanvasCorners(corners);
        Assert.Equal(125f, corners[0].X, 1);   // bottom-left corner of the child went to the right after the turn
        Assert.Equal(50f, corners[0].Y, 1);
    }

    [Fact]
    public void Transform_position_is_the_anchored_position_and_objects_without_a_rect_fill_their_parent()
    {
        var canvas = NewCanvas();
        var parent = Node("parent", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        var plain = new GameObject("plain", parent.Transform);
        var leaf = Node("leaf", plain.Transform, Vector2.Zero, new Vector2(10, 10)).GetComponent<RectTransform>()!;
        // With both anchors at the bottom-left and a centred pivot, the leaf is centred on (−200,
        // −100), provided the plain node passes on its parent's full rectangle.
        leaf.AnchorMin = leaf.AnchorMax = Vector2.Zero;

        AssertRect(new UiRect(-205, -105, 10, 10), leaf.CanvasRect);
        plain.Transform.LocalPosition = new Vector3(50, 0, 0);        // a tween moving a plain node moves its children
        AssertRect(new UiRect(-155, -105, 10, 10), leaf.CanvasRect);
        leaf.Transform.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(new Vector2(5, 5), leaf.AnchoredPosition);
    }

    [Fact]
    public void SetSize_accounts_for_stretched_anchors()
    {
        var canvas = NewCanvas();
        var parent = Node("parent", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        var child = new GameObject("child", parent.Transform).AddComponent<RectTransform>().Stretch();
        child.SetHeight(50);
        Assert.Equal(new Vector2(400, 50), child.Size);
        // The anchors already span 200 vertically, so a height of 50 needs a delta of 50 − 200 =
        // −150. The centred result covers y from −25 to 25, which the two point checks below
        // straddle.
        Assert.Equal(new Vector2(0, -150), child.SizeDelta);
        Assert.True(child.ContainsCanvasPoint(new Vector2(199, 24)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(0, 26)));
    }
}
