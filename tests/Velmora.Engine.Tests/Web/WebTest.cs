namespace Velmora.Engine.Tests.Web;

/// <summary>Frame stepping for requests whose results come from other threads: frames interleave with short sleeps.</summary>
public abstract class WebTest : EngineTest
{
    protected sealed class Completions
    {
        public int Count;
        public int ThreadId = -1;
    }

    /// <summary>Counts the request's completions and notes the thread they ran on.</summary>
    protected static Completions Track(WebOperation op)
    {
        var c = new Completions();
        op.Completed += _ =>
        {
            c.Count++;
            c.ThreadId = Environment.CurrentManagedThreadId;
        };
        return c;
    }

    protected static void StepUntilReal(Func<bool> condition, int timeoutMs = 10000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail($"condition not met within {timeoutMs} ms");
            Thread.Sleep(1);
            Step();
        }
    }

    /// <summary>Runs frames until the request is done, then some more, so a second completion would show.</summary>
    protected static void RunToEnd(WebOperation op)
    {
        StepUntilReal(() => op.IsDone);
        for (int i = 0; i < 20; i++) { Thread.Sleep(1); Step(); }
    }
}
