/*
 * Exercises the queue that carries actions from any thread to the main thread, where stepping the
 * game loop drains it. The constructor sets the queue object up before each test; the tests then
 * queue actions, call Step and look at what ran, on which thread and in which frame. Together they
 * pin down the queue's order, its behaviour while draining, its handling of exceptions and its
 * survival of scene loads.
 */
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class DoOnMainThreadTests : GameTest
{
    /// <summary>
    /// Read during construction, before a worker exists, as the thread id every drained action is
    /// compared with.
    /// </summary>
    private readonly int mMainThread = Environment.CurrentManagedThreadId;

    public DoOnMainThreadTests()
    {
        DoOnMainThread.Instance.Initial();
        Step();
    }

    [Fact]
    public void Actions_from_many_workers_run_on_the_MainThread_next_frame_in_order_per_worker()
    {
        const int workers = 8, perWorker = 200;
        // A plain list without a lock is enough, because the actions that add to it all run on the
        // one draining thread.
        var ran = new List<(int worker, int seq, int thread, int frame)>();
        // Holds the workers until all eight are ready, so that their queuing really overlaps.
        var start = new Barrier(workers);
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            // A for loop has one variable shared by all closures, so the worker number, and the
            // sequence number below, are copied for each pass.
            int worker = w;
            threads[w] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perWorker; i++)
                {
                    int seq = i;
                    DoOnMainThread.QueueOnMainThread(() => ran.Add((worker, seq, Environment.CurrentManagedThreadId, Time.FrameCount)));
                }
            });
            threads[w].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(ran);
        // Read before the step yet expected inside the actions, so the drain must see the frame
        // count not yet advanced.
        int frame = Time.FrameCount;

        Step();

        Assert.Equal(workers * perWorker, ran.Count);
        Assert.All(ran, r => Assert.Equal(mMainThread, r.thread));
        Assert.All(ran, r => Assert.Equal(frame, r.frame));
        // Order is promised within one worker only; how the 8 × 200 actions interleave between
        // workers is left open.
        for (int w = 0; w < workers; w++)
            Assert.Equal(Enumerable.Range(0, perWorker), ran.Where(r => r.worker == w).Select(r => r.seq));
    }

    [Fact]
    public void Action_from_a_worker_runs_after_the_ones_queued_before_it()
    {
        var order = new List<string>();
        DoOnMainThread.QueueOnMainThread(() => order.Add("main"));
        var worker = new Thread(() => DoOnMainThread.QueueOnMainThread(() => order.Add("worker")));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        Step();

        Assert.Equal(new[] { "main", "worker" }, order);
    }

    [Fact]
    public void Actions_queued_during_the_drain_run_in_the_same_frame()
    {
        var frames = new List<int>();
        DoOnMainThread.QueueOnMainThread(() =>
        {
            frames.Add(Time.FrameCount);
            // Queued from inside a running action, so the drain has to look at the queue again
            // before it ends instead of working through a fixed batch.
            DoOnMainThread.QueueOnMainThread(() => frames.Add(Time.FrameCount));
            // A worker queuing while an action runs must not wait for the action: the lock is not held now.
            var worker = new Thread(() => DoOnMainThread.QueueOnMainThread(() => frames.Add(Time.FrameCount)));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a worker was blocked while an action ran");
        });
        int frame = Time.FrameCount;

        Step();

        Assert.Equal(new[] { frame, frame, frame }, frames);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        bool later = false;
        // Queued first, so the second action runs only if the drain carries on past the exception.
        // Step itself must not throw either.
        DoOnMainThread.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        DoOnMainThread.QueueOnMainThread(() => later = true);

        Step();

        Assert.True(later);
        Assert.Contains("boom", EngineLog.LastError);
    }

    [Fact]
    public void The_queue_object_survives_a_scene_load()
    {
        SceneManager.Register("Other", () => new GameObject("scenery"));
        // Taken before the load, to show that the same object lives on rather than being replaced
        // by a new one.
        var queue = DoOnMainThread.Instance;

        SceneManager.Load("Other");
        bool ran = false;
        DoOnMainThread.QueueOnMainThread(() => ran = true);
        Step();

        Assert.False(queue.IsDestroyed);
        Assert.Same(queue, DoOnMainThread.Instance);
        Assert.True(ran);
    }
}
