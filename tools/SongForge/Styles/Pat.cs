namespace SongForge.Styles;

/// <summary>Which bars of a section a pattern plays in.</summary>
public enum Scope
{
    All,
    FirstHalf,
    SecondHalf,
    ExceptLast,
    LastBar,
}

/// <summary>
/// A step pattern, one character per sixteenth, looped over the bars of its scope ("|" is only a
/// visual bar line). Drum steps: X accent, x hit, o ghost, r two 32nds, t three quick hits.
/// Pitched steps: R root, T third, F fifth, S seventh, O octave, L octave down, N next bar's root,
/// C whole chord; lower case plays softer; "-" holds the previous note, "/" makes the next note
/// glide from the previous one; "." is a rest.
/// </summary>
public sealed record Pat(string Steps, Scope Scope = Scope.All, double Velocity = 1.0)
{
    public static implicit operator Pat(string steps) => new(steps);

    public static Pat First(string steps) => new(steps, Scope.FirstHalf);
    public static Pat Second(string steps) => new(steps, Scope.SecondHalf);
    public static Pat Last(string steps) => new(steps, Scope.LastBar);
    public static Pat NotLast(string steps) => new(steps, Scope.ExceptLast);

    public string Clean => Steps.Replace("|", "").Replace(" ", "");

    public bool Covers(int barInSection, int bars) => Scope switch
    {
        Scope.FirstHalf => barInSection < bars / 2,
        Scope.SecondHalf => barInSection >= bars / 2,
        Scope.ExceptLast => barInSection < bars - 1,
        Scope.LastBar => barInSection == bars - 1,
        _ => true,
    };
}
