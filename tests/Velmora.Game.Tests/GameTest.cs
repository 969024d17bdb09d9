using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.Tests;

/// <summary>
/// Base of game tests: a fresh loop and fresh game statics per test, helpers to run frames, and a recording
/// web-page opener so that no test ever starts a browser.
/// </summary>
public abstract class GameTest : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly EngineContext.Scope mScope;

    protected GameTest()
    {
        Context = new EngineContext();
        mScope = Context.Enter();
        ResetAll();
        // Never touch the user's real data folder; the packaged folder stays the repository's content/.
        TestDataDir = Path.Combine(Path.GetTempPath(), "velmora-game-test-" + Guid.NewGuid().ToString("N"));
        AppPaths.Configure(TestDataDir, null);
        Opener = new RecordingUrlOpener();
        UrlOpener.Current = Opener;
    }

    /// <summary>This test's own engine and game state, current for the test and the work it starts.</summary>
    protected EngineContext Context { get; }

    /// <summary>A fresh persistent data folder for this test.</summary>
    protected string TestDataDir { get; }

    /// <summary>The opener in use for this test.</summary>
    protected RecordingUrlOpener Opener { get; }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt);
    }

    /// <summary>Waits until every profile save asked for so far is on the disk (they are written off the main thread).</summary>
    protected static void SavesWritten() => Assert.True(Velmora.Game.Profile.ProfileSaver.WaitForIdle(TimeSpan.FromSeconds(30)), "a profile save did not end");

    /// <summary>Runs frames until the condition holds; fails after maxFrames.</summary>
    protected static int StepUntil(Func<bool> condition, int maxFrames = 10000, float dt = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Loop.Step(dt);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    private static void ResetAll()
    {
        // A profile write still on its way belongs to the test that asked for it, not to the next one's folder.
        Velmora.Game.Profile.ProfileSaver.WaitForIdle(TimeSpan.FromSeconds(30));
        Loop.Reset();
        EngineLog.Sink = null;
        EngineLog.Enabled = true;
        SingletonRegistry.ResetAll();
        DoOnMainThread.ClearQueue();
        Config.Reset();
        Development.Reset();
        InitialSettings.Reset();
        UrlOpener.Reset();
        TrackingMgr.Reset();
        Velmora.Game.Services.RemoteConfigService.Reset();
        FirebaseManager.Reset();
        Velmora.Game.Services.FirebaseDependencies.Reset();
        Velmora.Game.Services.CloudMessaging.Reset();
        StartupDriver.Reset();
        Velmora.Game.Profile.DataNotice.Clear();
    }

    public virtual void Dispose()
    {
        ResetAll();
        try { if (Directory.Exists(TestDataDir)) Directory.Delete(TestDataDir, recursive: true); } catch (IOException) { }
        mScope.Dispose();
        GC.SuppressFinalize(this);
    }
}
