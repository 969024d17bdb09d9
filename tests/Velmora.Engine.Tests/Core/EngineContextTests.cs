/*
 * Checks that each EngineContext keeps its own time, objects and queue of posted work. Run and
 * Enter make a context current for a while, and static calls such as Time.FrameCount or Step then
 * act on it. The tests compare a second context with the one the test itself runs in.
 */
namespace Velmora.Engine.Tests.Core;

public class EngineContextTests : EngineTest
{
    [Fact]
    public void Two_contexts_keep_their_own_loop_objects_and_time()
    {
        var other = new EngineContext();
        other.Run(() =>
        {
            Loop.Reset();
            Time.TimeScale = 0.5f;
            new GameObject("elsewhere");
            Step(3);
        });

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.DoesNotContain(Objects.All, o => o.Name == "elsewhere");
        // Entering again shows that the state outlives the first Run.
        other.Run(() =>
        {
            Assert.Equal(3, Time.FrameCount);
            Assert.Contains(Objects.All, o => o.Name == "elsewhere");
        });
    }

    [Fact]
    public async Task Work_started_in_a_context_hands_its_result_to_that_contexts_frame()
    {
        var other = new EngineContext();
        bool ranHere = false, ranThere = false;
        Task? work = null;
        // Task.Run captures the execution context, so the post made on the pool thread still goes
        // to the other context's queue.
        other.Run(() => work = Task.Run(() => EngineDispatcher.Post(() => ranThere = true)));
        await work!;
        EngineDispatcher.Post(() => ranHere = true);

        Step();
        Assert.True(ranHere);
        Assert.False(ranThere);

        other.Run(() => Step());
        Assert.True(ranThere);
    }

    [Fact]
    public void A_worker_that_does_not_carry_the_context_fails_unless_it_runs_in_one()
    {
        var context = Context;
        Exception? bare = null;
        int frames = -1;
        using var done = new CountdownEvent(2);
        // The unsafe variant does not carry the execution context, so no engine context is
        // current. The exception is stored because an unhandled one on a pool thread would end the
        // process.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { _ = Time.FrameCount; }
            catch (Exception e) { bare = e; }
            finally { done.Signal(); }
        }, null);
        Step(2);
        // Queued after the two steps, so the worker must read 2.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { context.Run(() => frames = Time.FrameCount); }
            finally { done.Signal(); }
        }, null);

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(bare);
        Assert.Equal(2, frames);
    }

    [Fact]
    public void Leaving_a_scope_restores_the_context_entered_before()
    {
        var outer = EngineContext.Current;
        var inner = new EngineContext();
        using (inner.Enter())
        {
            Assert.Same(inner, EngineContext.Current);
            Loop.Reset();
        }

        Assert.Same(outer, EngineContext.Current);
        Assert.Same(Context, outer);
    }
}
