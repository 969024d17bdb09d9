namespace Velmora.Engine;

/// <summary>The one source of wall-clock readings (ad pacing, cooldowns, stopwatches, "now" in analytics).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told; headless runs advance it with game time so a seeded run repeats.</summary>
public sealed class SteppedClock : IClock
{
    private DateTime mNow;

    public SteppedClock(DateTime startUtc) => mNow = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public DateTime UtcNow => mNow;

    public void Advance(double seconds)
    {
        if (seconds > 0) mNow = mNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    public void Set(DateTime utc) => mNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}

/// <summary>Access to the current clock.</summary>
public static class Clock
{
    private sealed class State
    {
        public IClock Current = new SystemClock();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref IClock sCurrent => ref sState.Value.Current;

    public static IClock Current => sCurrent;
    public static DateTime UtcNow => sCurrent.UtcNow;
    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static long UnixSeconds => (long)Math.Floor((sCurrent.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    public static void Use(IClock clock) => sCurrent = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>Called by the loop each frame with unscaled time; moves a stepped clock along.</summary>
    internal static void Tick(double unscaledSeconds)
    {
        if (sCurrent is SteppedClock stepped) stepped.Advance(unscaledSeconds);
    }
}
