namespace Velmora.Engine;

/// <summary>Frame time as the game sees it. Written only by <see cref="Loop"/>.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Multiplier of game time; 0 pauses physics, flights and scaled routines.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeSinceStart { get; internal set; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static double RealTimeSinceStart { get; internal set; }
    /// <summary>Frames completed since the loop started.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>True while fixed steps run (so code can tell which phase it is in).</summary>
    public static bool InFixedStep { get; internal set; }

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
