namespace Velmora.Engine;

/// <summary>
/// Files the player dropped on the window, as the host reports them (full paths, once per drop, on the main thread).
/// The engine only passes them on: what a drop means is the game's to decide.
/// </summary>
public static class FileDrops
{
    private sealed class State
    {
        public Action<IReadOnlyList<string>>? Dropped;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>A drop arrived: the paths in the order the system gave them.</summary>
    public static event Action<IReadOnlyList<string>>? Dropped
    {
        add => sState.Value.Dropped += value;
        remove => sState.Value.Dropped -= value;
    }

    /// <summary>Reports a drop; from the host's input polling. Empty drops are ignored.</summary>
    public static void Post(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0) return;
        var handlers = sState.Value.Dropped;
        if (handlers == null)
        {
            EngineLog.Info($"file drop of {paths.Count} path(s) with nothing listening");
            return;
        }
        foreach (Action<IReadOnlyList<string>> handler in handlers.GetInvocationList().Cast<Action<IReadOnlyList<string>>>())
        {
            try { handler(paths); }
            catch (Exception e) { EngineLog.Exception(e, "file drop"); }
        }
    }

    /// <summary>Forgets every listener (the engine is reset).</summary>
    public static void Reset() => sState.Value.Dropped = null;
}
