using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>Lets work finished on other threads continue on the main thread: queued actions run in the next frame.</summary>
public sealed class DoOnMainThread : SingletonMono<DoOnMainThread>
{
    private sealed class State
    {
        public readonly Queue<Action> tasks = new();
        public readonly object TasksLock = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Queue<Action> tasks => sState.Value.tasks;
    private static object sTasksLock => sState.Value.TasksLock;

    /// <summary>Does nothing; calling it through <see cref="SingletonMono{T}.Instance"/> makes sure the queue's object exists.</summary>
    public void Initial() { }

    /// <summary>Appends an action to run on the main thread; callable from any thread.</summary>
    public static void QueueOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (sTasksLock) tasks.Enqueue(action);
    }

    protected override void Start() => Objects.DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        // Take one action at a time so the lock is never held while an action runs; actions queued
        // meanwhile (also by the actions themselves) run in this same drain.
        while (true)
        {
            Action next;
            lock (sTasksLock)
            {
                if (tasks.Count == 0) return;
                next = tasks.Dequeue();
            }
            try { next(); }
            catch (Exception e) { EngineLog.Exception(e, "DoOnMainThread action"); }
        }
    }

    internal static void ClearQueue()
    {
        lock (sTasksLock) tasks.Clear();
    }
}
