namespace Velmora.Engine;

/// <summary>
/// What one request may cost: bytes held, time taken, and the slowest average rate allowed once it has run a while.
/// A server (or a local file) outside these limits fails the request instead of filling memory or holding a wait open.
/// The defaults are the build's; tests and measuring tools shorten them, and <see cref="Reset"/> (run by the loop's
/// reset) puts them back.
/// </summary>
public static class WebLimits
{
    /// <summary>Largest body (or local file) a request reads: no song or note file comes near it.</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;
    /// <summary>Longest a request may take from start to its last byte.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(120);
    /// <summary>Once a request has run this long, its average rate is checked.</summary>
    public static readonly TimeSpan DefaultMinRateAfter = TimeSpan.FromSeconds(10);
    /// <summary>The slowest average rate, in bytes a second, a request may keep after <see cref="DefaultMinRateAfter"/>.</summary>
    public const long DefaultMinBytesPerSecond = 16 * 1024;
    /// <summary>Redirects followed before a request fails as a redirect loop.</summary>
    public const int DefaultMaxRedirects = 10;

    private sealed class State
    {
        public long MaxBodyBytes = DefaultMaxBodyBytes;
        public TimeSpan Deadline = DefaultDeadline;
        public TimeSpan MinRateAfter = DefaultMinRateAfter;
        public long MinBytesPerSecond = DefaultMinBytesPerSecond;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Largest body a request reads, in bytes.</summary>
    public static long MaxBodyBytes { get => sState.Value.MaxBodyBytes; set => sState.Value.MaxBodyBytes = value; }
    /// <summary>Longest a request may take.</summary>
    public static TimeSpan Deadline { get => sState.Value.Deadline; set => sState.Value.Deadline = value; }
    /// <summary>When the average rate starts to be checked.</summary>
    public static TimeSpan MinRateAfter { get => sState.Value.MinRateAfter; set => sState.Value.MinRateAfter = value; }
    /// <summary>The slowest average rate allowed from <see cref="MinRateAfter"/> on; 0 turns the check off.</summary>
    public static long MinBytesPerSecond { get => sState.Value.MinBytesPerSecond; set => sState.Value.MinBytesPerSecond = value; }

    /// <summary>Puts every limit back to the build's value.</summary>
    public static void Reset()
    {
        MaxBodyBytes = DefaultMaxBodyBytes;
        Deadline = DefaultDeadline;
        MinRateAfter = DefaultMinRateAfter;
        MinBytesPerSecond = DefaultMinBytesPerSecond;
    }

    /// <summary>"64 MB", "512 KB", "900 bytes": a size as a player reads it in an error.</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1024L * 1024 * 1024 => FormattableString.Invariant($"{bytes / (1024.0 * 1024 * 1024):0.#} GB"),
        >= 1024L * 1024 => FormattableString.Invariant($"{bytes / (1024.0 * 1024):0.#} MB"),
        >= 1024 => FormattableString.Invariant($"{bytes / 1024.0:0.#} KB"),
        _ => $"{bytes} bytes",
    };

    /// <summary>The error of a body over <see cref="MaxBodyBytes"/>, announced or found on arrival.</summary>
    internal static string TooLarge(long limit, long? declared) => declared is { } d
        ? $"too large: {Size(d)} announced, the limit is {Size(limit)}"
        : $"too large: more than {Size(limit)}";
}
