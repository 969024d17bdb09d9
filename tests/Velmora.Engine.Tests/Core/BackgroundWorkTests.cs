namespace Velmora.Engine.Tests.Core;

public class BackgroundWorkTests : EngineTest
{
    [Fact]
    public void While_settling_work_registered_on_the_MainThread_has_ended_when_track_returns()
    {
        BackgroundWork.UseSettling(true);
        var gate = new ManualResetEventSlim();
        bool posted = false;
        var work = Task.Run(() =>
        {
            gate.Wait();
            EngineDispatcher.Post(() => posted = true);
        });
        gate.Set();
        BackgroundWork.Track("a read", work);
        Assert.True(work.IsCompleted);
        // The result is handed over in this very frame, as it would be on a machine fast enough.
        Step();
        Assert.True(posted);
    }

    [Fact]
    public async Task Without_settling_track_does_not_wait()
    {
        var gate = new ManualResetEventSlim();
        var work = Task.Run(gate.Wait);
        _ = BackgroundWork.Track("a download", work);
        Assert.False(work.IsCompleted);
        gate.Set();
        await work;
    }

    [Fact]
    public void Work_that_overruns_the_limit_is_named_and_not_waited_for_again()
    {
        BackgroundWork.UseSettling(true);
        BackgroundWork.Limit = TimeSpan.FromMilliseconds(50);
        var never = new TaskCompletionSource();
        BackgroundWork.Track("the catalogue download", never.Task);
        Assert.Equal("the catalogue download", BackgroundWork.Overdue);
        // Later work is not waited on once the run is known to be ending.
        var other = new TaskCompletionSource();
        BackgroundWork.Track("another", other.Task);
        Assert.Equal("the catalogue download", BackgroundWork.Overdue);
        Assert.False(BackgroundWork.WaitPending());
    }

    [Fact]
    public void Work_registered_from_another_thread_is_waited_for_before_the_next_step()
    {
        BackgroundWork.UseSettling(true);
        var gate = new ManualResetEventSlim();
        Task inner = Task.CompletedTask;
        // A thread of its own: a pool thread could be the very one this test runs on, which counts as the main thread.
        var worker = new Thread(() => { inner = BackgroundWork.Track("nested", Task.Run(gate.Wait)); });
        worker.Start();
        worker.Join();
        Assert.Equal(1, BackgroundWork.PendingCount);
        gate.Set();
        Assert.True(BackgroundWork.WaitPending());
        Assert.True(inner.IsCompleted);
        Assert.Equal(0, BackgroundWork.PendingCount);
    }

    [Fact]
    public async Task Later_work_starts_only_between_steps()
    {
        BackgroundWork.UseSettling(true);
        int runs = 0;
        var task = BackgroundWork.Later("a token", () => { Interlocked.Increment(ref runs); return Task.CompletedTask; });
        // Subscribers added in the rest of this frame must still hear of it.
        Thread.Sleep(20);
        Assert.Equal(0, runs);
        Assert.True(BackgroundWork.WaitPending());
        Assert.Equal(1, runs);
        await task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Later_work_starts_at_once_without_settling()
    {
        var started = new ManualResetEventSlim();
        BackgroundWork.Later("a token", () => { started.Set(); return Task.CompletedTask; });
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
    }
}
