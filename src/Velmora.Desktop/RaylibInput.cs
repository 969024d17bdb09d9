using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Devices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The window's input for the engine: the left mouse button is the primary pointer (its presses and releases read
/// from the X server where there is one, so quick clicks are kept), the keyboard and the first gamepad steer,
/// confirm and go back; files dropped on the window go to <see cref="FileDrops"/>. F11, Alt+Enter and Ctrl+Q are the
/// window's own and are left for the host.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11ClickListener? mClicks;
    private readonly PointerEdgeMerger mEdges = new();
    private readonly IGamepadApi mPad = new RaylibGamepadApi();
    private readonly List<KeyboardKey> mKeys = new();
    private readonly Func<KeyboardKey, bool> mIsDown;
    // Modifiers seen down in the last frame: a quick chord may put Ctrl in one frame's events and the key, with Ctrl's
    // release, in the next, where Ctrl no longer reads as down.
    private readonly HashSet<KeyboardKey> mLatched = new();
    private static readonly KeyboardKey[] sModifiers =
        { KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftAlt, KeyboardKey.RightAlt };

    public RaylibInput(bool listenForClicks = true)
    {
        mIsDown = k => Raylib.IsKeyDown(k) || mLatched.Contains(k);
        // VELMORA_POINTER_POLL=1 keeps the window library's button state alone (for comparison, or a server that misbehaves).
        if (listenForClicks && Environment.GetEnvironmentVariable("VELMORA_POINTER_POLL") != "1") mClicks = X11ClickListener.TryOpen();
    }

    /// <summary>Full-screen switches asked for since the host last took them.</summary>
    public int FullscreenToggles { get; set; }

    public void Poll(InputFrame frame)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        frame.ScreenSize = new Vector2(w, h);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        var mouse = Raylib.GetMousePosition();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        (int X, int Y)? at = null;
        var edges = mClicks?.Drain(out at);
        if (mClicks != null && mClicks.Active && edges != null)
        {
            mEdges.Apply(edges, frame);
            // The X server's pointer, read at the same moment as the button, so a click lands where it was made even
            // when the window library has not yet seen the motion before it.
            if (at is { } p) mouse = new Vector2(p.X, p.Y);
            else mouse = ToWindowPixels(mouse, windowSize, frame.ScreenSize);
            frame.Position = ToEnginePointer(mouse, windowSize, frame.ScreenSize);
        }
        else
        {
            frame.Held = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            frame.Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            // Raylib counts pixels from the top left; the engine from the bottom left.
            frame.Position = new Vector2(mouse.X, h - mouse.Y);
        }

        mKeys.Clear();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) mKeys.Add(KeyboardKey.Escape);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (!mKeys.Contains((KeyboardKey)key)) mKeys.Add((KeyboardKey)key);
        frame.SteerAxis = 0f;
        var window = KeyboardMap.Read(mKeys, mIsDown, frame);
        mLatched.Clear();
        foreach (var m in sModifiers)
            if (Raylib.IsKeyDown(m) || mKeys.Contains(m)) mLatched.Add(m);
        if (window.ToggleFullscreen) FullscreenToggles++;
        if (window.Quit)
        {
            EngineLog.Info("quit asked from the keyboard");
            Application.Quit();
        }
        GamepadMap.Read(mPad, frame);
        if ((frame.Pressed || frame.AnyKeyPressed) && mClicks?.LastPressTime is uint at2)
        {
            frame.PressAge = PressAge(at2, NowMs());
            mClicks.LastPressTime = null;
        }
        if (Raylib.IsFileDropped()) PostDrops();
    }

    // Raylib keeps the dropped paths until they are unloaded; they are copied out first.
    private static unsafe void PostDrops()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                string? path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) paths.Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        FileDrops.Post(paths);
    }

    private static uint NowMs() => (uint)(System.Diagnostics.Stopwatch.GetTimestamp() / (System.Diagnostics.Stopwatch.Frequency / 1000));

    /// <summary>
    /// Seconds since a press stamped <paramref name="pressMs"/> by the X server, whose clock is the system's monotonic
    /// one as ours is; 0 (unknown) when the two disagree beyond a quarter second, as they would on a server that keeps
    /// another clock.
    /// </summary>
    internal static float PressAge(uint pressMs, uint nowMs)
    {
        int age = unchecked((int)(nowMs - pressMs));
        return age is >= 0 and <= 250 ? age / 1000f : 0f;
    }

    /// <summary>
    /// A pointer in window pixels (top-left origin, as the X server and the window library give it) as the engine's
    /// pointer: drawable pixels, bottom-left origin. The two sizes differ on a scaled display; in full screen both are
    /// the screen's, and the canvas letterboxes inside them.
    /// </summary>
    internal static Vector2 ToEnginePointer(Vector2 window, Vector2 windowSize, Vector2 drawableSize)
    {
        float sx = windowSize.X > 0 ? drawableSize.X / windowSize.X : 1f;
        float sy = windowSize.Y > 0 ? drawableSize.Y / windowSize.Y : 1f;
        return new Vector2(window.X * sx, drawableSize.Y - window.Y * sy);
    }

    // The library's mouse position is already in drawable pixels; back to window pixels for the shared conversion.
    private static Vector2 ToWindowPixels(Vector2 drawable, Vector2 windowSize, Vector2 drawableSize)
    {
        float sx = drawableSize.X > 0 ? windowSize.X / drawableSize.X : 1f;
        float sy = drawableSize.Y > 0 ? windowSize.Y / drawableSize.Y : 1f;
        return new Vector2(drawable.X * sx, drawable.Y * sy);
    }

    public void Dispose() => mClicks?.Dispose();
}
