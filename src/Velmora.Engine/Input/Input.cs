using System.Numerics;

namespace Velmora.Engine;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Primary pointer held at the end of the frame.</summary>
    public bool Held;
    /// <summary>The pointer went down during the frame (even if it also came up).</summary>
    public bool Pressed;
    /// <summary>The pointer came up during the frame.</summary>
    public bool Released;
    /// <summary>Pointer position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position;
    /// <summary>The back key was pressed during the frame.</summary>
    public bool BackPressed;
    /// <summary>Mouse-wheel movement during the frame, in notches (positive: away from the user, to scroll up).</summary>
    public float ScrollDelta;
    /// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
    public Vector2 ScreenSize = new(1080, 1920);
    /// <summary>The confirm key or button (Space, Enter, the pad's A) went down during the frame.</summary>
    public bool ConfirmPressed;
    /// <summary>The pause button (the pad's Start) went down during the frame.</summary>
    public bool PausePressed;
    /// <summary>The mute key went down during the frame.</summary>
    public bool MutePressed;
    /// <summary>Any key or pad button went down during the frame (a tap that is not the pointer's).</summary>
    public bool AnyKeyPressed;
    /// <summary>Sideways steering held at the end of the frame: -1 full left .. +1 full right (keys, d-pad, stick).</summary>
    public float SteerAxis;
    /// <summary>How long before this frame's input was read the frame's key or button press happened, in seconds, where the source knows (0 otherwise).</summary>
    public float PressAge;
}

/// <summary>Feeds input to the engine once per frame: the desktop backend, or a script in tests.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>The primary pointer (first touch or left mouse button), the back key and the screen size.</summary>
public static class Input
{
    private sealed class State
    {
        public readonly InputFrame Frame = new();
        public Vector2 PrevPosition;
        public bool PrevHeld;
        public bool Confirm;
        public bool Pause;
        public bool Mute;
        public bool AnyKey;
        public float Steer;
        public IInputSource? Source;
        public bool RawPointerDown;
        public bool RawPointerUp;
        public bool RawPointerHeld;
        public Vector2 RawPointerPosition;
        public bool PointerBlocked;
        public Vector2 PointerDelta;
        public bool RawBackKeyDown;
        public float ScrollDelta;
        public bool MultiTouchEnabled;
        public float PressAge;
        public Vector2 ScreenSize = new(1080, 1920);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static InputFrame sFrame => sState.Value.Frame;
    private static ref Vector2 sPrevPosition => ref sState.Value.PrevPosition;
    private static ref bool sPrevHeld => ref sState.Value.PrevHeld;
    private static ref bool sConfirm => ref sState.Value.Confirm;
    private static ref bool sPause => ref sState.Value.Pause;
    private static ref bool sMute => ref sState.Value.Mute;
    private static ref bool sAnyKey => ref sState.Value.AnyKey;
    private static ref float sSteer => ref sState.Value.Steer;

    public static IInputSource? Source { get => sState.Value.Source; set => sState.Value.Source = value; }

    public static bool RawPointerDown { get => sState.Value.RawPointerDown; private set => sState.Value.RawPointerDown = value; }
    public static bool RawPointerUp { get => sState.Value.RawPointerUp; private set => sState.Value.RawPointerUp = value; }
    public static bool RawPointerHeld { get => sState.Value.RawPointerHeld; private set => sState.Value.RawPointerHeld = value; }
    public static Vector2 RawPointerPosition { get => sState.Value.RawPointerPosition; private set => sState.Value.RawPointerPosition = value; }

    /// <summary>While set (a full-screen ad shows), the game-facing pointer reads as idle; the raw one does not.</summary>
    public static bool PointerBlocked { get => sState.Value.PointerBlocked; set => sState.Value.PointerBlocked = value; }

    public static bool PointerDown => RawPointerDown && !PointerBlocked;
    public static bool PointerUp => RawPointerUp && !PointerBlocked;
    public static bool PointerHeld => RawPointerHeld && !PointerBlocked;
    public static Vector2 PointerPosition => RawPointerPosition;
    /// <summary>Movement of the held pointer since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta { get => sState.Value.PointerDelta; private set => sState.Value.PointerDelta = value; }
    /// <summary>Number of touches: 1 while the pointer is held (or went down this frame), else 0.</summary>
    public static int TouchCount => PointerHeld || PointerDown ? 1 : 0;
    /// <summary>The back key went down this frame, whether or not the pointer is blocked.</summary>
    public static bool RawBackKeyDown { get => sState.Value.RawBackKeyDown; private set => sState.Value.RawBackKeyDown = value; }
    /// <summary>The back key went down this frame; reads false while the pointer is blocked, so nothing under a full-screen ad reacts.</summary>
    public static bool BackKeyDown => RawBackKeyDown && !PointerBlocked;
    /// <summary>Mouse-wheel notches this frame (0 while the pointer is blocked).</summary>
    public static float ScrollDelta { get => sState.Value.ScrollDelta; private set => sState.Value.ScrollDelta = value; }
    public static bool MultiTouchEnabled { get => sState.Value.MultiTouchEnabled; set => sState.Value.MultiTouchEnabled = value; }
    /// <summary>The confirm key or button went down this frame (false while the pointer is blocked).</summary>
    public static bool ConfirmDown => sConfirm && !PointerBlocked;
    /// <summary>Takes this frame's confirm for one reader, so a popup's button and the level under it do not both act on one key.</summary>
    public static void ConsumeConfirm() => sConfirm = false;
    /// <summary>The pad's pause button went down this frame (false while the pointer is blocked).</summary>
    public static bool PauseDown => sPause && !PointerBlocked;
    /// <summary>The mute key went down this frame (false while the pointer is blocked).</summary>
    public static bool MuteDown => sMute && !PointerBlocked;
    /// <summary>Any key or pad button went down this frame (false while the pointer is blocked).</summary>
    public static bool AnyKeyDown => sAnyKey && !PointerBlocked;
    /// <summary>Sideways steering from keys or a pad, -1..+1 (0 while the pointer is blocked).</summary>
    public static float SteerAxis => PointerBlocked ? 0f : sSteer;
    /// <summary>How long ago this frame's press happened, in seconds (0 when the source cannot tell): for timing taps finer than a frame.</summary>
    public static float PressAge { get => sState.Value.PressAge; private set => sState.Value.PressAge = value; }
    public static Vector2 ScreenSize { get => sState.Value.ScreenSize; private set => sState.Value.ScreenSize = value; }
    public static int ScreenWidth => (int)ScreenSize.X;
    public static int ScreenHeight => (int)ScreenSize.Y;

    internal static void Poll()
    {
        sFrame.Pressed = sFrame.Released = sFrame.BackPressed = false;
        sFrame.ScrollDelta = 0;
        sFrame.ConfirmPressed = sFrame.PausePressed = sFrame.MutePressed = sFrame.AnyKeyPressed = false;
        sFrame.PressAge = 0f;
        Source?.Poll(sFrame);
        ScreenSize = sFrame.ScreenSize;
        RawPointerDown = sFrame.Pressed;
        RawPointerUp = sFrame.Released;
        RawPointerHeld = sFrame.Held;
        RawPointerPosition = sFrame.Position;
        PointerDelta = sFrame.Held && sPrevHeld && !PointerBlocked ? sFrame.Position - sPrevPosition : Vector2.Zero;
        RawBackKeyDown = sFrame.BackPressed;
        ScrollDelta = PointerBlocked ? 0 : sFrame.ScrollDelta;
        sPrevHeld = sFrame.Held;
        sPrevPosition = sFrame.Position;
        sConfirm = sFrame.ConfirmPressed;
        sPause = sFrame.PausePressed;
        sMute = sFrame.MutePressed;
        sAnyKey = sFrame.AnyKeyPressed || sFrame.ConfirmPressed || sFrame.PausePressed || sFrame.BackPressed;
        sSteer = float.IsFinite(sFrame.SteerAxis) ? Math.Clamp(sFrame.SteerAxis, -1f, 1f) : 0f;
        PressAge = float.IsFinite(sFrame.PressAge) ? Math.Clamp(sFrame.PressAge, 0f, 0.25f) : 0f;
    }

    internal static void Reset()
    {
        Source = null;
        RawPointerDown = RawPointerUp = RawPointerHeld = RawBackKeyDown = PointerBlocked = MultiTouchEnabled = false;
        RawPointerPosition = PointerDelta = sPrevPosition = Vector2.Zero;
        ScrollDelta = 0;
        sPrevHeld = false;
        sConfirm = sPause = sMute = sAnyKey = false;
        sSteer = 0f;
        PressAge = 0f;
        sFrame.SteerAxis = 0f;
        ScreenSize = new Vector2(1080, 1920);
        sFrame.Held = false;
        sFrame.ScreenSize = ScreenSize;
    }
}

/// <summary>A pointer driven by code, for tests and headless runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    private bool mHeld, mPressed, mReleased, mBack, mConfirm, mPause, mMute, mKey;
    private float mScroll;
    private Vector2 mPosition;

    public ScriptedInput(Vector2? screenSize = null) => ScreenSize = screenSize ?? new Vector2(1080, 1920);

    public Vector2 ScreenSize { get; set; }

    public void Press(Vector2 at) { mPosition = at; mHeld = true; mPressed = true; }
    public void MoveTo(Vector2 at) => mPosition = at;
    public void Release() { if (mHeld) mReleased = true; mHeld = false; }
    public void Tap(Vector2 at) { Press(at); mHeld = false; mReleased = true; }
    public void Back() => mBack = true;
    public void Scroll(float notches) => mScroll += notches;
    public void Confirm() => mConfirm = true;
    public void PauseButton() => mPause = true;
    public void Mute() => mMute = true;
    /// <summary>Some other key went down (a tap that is not the pointer's).</summary>
    public void AnyKey() => mKey = true;
    /// <summary>Steering held from now on, -1..+1 (0 lets go).</summary>
    public float Steer { get; set; }
    /// <summary>How long before the next frame its press happened, in seconds (for tap timing).</summary>
    public float NextPressAge { get; set; }

    public void Poll(InputFrame frame)
    {
        frame.Held = mHeld;
        frame.Pressed = mPressed;
        frame.Released = mReleased;
        frame.Position = mPosition;
        frame.BackPressed = mBack;
        frame.ScrollDelta = mScroll;
        frame.ScreenSize = ScreenSize;
        frame.ConfirmPressed = mConfirm;
        frame.PausePressed = mPause;
        frame.MutePressed = mMute;
        frame.AnyKeyPressed = mKey;
        frame.SteerAxis = Steer;
        frame.PressAge = NextPressAge;
        NextPressAge = 0f;
        mPressed = mReleased = mBack = mConfirm = mPause = mMute = mKey = false;
        mScroll = 0;
    }
}
