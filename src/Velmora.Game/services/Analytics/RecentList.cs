namespace Velmora.Game.Services;

/// <summary>
/// The latest items of a record that would otherwise grow for the whole run: once its items pass a count or an
/// estimated size in bytes, the oldest go (a quarter of the limit at a time, so adding stays cheap).
/// </summary>
public sealed class RecentList<T> : IReadOnlyList<T>
{
    private readonly List<T> mItems = new();
    private readonly List<long> mSizes = new();
    private readonly Func<T, long> mSizeOf;
    private long mBytes;

    public RecentList(int maxCount, long maxBytes, Func<T, long> sizeOf)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        MaxCount = maxCount;
        MaxBytes = maxBytes;
        mSizeOf = sizeOf;
    }

    public int MaxCount { get; }
    public long MaxBytes { get; }
    /// <summary>The estimated size of the items kept.</summary>
    public long Bytes => mBytes;
    /// <summary>How many items were let go so far.</summary>
    public long Dropped { get; private set; }

    public int Count => mItems.Count;
    public T this[int index] => mItems[index];

    public void Add(T item)
    {
        long size = Math.Max(1, mSizeOf(item));
        mItems.Add(item);
        mSizes.Add(size);
        mBytes += size;
        if (mItems.Count <= MaxCount && mBytes <= MaxBytes) return;

        long bytesTarget = MaxBytes - MaxBytes / 4;
        int countTarget = MaxCount - MaxCount / 4;
        int drop = 0;
        long bytes = mBytes;
        // The newest item always stays, whatever its size.
        while (drop < mItems.Count - 1 && (mItems.Count - drop > countTarget || bytes > bytesTarget))
        {
            bytes -= mSizes[drop];
            drop++;
        }
        mItems.RemoveRange(0, drop);
        mSizes.RemoveRange(0, drop);
        mBytes = bytes;
        Dropped += drop;
    }

    public void Clear()
    {
        mItems.Clear();
        mSizes.Clear();
        mBytes = 0;
    }

    public IEnumerator<T> GetEnumerator() => mItems.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
