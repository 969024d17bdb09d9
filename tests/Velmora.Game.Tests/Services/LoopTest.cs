using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Services;

/// <summary>
/// Game test whose work also runs off the main thread (the note reader, downloads from a loopback server):
/// waits in wall-clock time between frames, keeps the log lines written, and puts the server settings back.
/// </summary>
public abstract class LoopTest : GameTest
{
    private readonly List<string> mLog = new();
    private readonly object mLogLock = new();
    private readonly string mSongServer;
    private readonly string mTarnServer;

    protected LoopTest()
    {
        // Read here, not in the field initialisers: those run before the base class enters the test's context.
        mSongServer = SongMgr.SongFileServerAddress;
        mTarnServer = TarnService.ServerAddress;
        EngineLog.Sink = (_, line) => { lock (mLogLock) mLog.Add(line); };
    }

    /// <summary>Log lines written since the test began.</summary>
    protected List<string> LogLines
    {
        get { lock (mLogLock) return new List<string>(mLog); }
    }

    /// <summary>
    /// Runs frames until the condition holds, giving background work real time between frames;
    /// fails after <paramref name="seconds"/> of wall-clock time. Returns the frames run.
    /// </summary>
    protected static int WaitFor(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"condition not met within {seconds} s ({frames} frames)");
            Loop.Step(Frame);
            frames++;
            if (!condition()) Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>Runs frames for a while of wall-clock time, to show that nothing more arrives.</summary>
    protected static void StepFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Loop.Step(Frame);
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        SongMgr.SongFileServerAddress = mSongServer;
        TarnService.ServerAddress = mTarnServer;
        base.Dispose();
    }
}
