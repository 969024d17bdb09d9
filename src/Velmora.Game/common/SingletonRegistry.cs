namespace Velmora.Utils;

/// <summary>
/// Every generic singleton type that has stored an instance registers how to forget it, so a fresh start
/// (and each test) can clear them all without knowing which closed types exist.
/// </summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> sResets = new();
    private static readonly object sLock = new();

    public static void Register(Action reset)
    {
        lock (sLock) sResets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (sLock) resets = sResets.ToArray();
        foreach (var reset in resets) reset();
    }
}
