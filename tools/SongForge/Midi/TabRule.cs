namespace SongForge.Midi;

/// <summary>
/// Density rules of one difficulty tab: notes per second aimed for (scaled by section energy),
/// the smallest gap between two notes, and the longest gap left without a note where the music
/// offers one.
/// </summary>
public sealed record TabRule(string Name, double Rate, double MinGap, double MaxGap)
{
    /// <summary>Tabs from easiest to hardest; each harder tab keeps every note of the one before.</summary>
    public static readonly IReadOnlyList<TabRule> All =
    [
        new("SupperEasy", 1.0, 0.45, 2.6),
        new("Easy", 1.6, 0.28, 1.7),
        new("Medium", 2.4, 0.2, 1.3),
        new("Hard", 3.2, 0.15, 1.0),
        new("Expert", 4.2, 0.15, 0.8),
    ];

    /// <summary>Earliest note: the ball is thrown two seconds ahead of its note, plus a moment to get ready.</summary>
    public const double FirstNoteSeconds = 2.5;

    /// <summary>No note closer than this to the end of the audio.</summary>
    public const double EndMarginSeconds = 1.5;
}
