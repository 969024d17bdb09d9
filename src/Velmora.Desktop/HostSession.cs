using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>What both hosts share for one run: the quit rules, the frame statistics, the status file and the report.</summary>
internal sealed class HostSession : IDisposable
{
    private readonly Options mOptions;
    private readonly StatusFile? mStatus;
    private readonly List<PosixSignalRegistration> mSignals = new();
    private volatile bool mQuitRequested;

    public HostSession(Options options)
    {
        mOptions = options;
        if (options.Status != null) mStatus = new StatusFile(options.Status);
        // Ctrl+C and a polite kill end the run like a closed window: quit raised, report written.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { mSignals.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public Options Options => mOptions;
    public FrameStats Stats { get; } = new();

    /// <summary>Song loads asked for on the command line, for the report.</summary>
    public List<SongLoadResult> Loads { get; } = new();

    /// <summary>While this says true, --quit-after waits (work that runs in wall-clock time has not been recorded yet).</summary>
    public Func<bool>? HoldQuit { get; set; }

    /// <summary>Without --quit-after, the run ends once this says true (a driven level has reached its result).</summary>
    public Func<bool>? QuitWhenDone { get; set; }

    /// <summary>The levels a driven run played, for the report.</summary>
    public Func<IReadOnlyList<Velmora.Game.DevTools.LevelRecord>>? Levels { get; set; }

    /// <summary>True while a level is being played; the report's "play" figures count only those frames.</summary>
    public Func<bool>? InPlay { get; set; }

    /// <summary>A script or the monkey playing this run, or null.</summary>
    internal Driving.IRunDriver? Driver { get; set; }

    /// <summary>Set once the run should end after the current frame.</summary>
    public bool QuitDue => mQuitRequested || Application.QuitRequested
        || (mOptions.QuitAfter is double limit && Time.RealTimeSinceStart >= limit - 1e-9 && HoldQuit?.Invoke() != true)
        || (mOptions.QuitAfter == null && QuitWhenDone?.Invoke() == true && HoldQuit?.Invoke() != true);

    public void Begin(int width, int height)
    {
        mStatus?.Update(width, height, 0);
        Stats.Begin(GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>Records a finished frame that started at <paramref name="startTimestamp"/> and refreshes the status.</summary>
    public void EndFrame(long startTimestamp, int width, int height)
    {
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        Stats.Add(ms, GC.GetAllocatedBytesForCurrentThread(), InPlay?.Invoke() == true);
        (Driver as Driving.Monkey)?.FrameTook(ms);
        mStatus?.Update(width, height, Time.FrameCount);
    }

    /// <summary>Raises the quit event and writes the report; false when the report could not be written or the driver failed the run.</summary>
    public bool Finish()
    {
        Driver?.OnRunEnd();
        Loop.RaiseApplicationQuit();
        EngineLog.Info($"run ends after {Stats.Frames} frames, {Time.RealTimeSinceStart:0.###} s of game time");
        bool driven = Driver?.Failed != true;
        if (mOptions.Report == null) return driven;
        try
        {
            AtomicFile.WriteAllText(mOptions.Report, RunReport.Build(Stats, Loads, Levels?.Invoke(), Driver == null ? null : Driver.WriteReport));
            return driven;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"could not write the report {mOptions.Report}: {e.Message}");
            Console.Error.WriteLine($"velmora: could not write the report '{mOptions.Report}': {e.Message}");
            return false;
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        mQuitRequested = true;
    }

    public void Dispose()
    {
        foreach (var s in mSignals) s.Dispose();
        mSignals.Clear();
    }
}
