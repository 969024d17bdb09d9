namespace Defines;

/// <summary>
/// The working configuration copy, kept here so that a new catalogue record can take its obstacle values from it;
/// the game's <c>Config.Firebase</c> is this same copy.
/// </summary>
public static class WorkingConfig
{
    private static FirebaseConfig sCurrent = new();

    public static FirebaseConfig Current
    {
        get => sCurrent;
        set => sCurrent = value ?? throw new ArgumentNullException(nameof(value));
    }
}
