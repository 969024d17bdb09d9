namespace Velmora.Desktop;

/// <summary>
/// Where a voice's playback stands, as a clock: the clip position it started from, advancing at pitch × wall time
/// while it plays, held while paused. A device reports what it has played only in whole chunks (and a device that
/// plays into nothing takes chunks as fast as they come), so this clock is the voice's smooth position, and the
/// device's report only pulls it back when the device has clearly fallen behind (an underrun or a stall).
/// Positions are "unwrapped": they keep growing past the clip's end when looping; <see cref="Position"/> wraps them.
/// The frame reads it while the feeding thread corrects it, so every call sees it whole.
/// </summary>
public sealed class PlaybackClock
{
    /// <summary>How far the device may trail the clock before the clock follows it.</summary>
    public const double StallSeconds = 0.15;

    private double mAnchorPosition;
    private double mAnchorTime;
    private float mPitch = 1f;
    private bool mLoop;
    private readonly object mLock = new();

    /// <summary>A clock for a clip of this many seconds.</summary>
    public PlaybackClock(double length) => Length = Math.Max(0, length);

    /// <summary>The clip's length in seconds.</summary>
    public double Length { get; }

    /// <summary>When true, positions wrap to the start at the end of the clip; otherwise they stop at the end.</summary>
    public bool Loop
    {
        get => mLoop;
        set { lock (mLock) mLoop = value; }
    }

    /// <summary>True while the clock advances.</summary>
    public bool Running { get; private set; }

    /// <summary>Seconds of clip per second of wall time.</summary>
    public float Pitch => mPitch;

    /// <summary>Starts at a clip position at the given wall time.</summary>
    public void Start(double position, double now)
    {
        lock (mLock)
        {
            mAnchorPosition = Math.Max(0, position);
            mAnchorTime = now;
            Running = true;
        }
    }

    /// <summary>Holds the clock where it is.</summary>
    public void Hold(double now)
    {
        lock (mLock)
        {
            mAnchorPosition = Unwrapped(now);
            mAnchorTime = now;
            Running = false;
        }
    }

    /// <summary>Continues after <see cref="Hold"/>.</summary>
    public void Resume(double now)
    {
        lock (mLock)
        {
            if (Running) return;
            mAnchorTime = now;
            Running = true;
        }
    }

    /// <summary>Back to the start, held.</summary>
    public void Reset()
    {
        lock (mLock)
        {
            mAnchorPosition = 0;
            mAnchorTime = 0;
            Running = false;
        }
    }

    /// <summary>Changes the rate from now on (the position so far is kept).</summary>
    public void SetPitch(float pitch, double now)
    {
        lock (mLock)
        {
            mAnchorPosition = Unwrapped(now);
            mAnchorTime = now;
            mPitch = float.IsFinite(pitch) ? Math.Max(0f, pitch) : 1f;
        }
    }

    /// <summary>The position at a wall time, not wrapped (for a non-looping clip it stops at the end).</summary>
    public double Unwrapped(double now)
    {
        lock (mLock)
        {
            double p = Running ? mAnchorPosition + Math.Max(0, now - mAnchorTime) * mPitch : mAnchorPosition;
            return mLoop ? p : Math.Min(p, Length);
        }
    }

    /// <summary>The clip position at a wall time: wrapped when looping, held at the end otherwise.</summary>
    public double Position(double now)
    {
        lock (mLock)
        {
            double p = Unwrapped(now);
            return mLoop && Length > 0 ? p % Length : p;
        }
    }

    /// <summary>True once a non-looping clip's clock has reached its end.</summary>
    public bool Ended(double now) => !Loop && Unwrapped(now) >= Length;

    /// <summary>
    /// Hears from the device where it stands (unwrapped, as this clock counts). When the device trails by more than
    /// <see cref="StallSeconds"/>, the clock continues from the device's position; a device ahead of the clock (one
    /// that buffers, or plays into nothing) never pulls it forward. Returns true when the clock moved.
    /// </summary>
    public bool Follow(double devicePosition, double now)
    {
        lock (mLock)
        {
            if (!Running || !double.IsFinite(devicePosition)) return false;
            if (Unwrapped(now) - devicePosition <= StallSeconds) return false;
            mAnchorPosition = Math.Max(0, devicePosition);
            mAnchorTime = now;
            return true;
        }
    }
}
