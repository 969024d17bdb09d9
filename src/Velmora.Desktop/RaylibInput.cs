using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Devices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The window's input for the engine: the left mouse button is the primary pointer (its presses and releases read
/// from the X server where there is one, so quick clicks are kept), the keyboard and the first gamepad steer,
/// confirm and go back. F11, Alt+Enter and Ctrl+Q are the window's own and are left for the host.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11ClickListener? mClicks;
    private readonly PointerEdgeMerger mEdges = new();
    private readonly IGamepadApi mPad = new RaylibGamepadApi();
    private readonly List<KeyboardKey> mKeys = new();
    private readonly Func<KeyboardKey, bool> mIsDown = static k => Raylib.IsKeyDown(k);

    public RaylibInput(bool listenForClicks = true)
    {
        if (listenForClicks) mClicks = X11ClickListener.TryOpen();
    }

    /// <summary>Full-screen switches asked for since the host last took them.</summary>
    public int FullscreenToggles { get; set; }

    public void Poll(InputFrame frame)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        frame.ScreenSize = new Vector2(w, h);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        var mouse = Raylib.GetMousePosition();
        (int X, int Y)? at = null;
        var edges = mClicks?.Drain(out at);
        if (mClicks != null && mClicks.Active && edges != null)
        {
            mEdges.Apply(edges, frame);
            if (at is { } p)
            {
                // Window pixels to drawable pixels (they differ on a scaled display).
                int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
                mouse = new Vector2(p.X * (float)w / sw, p.Y * (float)h / sh);
            }
        }
        else
        {
            frame.Held = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            frame.Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        // Raylib counts pixels from the top left; the engine from the bottom left.
        frame.Position = new Vector2(mouse.X, h - mouse.Y);

        mKeys.Clear();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) mKeys.Add(KeyboardKey.Escape);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (!mKeys.Contains((KeyboardKey)key)) mKeys.Add((KeyboardKey)key);
        frame.SteerAxis = 0f;
        var window = KeyboardMap.Read(mKeys, mIsDown, frame);
        if (window.ToggleFullscreen) FullscreenToggles++;
        if (window.Quit)
        {
            EngineLog.Info("quit asked from the keyboard");
            Application.Quit();
        }
        GamepadMap.Read(mPad, frame);
    }

    public void Dispose() => mClicks?.Dispose();
}
