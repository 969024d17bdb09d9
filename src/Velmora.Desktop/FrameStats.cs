namespace Velmora.Desktop;

/// <summary>
/// Frame times and allocations of a run, gathered without allocating: times go into a histogram of 1 % wide bins
/// from 1 µs to 10 s (percentiles to within 1 %; minimum, maximum and mean exact), and the thread's allocation
/// counter is kept for the last frames.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames over which the allocation rate is measured.</summary>
    public const int AllocationWindow = 600;

    private const double FirstBinMs = 0.001;
    private const double BinRatio = 1.01;
    private static readonly double sLogRatio = Math.Log(BinRatio);
    private static readonly int sBins = (int)Math.Ceiling(Math.Log(10_000 / FirstBinMs) / Math.Log(BinRatio)) + 1;

    private readonly int[] mHistogram = new int[sBins];
    private readonly long[] mAllocated = new long[AllocationWindow + 1];
    private double mSumMs;
    private double mMinMs = double.PositiveInfinity;
    private double mMaxMs;

    public int Frames { get; private set; }

    /// <summary>The frames of play only (a level running), with their own times, allocations and collections.</summary>
    public PlayFrames Play => mPlay ??= new PlayFrames();

    private PlayFrames? mPlay;

    /// <summary>Marks the allocation counter before the first frame.</summary>
    public void Begin(long allocatedBytes)
    {
        mAllocated[0] = allocatedBytes;
        Play.Begin(allocatedBytes);
    }

    /// <summary>Adds one frame, and counts it as a frame of play too when <paramref name="inPlay"/>.</summary>
    public void Add(double milliseconds, long allocatedBytes, bool inPlay)
    {
        Add(milliseconds, allocatedBytes);
        Play.Add(milliseconds, allocatedBytes, inPlay);
    }

    /// <summary>Adds one frame's wall time and the thread's allocation counter after it.</summary>
    public void Add(double milliseconds, long allocatedBytes)
    {
        if (!(milliseconds >= 0)) milliseconds = 0;
        Frames++;
        mSumMs += milliseconds;
        if (milliseconds < mMinMs) mMinMs = milliseconds;
        if (milliseconds > mMaxMs) mMaxMs = milliseconds;
        mHistogram[BinOf(milliseconds)]++;
        mAllocated[Frames % mAllocated.Length] = allocatedBytes;
    }

    public double MinMs => Frames == 0 ? 0 : mMinMs;
    public double MaxMs => mMaxMs;
    public double MeanMs => Frames == 0 ? 0 : mSumMs / Frames;
    public double MedianMs => Percentile(0.5);
    public double P95Ms => Percentile(0.95);
    public double P99Ms => Percentile(0.99);

    private static int BinOf(double ms)
    {
        if (ms <= FirstBinMs) return 0;
        return Math.Min(sBins - 1, 1 + (int)(Math.Log(ms / FirstBinMs) / sLogRatio));
    }

    /// <summary>Bytes allocated per frame on the main thread over the last <see cref="AllocationWindow"/> frames (or all, if fewer).</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            int n = Math.Min(Frames, AllocationWindow);
            if (n == 0) return 0;
            long now = mAllocated[Frames % mAllocated.Length];
            long then = mAllocated[(Frames - n) % mAllocated.Length];
            return (double)(now - then) / n;
        }
    }

    /// <summary>The frame time below which the given share of frames fall (nearest rank), to within the bins' 1 %.</summary>
    public double Percentile(double share)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Frames));
        long seen = 0;
        for (int i = 0; i < sBins; i++)
        {
            seen += mHistogram[i];
            if (seen >= rank)
            {
                // The middle of the bin, kept inside the measured range.
                double ms = i == 0 ? FirstBinMs : FirstBinMs * Math.Pow(BinRatio, i - 0.5);
                return Math.Clamp(ms, mMinMs, mMaxMs);
            }
        }
        return mMaxMs;
    }
}

/// <summary>
/// The frames in which a level is being played: their times (a histogram as the whole run's), the bytes the main
/// thread allocated in them and the collections that ran in them. Frames outside play move the counters' baselines
/// without counting.
/// </summary>
public sealed class PlayFrames
{
    private readonly FrameStats mTimes = new();
    private long mLastAllocated;
    private readonly int[] mLastCollections = new int[3];
    private readonly int[] mCollections = new int[3];
    // The slowest frames of play and where in play they fell, slowest first: the start of a level or one event
    // shows up as the same frame number run after run.
    private readonly (int Frame, double Ms)[] mSlowest = new (int, double)[SlowestKept];

    public const int SlowestKept = 5;
    public int Frames => mTimes.Frames;
    public ReadOnlySpan<(int Frame, double Ms)> Slowest => mSlowest.AsSpan(0, Math.Min(Frames, SlowestKept));
    public long AllocatedBytes { get; private set; }
    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    public FrameStats Times => mTimes;

    /// <summary>Collections of generation 0, 1 and 2 that ran during frames of play.</summary>
    public int Collections(int generation) => mCollections[generation];

    internal void Begin(long allocatedBytes)
    {
        mLastAllocated = allocatedBytes;
        for (int g = 0; g < 3; g++) mLastCollections[g] = GC.CollectionCount(g);
    }

    internal void Add(double milliseconds, long allocatedBytes, bool inPlay)
    {
        if (inPlay)
        {
            KeepIfSlow(mTimes.Frames, milliseconds);
            mTimes.Add(milliseconds, 0);
            AllocatedBytes += allocatedBytes - mLastAllocated;
        }
        mLastAllocated = allocatedBytes;
        for (int g = 0; g < 3; g++)
        {
            int now = GC.CollectionCount(g);
            if (inPlay) mCollections[g] += now - mLastCollections[g];
            mLastCollections[g] = now;
        }
    }

    private void KeepIfSlow(int frame, double milliseconds)
    {
        int kept = Math.Min(mTimes.Frames, SlowestKept);
        int at = kept;
        while (at > 0 && mSlowest[at - 1].Ms < milliseconds) at--;
        if (at >= SlowestKept) return;
        for (int i = Math.Min(kept, SlowestKept - 1); i > at; i--) mSlowest[i] = mSlowest[i - 1];
        mSlowest[at] = (frame, milliseconds);
    }
}
