using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Background work a frame waits on (scene preparation, file reads, analysis, downloads). In a window the work runs
/// beside the frames as it always does. In a stepped run (<see cref="Settle"/> on) the game clock must not run ahead
/// of it, or the same seed would give different frames: work registered on the main thread is waited for where it is
/// registered, and work registered from another thread before the next step. Each wait is bounded in real time; work
/// that overruns <see cref="Limit"/> is named in <see cref="Overdue"/> and the host ends the run, so a time-out kept
/// on the stepped clock can never hang it.
/// </summary>
public static class BackgroundWork
{
    private sealed class State
    {
        public readonly object Lock = new();
        public readonly List<(string Name, Task Task)> Pending = new();
        public readonly List<(string Name, Func<Task> Start)> Later = new();
        public volatile bool Settle;
        public int MainThread = -1;
        public string? Overdue;
        public TimeSpan Limit = TimeSpan.FromSeconds(30);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static List<(string Name, Task Task)> sPending => sState.Value.Pending;
    private static List<(string Name, Func<Task> Start)> sLater => sState.Value.Later;
    private static bool sSettle { get => sState.Value.Settle; set => sState.Value.Settle = value; }
    private static ref int sMainThread => ref sState.Value.MainThread;
    private static ref string? sOverdue => ref sState.Value.Overdue;

    /// <summary>Longest real-time wait for one piece of work.</summary>
    public static TimeSpan Limit { get => sState.Value.Limit; set => sState.Value.Limit = value; }

    /// <summary>True while registered work is waited for (a stepped, headless run).</summary>
    public static bool Settle => sSettle;

    /// <summary>The first work that overran <see cref="Limit"/> while settling, or null.</summary>
    public static string? Overdue
    {
        get { lock (sLock) return sOverdue; }
    }

    /// <summary>Work registered but not yet seen to end (only kept while settling).</summary>
    public static int PendingCount
    {
        get { lock (sLock) return sPending.Count; }
    }

    /// <summary>Turns settling on or off; the calling thread is taken as the main thread.</summary>
    public static void UseSettling(bool on)
    {
        sMainThread = Environment.CurrentManagedThreadId;
        sSettle = on;
    }

    /// <summary>
    /// Registers <paramref name="task"/>, whose end means its result has been handed to the main thread, and returns it.
    /// While settling, a call on the main thread waits for it here.
    /// </summary>
    public static Task Track(string name, Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!sSettle || task.IsCompleted) return task;
        if (Environment.CurrentManagedThreadId == sMainThread) WaitFor(name, task);
        else lock (sLock) sPending.Add((name, task));
        return task;
    }

    /// <summary>The same for a task with a result.</summary>
    public static Task<T> Track<T>(string name, Task<T> task)
    {
        Track(name, (Task)task);
        return task;
    }

    /// <summary>
    /// Starts work that must not end before the current frame does (those who subscribe in the same frame must hear of
    /// it). While settling it starts between this step and the next and is waited for there; otherwise at once.
    /// </summary>
    public static Task Later(string name, Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!sSettle) return Task.Run(work);
        var started = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task Start()
        {
            var task = Task.Run(work);
            started.SetResult(task);
            return task;
        }
        lock (sLock) sLater.Add((name, Start));
        return started.Task.Unwrap();
    }

    /// <summary>Registers a worker thread that was started; while settling it is joined like a task.</summary>
    public static void Track(string name, Thread thread)
    {
        ArgumentNullException.ThrowIfNull(thread);
        if (!sSettle) return;
        Track(name, Task.Factory.StartNew(thread.Join, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    /// <summary>Waits for every work registered from other threads (the host calls this before each step); false once any overran.</summary>
    public static bool WaitPending()
    {
        while (true)
        {
            (string Name, Task Task) next;
            Func<Task>? start = null;
            lock (sLock)
            {
                if (sPending.Count > 0)
                {
                    next = sPending[0];
                    sPending.RemoveAt(0);
                }
                else if (sLater.Count > 0)
                {
                    // Deferred work starts one at a time, in the order it was asked for.
                    (string name, start) = sLater[0];
                    sLater.RemoveAt(0);
                    next = (name, Task.CompletedTask);
                }
                else return sOverdue == null;
            }
            WaitFor(next.Name, start?.Invoke() ?? next.Task);
        }
    }

    private static void WaitFor(string name, Task task)
    {
        lock (sLock)
        {
            // After one overran the run is ending: the rest is not waited for again.
            if (sOverdue != null) return;
        }
        var started = Stopwatch.GetTimestamp();
        // The wait handle never runs the task on this thread, so the limit holds even for work not yet started.
        bool ended = ((IAsyncResult)task).AsyncWaitHandle.WaitOne(Limit);
        if (ended) return;
        lock (sLock) sOverdue ??= name;
        EngineLog.Error($"background work '{name}' did not end within {Stopwatch.GetElapsedTime(started).TotalSeconds:0.#} s");
    }

    /// <summary>Settling off, nothing pending, no overrun (tests).</summary>
    public static void Reset()
    {
        lock (sLock)
        {
            sPending.Clear();
            sLater.Clear();
            sOverdue = null;
        }
        sSettle = false;
        Limit = TimeSpan.FromSeconds(30);
    }
}
