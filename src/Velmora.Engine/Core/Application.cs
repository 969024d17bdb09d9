namespace Velmora.Engine;

/// <summary>What the game may ask of the host that runs it.</summary>
public static class Application
{
    private sealed class State
    {
        public volatile bool QuitRequested;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());

    /// <summary>True once the game asked to end the run; the host quits after the current frame.</summary>
    public static bool QuitRequested => sState.Value.QuitRequested;

    /// <summary>Asks the host to end the run after this frame (the quit event still reaches every component).</summary>
    public static void Quit() => sState.Value.QuitRequested = true;

    internal static void Reset() => sState.Value.QuitRequested = false;
}
