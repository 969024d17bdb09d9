using System.Numerics;

namespace Velmora.Engine.Tests.Views;

/// <summary>Base of view kit tests: a scripted pointer on a screen of a chosen size, and builders for UI objects.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly ScriptedInput Pointer;

    protected UiTest() : this(1080, 1920) { }

    protected UiTest(float screenWidth, float screenHeight)
    {
        Pointer = new ScriptedInput(new Vector2(screenWidth, screenHeight));
        Input.Source = Pointer;
        Step();
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An object with a centre-anchored rectangle at a position and size under a parent.</summary>
    protected static GameObject Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>A plain-colour image (a raycast target) at a position and size under a parent.</summary>
    protected static Image Box(string name, Transform parent, Vector2 position, Vector2 size)
        => Node(name, parent, position, size).AddComponent<Image>();

    protected static Button ButtonBox(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var img = Box(name, parent, position, size);
        return img.GameObject.AddComponent<Button>();
    }

    protected void Tap(Vector2 canvas)
    {
        Pointer.Tap(Canvas.CanvasToPointer(canvas));
        Step();
    }

    protected void Press(Vector2 canvas)
    {
        Pointer.Press(Canvas.CanvasToPointer(canvas));
        Step();
    }

    protected void MoveTo(Vector2 canvas)
    {
        Pointer.MoveTo(Canvas.CanvasToPointer(canvas));
        Step();
    }

    protected void Release()
    {
        Pointer.Release();
        Step();
    }

    /// <summary>Moves the held pointer in equal steps, one frame each.</summary>
    protected void DragBy(Vector2 from, Vector2 delta, int frames)
    {
        for (int i = 1; i <= frames; i++) MoveTo(from + delta * (i / (float)frames));
    }

    protected static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
