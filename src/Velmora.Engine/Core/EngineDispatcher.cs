namespace Velmora.Engine;

/// <summary>The engine's own hand-over of background results to the main thread, drained once per frame.</summary>
public static class EngineDispatcher
{
    private static readonly ContextSlot<Queue<Action>> sState = new(static () => new Queue<Action>());
    // The queue is its own lock: one per context.
    private static Queue<Action> sQueue => sState.Value;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var queue = sQueue;
        lock (queue) queue.Enqueue(action);
    }

    internal static void Drain()
    {
        var queue = sQueue;
        while (true)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0) return;
                next = queue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread action"); }
        }
    }

    internal static void Reset()
    {
        var queue = sQueue;
        lock (queue) queue.Clear();
    }
}
