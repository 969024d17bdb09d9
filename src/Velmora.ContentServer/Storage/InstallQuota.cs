namespace Velmora.ContentServer.Storage;

/// <summary>
/// Bytes one game install may send per minute. Every client here comes from 127.0.0.1, so the install's own id is
/// the only key that separates them.
/// </summary>
internal sealed class InstallQuota
{
    /// <summary>Most installs tracked in one minute; past it the oldest minute's counts are dropped.</summary>
    public const int MaxTracked = 100_000;

    private readonly long _bytesPerMinute;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, long> _used = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private long _minute = -1;

    public InstallQuota(long bytesPerMinute, TimeProvider clock)
    {
        _bytesPerMinute = bytesPerMinute;
        _clock = clock;
    }

    /// <summary>Counts <paramref name="bytes"/> for <paramref name="install"/>; false (and nothing counted) when over the bound.</summary>
    public bool TryTake(string install, long bytes)
    {
        long minute = _clock.GetUtcNow().ToUnixTimeSeconds() / 60;
        lock (_gate)
        {
            if (minute != _minute || _used.Count >= MaxTracked)
            {
                _used.Clear();
                _minute = minute;
            }
            _used.TryGetValue(install, out long used);
            if (used + bytes > _bytesPerMinute)
                return false;
            _used[install] = used + bytes;
            return true;
        }
    }
}
