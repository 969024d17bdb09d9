using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.DevTools;

/// <summary>Passes the real input through and, when asked, adds one press and release of the primary pointer at a point.</summary>
public sealed class AutoPressInput : IInputSource
{
    private readonly IInputSource? mInner;
    private int mPhase;                 // 0 idle, 1 press this frame, 2 release this frame
    private Vector2 mAt;

    public AutoPressInput(IInputSource? inner) => mInner = inner;

    /// <summary>The source this one wraps.</summary>
    public IInputSource? Inner => mInner;

    /// <summary>Presses at <paramref name="pixel"/> in the next frame and lets go in the one after.</summary>
    public void Tap(Vector2 pixel)
    {
        mAt = pixel;
        mPhase = 1;
    }

    /// <summary>True while a tap is under way.</summary>
    public bool Busy => mPhase != 0;

    public void Poll(InputFrame frame)
    {
        if (mInner != null) mInner.Poll(frame);
        else frame.Held = false;
        if (mPhase == 1)
        {
            frame.Pressed = true;
            frame.Held = true;
            frame.Position = mAt;
            mPhase = 2;
        }
        else if (mPhase == 2)
        {
            frame.Released = true;
            frame.Held = false;
            frame.Position = mAt;
            mPhase = 0;
        }
    }
}
