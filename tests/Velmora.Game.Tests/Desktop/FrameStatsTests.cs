/*
 * Feeds FrameStats known frame times and running allocation totals, then checks its summaries
 * against values worked out by hand or from a sorted copy. Begin sets the starting allocation
 * total and each Add passes the new total, not the bytes of that frame. Frames marked as play
 * count in the overall figures and again in the Play figures.
 */
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_match_the_sorted_times_within_one_percent()
    {
        var stats = new FrameStats();
        var rng = new Random(5);
        var times = new double[5000];
        for (int i = 0; i < times.Length; i++)
        {
            // Mostly quick frames with a tail of slow ones, as a real run has.
            times[i] = rng.NextDouble() < 0.9 ? 1.5 + rng.NextDouble() : 5 + rng.NextDouble() * 40;
            stats.Add(times[i], 0);
        }
        Array.Sort(times);
        // The nearest-rank percentile: for 0.95 of 5000 frames it is the 4750th smallest, index
        // 4749. The array must already be sorted.
        double Rank(double share) => times[(int)Math.Ceiling(share * times.Length) - 1];

        Assert.Equal(times.Length, stats.Frames);
        Assert.Equal(times[0], stats.MinMs, 9);
        Assert.Equal(times[^1], stats.MaxMs, 9);
        Assert.Equal(times.Average(), stats.MeanMs, 6);
        Assert.InRange(stats.MedianMs, Rank(0.5) * 0.99, Rank(0.5) * 1.01);
        Assert.InRange(stats.P95Ms, Rank(0.95) * 0.99, Rank(0.95) * 1.01);
    }

    /// <summary>
    /// The rows fit a window of 600 frames. With 400 start-up and 300 steady frames, the last 600
    /// hold 300 start-up frames of 1000 bytes, so 300,000 / 600 = 500.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 0, 0, 100.0)]          // fewer frames than the window: all of them count
    [InlineData(400, 1000, 600, 0, 0.0)]         // start-up allocations fall out of the window
    [InlineData(400, 1000, 300, 0, 500.0)]       // half the window still holds start-up frames
    [InlineData(0, 0, 2000, 48, 48.0)]
    public void Allocation_rate_is_over_the_last_frames(int startupFrames, long startupBytes, int steadyFrames, long steadyBytes, double expected)
    {
        var stats = new FrameStats();
        // A starting total above zero shows that bytes allocated before Begin are left out.
        long allocated = 1_000_000;
        stats.Begin(allocated);
        for (int i = 0; i < startupFrames + steadyFrames; i++)
        {
            allocated += i < startupFrames ? startupBytes : steadyBytes;
            stats.Add(1.0, allocated);
        }
        Assert.Equal(expected, stats.AllocatedBytesPerFrame, 6);
    }

    /// <summary>
    /// Neither Begin nor Add is called, so the averages must cope with a count of zero.
    /// </summary>
    [Fact]
    public void An_empty_run_reports_zeros()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.MedianMs);
        Assert.Equal(0, stats.MinMs);
        Assert.Equal(0, stats.AllocatedBytesPerFrame);
    }

    [Fact]
    public void Play_figures_count_only_the_frames_of_play()
    {
        var stats = new FrameStats();
        long allocated = 0;
        stats.Begin(allocated);
        // Start-up allocates a lot in slow frames, play is quick and allocates a little, the result screen allocates again.
        void Frames(int n, double ms, long bytesEach, bool inPlay)
        {
            for (int i = 0; i < n; i++)
            {
                allocated += bytesEach;
                stats.Add(ms, allocated, inPlay);
            }
        }
        Frames(100, 40, 50_000, false);
        Frames(1000, 2, 8, true);
        Frames(20, 90, 1_000, true);
        Frames(300, 5, 20_000, false);

        Assert.Equal(1420, stats.Frames);
        Assert.Equal(1020, stats.Play.Frames);
        Assert.Equal(1000 * 8 + 20 * 1_000, stats.Play.AllocatedBytes);
        Assert.InRange(stats.Play.Times.MedianMs, 2 * 0.99, 2 * 1.01);
        // Rank 1010 of 1020 falls among the twenty 90 ms frames, which begin at rank 1001.
        Assert.InRange(stats.Play.Times.P99Ms, 90 * 0.99, 90 * 1.01);
        Assert.Equal(90, stats.Play.Times.MaxMs, 9);
        Assert.InRange(stats.MedianMs, 2 * 0.99, 2 * 1.01);
        Assert.Equal(0, stats.Play.Collections(0));
    }

    [Fact]
    public void Slowest_frames_of_play_keep_their_place_in_play()
    {
        var stats = new FrameStats();
        stats.Begin(0);
        double[] play = [3, 9, 2, 7, 7, 1, 12, 4, 8];
        stats.Add(50, 0, false);
        foreach (double ms in play) stats.Add(ms, 0, true);
        stats.Add(60, 0, false);

        // Positions count from 0 within play, so the 50 ms frame before it shifts nothing. Five
        // entries are kept, slowest first, and the two 7 ms frames stay in order of arrival.
        Assert.Equal([(6, 12.0), (1, 9.0), (8, 8.0), (3, 7.0), (4, 7.0)], stats.Play.Slowest.ToArray());

        var shortRun = new FrameStats();
        shortRun.Begin(0);
        shortRun.Add(4, 0, true);
        shortRun.Add(6, 0, true);
        Assert.Equal([(1, 6.0), (0, 4.0)], shortRun.Play.Slowest.ToArray());
    }
}
