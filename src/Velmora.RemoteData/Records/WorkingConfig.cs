namespace Defines;

/// <summary>
/// The working configuration copy, kept here so that a new catalogue record can take its obstacle values from it;
/// the game's <c>Config.Firebase</c> is this same copy.
/// </summary>
public static class WorkingConfig
{
    /// <summary>One run's copy.</summary>
    public sealed class Holder
    {
        public FirebaseConfig Current = new();
    }

    private static readonly Holder sProcess = new();

    /// <summary>
    /// Finds the holder of the calling run, for a process that runs several side by side (tests); unset, or where it
    /// answers null, the process's one copy is used.
    /// </summary>
    public static Func<Holder?>? Locate { get; set; }

    public static FirebaseConfig Current
    {
        get => (Locate?.Invoke() ?? sProcess).Current;
        set => (Locate?.Invoke() ?? sProcess).Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
