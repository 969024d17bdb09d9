using System.Numerics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Driving;

/// <summary>Something that plays the game through its input: a script or the monkey.</summary>
internal interface IRunDriver
{
    /// <summary>
    /// Called at the start of each frame's input with the status the last frame left: decides this frame's input.
    /// Returns true when it sets the pointer this frame (the player's own pointer is then ignored).
    /// </summary>
    bool OnFrame(DriverFrame frame, StatusFields status);

    /// <summary>True once the driver has failed the run.</summary>
    bool Failed { get; }

    /// <summary>The run is ending (finished, quit or out of time).</summary>
    void OnRunEnd();

    /// <summary>Writes the driver's part of the report.</summary>
    void WriteReport(Utf8JsonWriter json);
}

/// <summary>What a driver may do to one frame's input, in canvas units (1080 × 1920, origin at the centre, y up).</summary>
internal sealed class DriverFrame
{
    internal InputFrame Input = new();

    public Vector2 ScreenSize => Input.ScreenSize;

    public void Press(Vector2 canvas)
    {
        Input.Position = ToPointer(canvas);
        Input.Held = true;
        Input.Pressed = true;
    }

    public void Move(Vector2 canvas)
    {
        Input.Position = ToPointer(canvas);
        Input.Held = true;
    }

    public void Release(Vector2 canvas)
    {
        Input.Position = ToPointer(canvas);
        Input.Held = false;
        Input.Released = true;
    }

    /// <summary>Puts the pointer over a canvas point without pressing (where the wheel turns).</summary>
    public void Hover(Vector2 canvas) => Input.Position = ToPointer(canvas);

    public void Back() => Input.BackPressed = true;

    public void Wheel(float notches) => Input.ScrollDelta += notches;

    /// <summary>A canvas point as a pointer position (pixels, bottom-left origin, y up) on the frame's screen.</summary>
    public Vector2 ToPointer(Vector2 canvas)
    {
        var s = Input.ScreenSize;
        float k = MathF.Min(s.X / Canvas.ReferenceWidth, s.Y / Canvas.ReferenceHeight);
        return new Vector2(s.X * 0.5f + canvas.X * k, s.Y * 0.5f + canvas.Y * k);
    }
}

/// <summary>
/// The input source while a driver plays: the player's own source is still polled (so its screen size, and its events
/// when the driver leaves the pointer alone, go through), and the driver's pointer, back key and wheel then take the
/// same path into the engine as a player's.
/// </summary>
internal sealed class DrivenInput : IInputSource
{
    private readonly IInputSource? mInner;
    private readonly Vector2 mFallbackSize;
    private readonly IRunDriver mDriver;
    private readonly DriverFrame mFrame = new();
    private readonly StatusFields mStatus = new();
    private bool mHeld;
    private Vector2 mPosition;

    public DrivenInput(IInputSource? inner, Vector2 screenSize, IRunDriver driver)
    {
        mInner = inner;
        mFallbackSize = screenSize;
        mDriver = driver;
    }

    public void Poll(InputFrame frame)
    {
        if (mInner != null) mInner.Poll(frame);
        else frame.ScreenSize = mFallbackSize;

        var f = mFrame.Input;
        f.ScreenSize = frame.ScreenSize;
        f.Pressed = f.Released = f.BackPressed = false;
        f.ScrollDelta = 0;
        f.Held = mHeld;
        f.Position = mPosition;
        mStatus.Clear();
        StatusFile.Provider?.Invoke(mStatus);
        bool pointer = mDriver.OnFrame(mFrame, mStatus) || mHeld || f.Held;
        if (pointer)
        {
            frame.Held = f.Held;
            frame.Pressed = f.Pressed;
            frame.Released = f.Released;
            frame.Position = f.Position;
        }
        frame.BackPressed |= f.BackPressed;
        frame.ScrollDelta += f.ScrollDelta;
        mHeld = f.Held;
        mPosition = f.Position;
    }
}
