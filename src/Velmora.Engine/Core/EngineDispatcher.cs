/*
 * Collects actions posted from any thread in a locked queue, which Loop drains in posting order
 * late in each step.
 */
namespace Velmora.Engine;

/// <summary>The engine's own hand-over of background results to the main thread, drained once per frame.</summary>
public static class EngineDispatcher
{
    private static readonly Queue<Action> sQueue = new();
    private static readonly object sLock = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (sLock) sQueue.Enqueue(action);
    }

    internal static void Drain()
    {
        while (true)
        {
            Action next;
            // Held only to dequeue, so a running action can post more without blocking other
            // threads; those run in this same drain.
            lock (sLock)
            {
                if (sQueue.Count == 0) return;
                next = sQueue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread action"); }
        }
    }

    internal static void Reset()
    {
        lock (sLock) sQueue.Clear();
    }
}
