/*
 * Checks when a button counts a press as a click, how it looks while held, and what a click sets
 * off. The tests build a small canvas, play pointer gestures through Press, MoveTo, DragBy,
 * Release and Tap, and read the result from click handlers, the button's state and UiEventSystem.
 * Positions are canvas units with the origin in the centre and y upwards, so a button of 300 × 150
 * at zero ends 75 units above the middle.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Views;

public class ButtonTests : UiTest
{
    public enum Gesture
    {
        TapInside,
        DownInsideUpOutside,
        SmallWobble,
        DragAwayAndBack,
        DownOutsideUpInside,
        TapOnCoveredPart,
        TapWhileNotInteractable,
        TapInNonInteractableGroup,
        TapOnChildLabelArea,
    }

    // The button spans (−150, −75) to (150, 75); a later sibling covers (100, −25) to (150, 25).
    [Theory]
    [InlineData(Gesture.TapInside, 1)]
    [InlineData(Gesture.DownInsideUpOutside, 0)]
    [InlineData(Gesture.SmallWobble, 1)]
    [InlineData(Gesture.DragAwayAndBack, 0)]
    [InlineData(Gesture.DownOutsideUpInside, 0)]
    [InlineData(Gesture.TapOnCoveredPart, 0)]
    [InlineData(Gesture.TapWhileNotInteractable, 0)]
    [InlineData(Gesture.TapInNonInteractableGroup, 0)]
    [InlineData(Gesture.TapOnChildLabelArea, 1)]
    public void Click_needs_down_and_up_on_the_topmost_button_without_a_drag(Gesture gesture, int expectedClicks)
    {
        var canvas = NewCanvas();
        var group = Node("group", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        // Stretching makes the group fill the canvas, so the children's positions are canvas
        // positions as well.
        group.GetComponent<RectTransform>()!.Stretch();
        var cg = group.AddComponent<CanvasGroup>();
        var button = ButtonBox("button", group.Transform, Vector2.Zero, new Vector2(300, 150));
        var label = Node("label", button.Transform, Vector2.Zero, new Vector2(200, 60)).AddComponent<Text>();
        label.Value = "PLAY";
        Box("cover", group.Transform, new Vector2(125, 0), new Vector2(50, 50));
        int clicks = 0;
        button.OnClick += () => clicks++;

        switch (gesture)
        {
            case Gesture.TapInside: Tap(new Vector2(-50, 0)); break;
            case Gesture.DownInsideUpOutside: Press(Vector2.Zero); MoveTo(new Vector2(0, 300)); Release(); break;
            // The pointer strays less than 8 units from where it went down, which must not count
            // as a drag.
            case Gesture.SmallWobble: Press(Vector2.Zero); MoveTo(new Vector2(6, -5)); MoveTo(new Vector2(-4, 3)); Release(); break;
            // Ends on the button again, yet the 100 units travelled have made it a drag, and
            // coming back does not undo that.
            case Gesture.DragAwayAndBack: Press(Vector2.Zero); DragBy(Vector2.Zero, new Vector2(0, 100), 4); MoveTo(Vector2.Zero); Release(); break;
            case Gesture.DownOutsideUpInside: Press(new Vector2(0, 300)); MoveTo(Vector2.Zero); Release(); break;
            case Gesture.TapOnCoveredPart: Tap(new Vector2(125, 0)); break;
            case Gesture.TapWhileNotInteractable: button.Interactable = false; Tap(Vector2.Zero); break;
            // The button's own flag stays true here; the group above it is what turns the click
            // off.
            case Gesture.TapInNonInteractableGroup: cg.Interactable = false; Tap(Vector2.Zero); break;
            // (90, 20) lies inside the 200 × 60 label and left of the cover, which begins at x =
            // 100. The label must let the tap through to its parent.
            case Gesture.TapOnChildLabelArea: Tap(new Vector2(90, 20)); break;
        }
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Pressed_button_shrinks_and_grows_back_and_keeps_a_scale_set_before()
    {
        var canvas = NewCanvas();
        var button = ButtonBox("button", canvas.Transform, Vector2.Zero, new Vector2(300, 150));
        button.Transform.LocalScale = new Vector3(2, 2, 1);
        Press(Vector2.Zero);
        Step(10);
        Assert.True(button.IsPressed);
        // The press multiplies the scale by 0.95, so 2 becomes 1.9; a fixed pressed scale would
        // lose the one set before.
        Assert.Equal(1.9f, button.Transform.LocalScale.X, 3);
        Release();
        Step(10);
        Assert.False(button.IsPressed);
        Assert.Equal(new Vector3(2, 2, 1), button.Transform.LocalScale);
    }

    [Fact]
    public void Click_sends_its_game_event_and_press_on_ui_is_reported()
    {
        var canvas = NewCanvas();
        var button = ButtonBox("retry", canvas.Transform, Vector2.Zero, new Vector2(300, 150));
        button.SendEventOnClick = "retry";
        var order = new List<string>();
        button.OnClick += () => order.Add("click");
        // Sits between two working handlers to show that an exception is logged once and stops
        // neither the next handler nor the event.
        button.OnClick += () => throw new InvalidOperationException("broken handler");
        button.OnClick += () => order.Add("after");
        ViewKit.AddListener(e => order.Add("event:" + e));
        // The error count may already be above zero, so only the growth from here is compared.
        int errors = EngineLog.ErrorCount;

        Press(Vector2.Zero);
        Assert.True(UiEventSystem.IsPointerOverUi);
        MoveTo(new Vector2(0, 500));
        Assert.True(UiEventSystem.IsPointerOverUi);   // the press began on the button
        Release();
        Assert.True(UiEventSystem.IsPointerOverUi);    // still so on the frame it comes up
        Step();
        Assert.False(UiEventSystem.IsPointerOverUi);
        // The release came outside the button, so neither the handlers nor the event may have run.
        Assert.Empty(order);

        Tap(Vector2.Zero);
        Assert.Equal(new[] { "click", "after", "event:retry" }, order);
        Assert.Equal(errors + 1, EngineLog.ErrorCount);

        Press(new Vector2(0, -600));
        Assert.False(UiEventSystem.IsPointerOverUi);
        Release();

        // Removes the OnClick handlers only; SendEventOnClick is a separate setting and still
        // sends its event.
        button.RemoveAllClickListeners();
        order.Clear();
        Assert.True(button.Click());
        Assert.Equal(new[] { "event:retry" }, order);
        // Click returns whether the click was accepted, so it is false once the button is not
        // interactable.
        button.Interactable = false;
        Assert.False(button.Click());
    }
}
