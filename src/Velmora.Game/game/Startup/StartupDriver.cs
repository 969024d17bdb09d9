namespace Velmora.Game;

/// <summary>
/// What code outside start-up (the command-line tools, the developer drivers, tests) hears of it: one signal, given
/// at the moment "init_completed" is sent, from which the catalogue, the profile and the shop items may be used.
/// The work itself is done by <see cref="Init"/> and <see cref="GameInitialManager"/>.
/// </summary>
public static class StartupDriver
{
    private sealed class State
    {
        public Action? Ready;
        public bool IsReady;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised once per start, on the main thread, right after "init_completed" has been sent.</summary>
    public static event Action? Ready
    {
        add => sState.Value.Ready += value;
        remove => sState.Value.Ready -= value;
    }

    /// <summary>True from the moment start-up has sent "init_completed".</summary>
    public static bool IsReady { get => sState.Value.IsReady; private set => sState.Value.IsReady = value; }

    /// <summary>Start-up has finished: marks it and tells every handler (a failing handler is logged, the others still run).</summary>
    internal static void MarkReady()
    {
        IsReady = true;
        Action? ready = sState.Value.Ready;
        if (ready == null) return;
        foreach (Delegate handler in ready.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Velmora.Engine.EngineLog.Exception(e, "start-up Ready handler"); }
        }
    }

    /// <summary>Forgets the start-up of a previous run (tests and a fresh start).</summary>
    internal static void Reset()
    {
        sState.Value.Ready = null;
        IsReady = false;
    }
}
