/*
 * Times the headless level world and prints the figures to the test output and the console,
 * without asserting anything. The frame benchmarks share Run, which sets up a long chart with auto
 * play on, lets it settle, then times PlayFrame one call at a time. World_build_cost times the
 * set-up itself, first cold and then warm.
 */
using System.Diagnostics;
using Defines;
using Velmora.Engine;
using Xunit.Abstractions;

namespace Velmora.Game.Tests.Level;

/// <summary>Runs only when asked for (VELMORA_BENCH=1): prints the level world's per-frame cost; checks nothing about time.</summary>
public sealed class LevelBenchAttribute : FactAttribute
{
    public LevelBenchAttribute()
    {
        // xUnit reports a fact with a Skip text as skipped and does not run its body; leaving Skip
        // null lets it run.
        if (Environment.GetEnvironmentVariable("VELMORA_BENCH") != "1") Skip = "a benchmark: set VELMORA_BENCH=1 to run it";
    }
}

[Collection(ProcessEnvironment.Name)]
public sealed class LevelBenchRun(ITestOutputHelper output) : LevelTest
{
    [LevelBench]
    public void Busy_level_frame_cost() => Run("busy level (about 6 notes a second, every feature, combo effects on)", 0.12f, 0.25f);

    [LevelBench]
    public void Full_pools_frame_cost() => Run("full pools (a note every frame or so, 30 balls in flight)", 0.05f, 0.07f);

    [LevelBench]
    public void World_build_cost()
    {
        // Run on its own (a fresh process) to include making the skins, backgrounds and effects.
        long start = Stopwatch.GetTimestamp();
        SetUpLevel(Chart(10, 0.3f, 0.6f));
        // Backgrounds are asked for in the first timing only, so the cold figure includes them and
        // the warm one is the set-up alone.
        for (int i = 0; i < 3; i++) World.BackgroundMgr.SetBackground(i, false);
        double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        SetUpLevel(Chart(10, 0.3f, 0.6f));
        double warm = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        string text = $"level world build: {cold:0} ms the first time (procedural art made), {warm:0} ms after";
        output.WriteLine(text);
        Console.WriteLine(text);
    }

    private void Run(string title, float minGap, float maxGap)
    {
        Config.IS_AUTO_PLAY = true;
        PlayerLevel = 10;
        EngineLog.Enabled = false;
        Velmora.Utils.Development.Enabled = false;
        // 2000 notes at the tightest gap of 0.05 s still span 100 s, while the 2100 frames played
        // take about 35 s at 60 a second, so the notes outlast the measurement.
        SetUpLevel(Chart(2000, minGap, maxGap));
        World.BackgroundMgr.SetBackground(0, false);
        Play();
        // Unmeasured frames first, so that first-use costs such as JIT compilation weigh less on
        // the figures.
        for (int i = 0; i < 300; i++) PlayFrame();

        const int frames = 1800;
        var times = new double[frames];
        int inFlight = 0, particles = 0;
        // Read after the times array is made, so the array is not counted; the counter covers this
        // thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            PlayFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int flying = 0;
            foreach (var b in Spawner.mArrBall) if (b != null && !b.IsStateInactive()) flying++;
            inFlight = Math.Max(inFlight, flying);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        foreach (var ps in Objects.FindObjectsOfType<ParticleSystem>()) particles += ps.ParticleCount;
        // Sorting turns positions into percentiles: of 1800 times, index 900 is the median, 1782
        // the p99 and the last one the maximum.
        Array.Sort(times);
        string text = $"{title}: {frames} frames, median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, " +
                      $"max {times[^1]:0.000} ms; {bytes / (double)frames:0.0} bytes allocated a frame, {GC.CollectionCount(0) - gcs} gen-0 collections; " +
                      $"up to {inFlight} balls in flight, {particles} live particles at the end";
        output.WriteLine(text);
        Console.WriteLine(text);
    }

    private void PlayFrame()
    {
        World.BackgroundMgr.UpdateThemes();
        // Set before each step because the count can change during play.
        Spawner.mComboCount = 20;   // every combo stage shows
        Step(1);
    }
}
