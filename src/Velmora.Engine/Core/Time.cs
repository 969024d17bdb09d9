namespace Velmora.Engine;

/// <summary>Frame time as the game sees it. Written only by <see cref="Loop"/>.</summary>
public static class Time
{
    private sealed class State
    {
        public float DeltaTime, UnscaledDeltaTime, TimeScale = 1f, FixedDeltaTime = 0.02f;
        public double TimeSinceStart, RealTimeSinceStart;
        public int FrameCount;
        public bool InFixedStep;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get => sState.Value.DeltaTime; internal set => sState.Value.DeltaTime = value; }
    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get => sState.Value.UnscaledDeltaTime; internal set => sState.Value.UnscaledDeltaTime = value; }
    /// <summary>Multiplier of game time; 0 pauses physics, flights and scaled routines.</summary>
    public static float TimeScale { get => sState.Value.TimeScale; set => sState.Value.TimeScale = value; }
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get => sState.Value.FixedDeltaTime; set => sState.Value.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeSinceStart { get => sState.Value.TimeSinceStart; internal set => sState.Value.TimeSinceStart = value; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static double RealTimeSinceStart { get => sState.Value.RealTimeSinceStart; internal set => sState.Value.RealTimeSinceStart = value; }
    /// <summary>Frames completed since the loop started.</summary>
    public static int FrameCount { get => sState.Value.FrameCount; internal set => sState.Value.FrameCount = value; }
    /// <summary>True while fixed steps run (so code can tell which phase it is in).</summary>
    public static bool InFixedStep { get => sState.Value.InFixedStep; internal set => sState.Value.InFixedStep = value; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        TimeSinceStart = RealTimeSinceStart = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
