namespace Velmora.Engine.Tests;

/// <summary>Base of engine tests: a fresh loop per test and helpers to run frames.</summary>
public abstract class EngineTest : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly EngineContext.Scope mScope;

    protected EngineTest()
    {
        Context = new EngineContext();
        mScope = Context.Enter();
        Loop.Reset();
        // Never touch the user's real data folder.
        DataDir = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        AppPaths.Configure(DataDir, null);
    }

    /// <summary>This test's own engine state, current for the test and the work it starts.</summary>
    protected EngineContext Context { get; }

    /// <summary>A fresh persistent data folder for this test.</summary>
    protected string DataDir { get; }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt);
    }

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

    public virtual void Dispose()
    {
        Loop.Reset();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        mScope.Dispose();
        GC.SuppressFinalize(this);
    }
}
