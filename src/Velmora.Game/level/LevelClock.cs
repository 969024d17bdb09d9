using Defines;
using Velmora.Utils;

namespace Velmora.Game.Level;

/// <summary>
/// The level clock: seconds on the notes' (pitch-scaled) time axis. The spawner advances it with scaled frame time and,
/// while the music really plays, keeps it in step with the music, which is started so that it plays position
/// (clock + <see cref="Config.AUDIO_DELAY_TIME"/>) × pitch. Each synchronisation measures the drift (where the music is,
/// minus where the clock says it should be), estimates it from the recent readings with single late ones left out, and
/// nudges the clock by a small share of it, so the clock follows the music without a visible jump.
/// </summary>
public sealed class LevelClock
{
    /// <summary>Share of the measured drift corrected per synchronisation (per frame).</summary>
    public const double Gain = 0.05;
    /// <summary>Largest correction per synchronisation, as a share of the frame time (the clock never runs more than 25 % fast or slow).</summary>
    public const double MaxCorrectionShare = 0.25;
    /// <summary>
    /// Weight of each new measurement in the drift estimate. A single reading carries the jitter of where in its frame
    /// it was taken (several milliseconds when frame times vary); the clock cannot be finer than a frame anyway.
    /// </summary>
    public const double Smoothing = 0.2;
    /// <summary>
    /// Readings the estimate takes a low one of before smoothing (the second lowest of a full window). A reading made
    /// late in its frame (a collection or a device call that waited, between the frame's start and the reading) is off
    /// by that wait, and always towards a music that seems ahead; a low reading of the window drops such readings
    /// unless nearly all of it is late, while a real change of the music passes within a window.
    /// </summary>
    public const int Window = 7;

    private readonly double[] mReadings = new double[Window];
    private int mReadingCount;
    private int mNextReading;

    /// <summary>
    /// The player's audio offset in seconds (from the settings), taken by each clock when it starts: positive when the
    /// player hears the music late, so every note arrives that much later against the music's position.
    /// </summary>
    public static double PlayerOffset
    {
        get => sPlayerOffset;
        set => sPlayerOffset = double.IsFinite(value) ? Math.Clamp(value, -MaxOffset, MaxOffset) : 0;
    }
    private sealed class State
    {
        public double PlayerOffset;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static ref double sPlayerOffset => ref sState.Value.PlayerOffset;

    /// <summary>Largest offset either way, in seconds.</summary>
    public const double MaxOffset = 0.2;

    static LevelClock() => SingletonRegistry.Register(static () => sPlayerOffset = 0);

    /// <summary>The offset this run of the clock uses, in seconds: added to the lead of every alignment and sync.</summary>
    public double Offset { get; private set; }

    /// <summary>Clock reading in seconds.</summary>
    public double CurrentTime { get; set; }

    /// <summary>The drift in seconds of music: music position minus the position the clock expects, over the last few frames.</summary>
    public double Drift { get; private set; }

    /// <summary>The last single reading of the drift, frame jitter included.</summary>
    public double RawDrift { get; private set; }

    /// <summary>The largest |drift| measured since <see cref="Start"/>, in seconds of music.</summary>
    public double MaxDrift { get; private set; }

    /// <summary>Number of measurements since <see cref="Start"/>.</summary>
    public int Samples { get; private set; }

    /// <summary>The clock has been aligned with the music's start since <see cref="Start"/>.</summary>
    public bool IsAligned { get; private set; }

    /// <summary>The alignment was made on the sound device's own report (the best reference there is).</summary>
    public bool IsAlignedToDevice { get; private set; }

    /// <summary>How far the clock was moved when it was aligned with the music's start, in seconds of clock.</summary>
    public double StartOffset { get; private set; }

    /// <summary>Sets the clock and forgets the drift record.</summary>
    public void Start(double time)
    {
        CurrentTime = time;
        Drift = 0;
        RawDrift = 0;
        MaxDrift = 0;
        Samples = 0;
        mReadingCount = 0;
        mNextReading = 0;
        IsAligned = false;
        IsAlignedToDevice = false;
        StartOffset = 0;
        Offset = sPlayerOffset;
    }

    /// <summary>
    /// Puts the clock exactly where the music is, when the music starts (read as in <see cref="Sync"/>): whether the
    /// frame the level started in counted for the clock depends on the order of the objects' updates, while the music
    /// always counts it, and a device starts its sound a moment into a frame. Nothing has been timed against the
    /// music before this moment, so the step is never seen.
    /// </summary>
    public void Align(double musicPosition, float pitch, double lead = 0, bool fromDevice = false)
    {
        if (!(pitch > 0f) || !double.IsFinite(musicPosition)) return;
        double aligned = musicPosition / pitch - Config.AUDIO_DELAY_TIME - lead - Offset;
        StartOffset = aligned - CurrentTime;
        CurrentTime = aligned;
        IsAligned = true;
        IsAlignedToDevice |= fromDevice;
    }

    /// <summary>Moves the clock on by scaled frame time.</summary>
    public void Advance(double dt) => CurrentTime += dt;

    /// <summary>
    /// Compares the clock with where the music is (<paramref name="musicPosition"/>, seconds of the clip, read at the
    /// moment the clock reading plus <paramref name="lead"/> stands for), records the drift and corrects a share of it,
    /// at most <see cref="MaxCorrectionShare"/> × dt.
    /// </summary>
    public void Sync(double musicPosition, float pitch, double dt, double lead = 0)
    {
        if (!(pitch > 0f) || !double.IsFinite(musicPosition)) return;
        double raw = musicPosition - (CurrentTime + lead + Offset + Config.AUDIO_DELAY_TIME) * pitch;
        RawDrift = raw;
        // The estimate starts from no drift: the alignment put the clock exactly where the music was.
        Drift += (LowReading(raw) - Drift) * Smoothing;
        Samples++;
        if (Math.Abs(Drift) > MaxDrift) MaxDrift = Math.Abs(Drift);
        double limit = MaxCorrectionShare * Math.Max(dt, 0);
        double nudge = Math.Clamp(Drift / pitch * Gain, -limit, limit);
        CurrentTime += nudge;
        // The part corrected is no longer drift, neither in the estimate nor in the readings it is made from.
        Drift -= nudge * pitch;
        for (int i = 0; i < mReadingCount; i++) mReadings[i] -= nudge * pitch;
    }

    // Records a reading and returns a low one of the recent ones (without allocating: it runs every frame).
    private double LowReading(double raw)
    {
        mReadings[mNextReading] = raw;
        mNextReading = (mNextReading + 1) % Window;
        if (mReadingCount < Window) mReadingCount++;
        Span<double> sorted = stackalloc double[Window];
        sorted = sorted[..mReadingCount];
        mReadings.AsSpan(0, mReadingCount).CopyTo(sorted);
        sorted.Sort();
        return sorted[(sorted.Length - 1) / 6];
    }
}
