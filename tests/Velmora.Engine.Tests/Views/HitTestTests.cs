using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class HitTestTests : UiTest
{
    /// <summary>
    /// A scene of overlapping targets: a full-screen background, a panel with a smaller image on top, a masked strip
    /// whose child is wider than the mask, a group that lets the pointer through, a label, and a second canvas with a
    /// higher sort order (made first, so sort order and not creation order decides).
    /// </summary>
    private static void BuildScene()
    {
        var overlay = NewCanvas("overlay", sortOrder: 5);
        Box("overlay-box", overlay.Transform, new Vector2(300, -600), new Vector2(200, 200));

        var canvas = NewCanvas("main");
        var bg = Box("bg", canvas.Transform, Vector2.Zero, Vector2.Zero);
        bg.RectTransform.Stretch();
        var panel = Box("panel", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        Box("top", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        var label = Node("label", panel.Transform, Vector2.Zero, new Vector2(100, 100)).AddComponent<Text>();
        label.Value = "over the top image but not a target";

        var strip = Node("strip", canvas.Transform, new Vector2(0, 500), new Vector2(200, 100));
        strip.AddComponent<Mask>();
        Box("clipped", strip.Transform, Vector2.Zero, new Vector2(400, 100));

        var ghost = Node("ghost-group", canvas.Transform, new Vector2(-300, -600), new Vector2(200, 200));
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Box("ghost", ghost.Transform, Vector2.Zero, new Vector2(200, 200));

        var below = Box("under-overlay", canvas.Transform, new Vector2(300, -600), new Vector2(200, 200));
        var hidden = Box("hidden", canvas.Transform, new Vector2(-300, 0), new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        var off = Box("disabled", canvas.Transform, new Vector2(300, 0), new Vector2(100, 100));
        off.Enabled = false;
        var nonTarget = Box("non-target", canvas.Transform, new Vector2(-300, 300), new Vector2(100, 100));
        nonTarget.RaycastTarget = false;
        _ = below;
    }

    [Theory]
    [InlineData(0, 0, "top")]               // the later child lies over its parent; the label is not a target
    [InlineData(150, 0, "panel")]
    [InlineData(0, 500, "clipped")]         // inside the mask
    [InlineData(150, 500, "bg")]            // the child reaches here but the mask cuts it off
    [InlineData(300, -600, "overlay-box")]  // higher sort order wins over the later sibling below it
    [InlineData(-300, -600, "bg")]          // the group lets the pointer through
    [InlineData(-300, 0, "bg")]             // inactive objects are not hit
    [InlineData(300, 0, "bg")]              // nor disabled graphics
    [InlineData(-300, 300, "bg")]           // nor graphics that are not raycast targets
    public void Top_most_raycast_target_is_hit(float x, float y, string expected)
    {
        BuildScene();
        Assert.Equal(expected, UiEventSystem.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Turned_and_scaled_targets_are_hit_in_their_own_shape()
    {
        var canvas = NewCanvas();
        var bar = Box("bar", canvas.Transform, Vector2.Zero, new Vector2(400, 40));
        Assert.Null(UiEventSystem.Raycast(new Vector2(0, 150)));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal("bar", UiEventSystem.Raycast(new Vector2(0, 150))?.Name);
        Assert.Null(UiEventSystem.Raycast(new Vector2(150, 0)));
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.Null(UiEventSystem.Raycast(new Vector2(0, 150)));
    }

    [Fact]
    public void Blocked_input_reaches_only_the_overlay_canvas()
    {
        var canvas = NewCanvas();
        var button = ButtonBox("play", canvas.Transform, Vector2.Zero, new Vector2(300, 150));
        int clicks = 0;
        button.OnClick += () => clicks++;
        var overlay = NewCanvas("ad", sortOrder: 100);
        overlay.ReceivesInputWhenBlocked = true;
        var close = ButtonBox("close", overlay.Transform, new Vector2(0, 800), new Vector2(100, 100));
        int closes = 0;
        close.OnClick += () => closes++;

        UiEventSystem.Blocked = true;
        Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        Assert.True(UiEventSystem.IsPointerOverUi);
        Tap(new Vector2(0, 800));
        Assert.Equal(1, closes);

        UiEventSystem.Blocked = false;
        Input.PointerBlocked = true;
        Tap(Vector2.Zero);
        Assert.Equal(0, clicks);

        Input.PointerBlocked = false;
        Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }
}
