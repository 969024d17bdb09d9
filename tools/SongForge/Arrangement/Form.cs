/*
 * Chooses a song's section list from a fixed table by comparing durations. Choose drops the forms
 * that do not fit the chord rate, ranks the rest by distance from the wanted length, and lays the
 * winner out as consecutive sections with running start bars and indices.
 */
namespace SongForge.Arrangement;

/// <summary>
/// Song structures to choose from. The composer takes the one whose length at the song's tempo is
/// closest to the wanted length; every form ends with the one-bar <see cref="SectionKind.End"/>.
/// </summary>
public static class Form
{
    private const SectionKind I = SectionKind.Intro, V = SectionKind.Verse, B = SectionKind.Build,
        C = SectionKind.Chorus, K = SectionKind.Break, O = SectionKind.Outro;

    /// <summary>
    /// Rows run from 36 to 108 bars, not counting the End bar that Choose appends.
    /// </summary>
    private static readonly (SectionKind Kind, int Bars)[][] Forms =
    [
        [(I, 4), (V, 8), (C, 8), (K, 4), (C, 8), (O, 4)],
        [(I, 4), (V, 8), (B, 4), (C, 8), (K, 4), (B, 4), (C, 8), (O, 4)],
        [(I, 8), (V, 8), (C, 8), (K, 8), (C, 8), (O, 8)],
        [(I, 8), (V, 8), (B, 4), (C, 8), (K, 8), (B, 4), (C, 8), (O, 4)],
        [(I, 4), (V, 8), (B, 4), (C, 8), (V, 8), (B, 4), (C, 8), (K, 4), (C, 8), (O, 4)],
        [(I, 8), (V, 16), (B, 4), (C, 8), (K, 8), (B, 4), (C, 16), (O, 4)],
        [(I, 8), (V, 16), (C, 16), (K, 8), (C, 16), (O, 8)],
        [(I, 8), (V, 8), (B, 8), (C, 16), (K, 8), (B, 8), (C, 16), (O, 8)],
        [(I, 8), (V, 16), (B, 8), (C, 16), (K, 8), (B, 4), (C, 16), (O, 8)],
        [(I, 8), (V, 16), (B, 4), (C, 16), (V, 8), (B, 4), (C, 16), (K, 8), (B, 4), (C, 16), (O, 8)],
    ];

    public static IReadOnlyList<Section> Choose(double targetSeconds, double bpm, double tailSeconds, int barsPerChord)
    {
        double barSeconds = 4 * 60.0 / bpm;
        // At 2 bars per chord, each section except a build must be a multiple of 8 bars. Larger
        // values leave no candidate and First throws, so barsPerChord has to be 1 or 2.
        var candidates = Forms.Where(f => barsPerChord == 1 || f.All(s => s.Bars % (4 * barsPerChord) == 0 || s.Kind == B)).ToList();
        // At 120 bpm a bar lasts 2 seconds, so 48 bars, the End bar and a 2-second tail count as
        // 100 seconds. OrderBy is stable, so a tie goes to the earlier row.
        var best = candidates
            .OrderBy(f => Math.Abs((f.Sum(s => s.Bars) + 1) * barSeconds + tailSeconds - targetSeconds))
            .First();
        var sections = new List<Section>();
        int bar = 0;
        foreach (var (kind, bars) in best)
        {
            sections.Add(new Section(kind, bar, bars, sections.Count));
            bar += bars;
        }
        sections.Add(new Section(SectionKind.End, bar, 1, sections.Count));
        return sections;
    }
}
