namespace Velmora.Engine;

/// <summary>What the game may ask of the host that runs it.</summary>
public static class Application
{
    private static volatile bool sQuitRequested;

    /// <summary>True once the game asked to end the run; the host quits after the current frame.</summary>
    public static bool QuitRequested => sQuitRequested;

    /// <summary>Asks the host to end the run after this frame (the quit event still reaches every component).</summary>
    public static void Quit() => sQuitRequested = true;

    internal static void Reset() => sQuitRequested = false;
}
