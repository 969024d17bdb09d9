namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the Firebase library's check of its dependencies: after <see cref="Delay"/> on a worker thread the
/// task reports <see cref="Result"/> (<see cref="DependencyStatus.Available"/> unless a test asks for a failure).
/// </summary>
public static class FirebaseDependencies
{
    private static readonly TimeSpan sDefaultDelay = TimeSpan.FromMilliseconds(20);

    private sealed class State
    {
        public DependencyStatus Result = DependencyStatus.Available;
        public TimeSpan Delay = sDefaultDelay;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    /// <summary>What the check reports.</summary>
    public static DependencyStatus Result { get => sState.Value.Result; set => sState.Value.Result = value; }

    /// <summary>How long the check takes.</summary>
    public static TimeSpan Delay { get => sState.Value.Delay; set => sState.Value.Delay = value; }

    /// <summary>Starts the check; the task completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyStatus result = Result;
        TimeSpan delay = Delay < TimeSpan.Zero ? TimeSpan.Zero : Delay;
        return Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            return result;
        });
    }

    internal static void Reset()
    {
        Result = DependencyStatus.Available;
        Delay = sDefaultDelay;
    }
}
