using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>One note of a motif: start and length in sixteenth steps, and its height relative to the phrase's anchor in scale steps.</summary>
public readonly record struct MotifNote(int Step, int Length, int Contour);

/// <summary>
/// A two-bar melodic idea: a rhythm and a contour, not yet pitches. The melody writer places it
/// over each pair of bars, fitting the contour to the chords there, so the idea recurs as the
/// song's recognisable hook.
/// </summary>
public sealed class Motif
{
    public const int Steps = 32;

    private static readonly (string Cell, double Sparse, double Dense)[] Cells =
    [
        ("x---", 2.2, 0.6),
        ("x-x-", 1.4, 2.0),
        ("x--x", 0.8, 1.2),
        ("--x-", 0.7, 0.8),
        ("x-xx", 0.2, 1.2),
        ("xxx-", 0.1, 0.7),
        ("xxxx", 0.0, 0.4),
        ("....", 1.2, 0.2),
        ("-x-x", 0.2, 0.6),
    ];

    private static readonly (int Delta, double Weight)[] Moves =
        [(-1, 3.0), (1, 3.0), (-2, 1.4), (2, 1.6), (0, 1.0), (3, 0.6), (-3, 0.5), (4, 0.35), (-4, 0.3)];

    public Motif(IReadOnlyList<MotifNote> notes) => Notes = notes;

    public IReadOnlyList<MotifNote> Notes { get; }

    public static Motif Empty { get; } = new([]);

    /// <summary>A new motif; density 0 is a few long notes, 1 is busy sixteenths.</summary>
    public static Motif Create(Rng rng, double density)
    {
        var starts = new List<int>();
        int beatsUsed = 0;
        while (beatsUsed < 8)
        {
            int beat = beatsUsed;
            if (beat == 7 && rng.Chance(0.65)) break; // let the phrase breathe
            if (density < 0.5 && (beat == 0 || beat == 4) && rng.Chance(0.35 * (1 - density)))
            {
                starts.Add(beat * 4); // a half note
                beatsUsed += 2;
                continue;
            }
            var weights = Cells.Select(c => c.Sparse * (1 - density) + c.Dense * density).ToArray();
            string cell;
            do cell = Cells[rng.Weighted(weights)].Cell;
            while (beat == 0 && cell[0] != 'x');
            for (int i = 0; i < 4; i++)
                if (cell[i] == 'x') starts.Add(beat * 4 + i);
            beatsUsed++;
        }

        var notes = new List<MotifNote>();
        int contour = 0, lastMove = 0;
        for (int i = 0; i < starts.Count; i++)
        {
            int next = i + 1 < starts.Count ? starts[i + 1] : Math.Min(Steps, starts[i] + 6);
            int length = Math.Clamp(next - starts[i], 1, 8);
            if (i > 0)
            {
                // rise through the first bar, fall back through the second: an arch; after a leap, step back the other way
                double bias = starts[i] < 16 ? 0.6 : -0.6;
                var w = Moves.Select(m =>
                {
                    double weight = m.Weight * Math.Exp(bias * Math.Sign(m.Delta) * 0.5);
                    if (Math.Abs(lastMove) >= 3) weight *= Math.Sign(m.Delta) == -Math.Sign(lastMove) && Math.Abs(m.Delta) <= 2 ? 3 : 0.2;
                    int landed = contour + m.Delta;
                    return landed < -3 || landed > 5 ? weight * 0.05 : weight;
                }).ToArray();
                lastMove = Moves[rng.Weighted(w)].Delta;
                contour = Math.Clamp(contour + lastMove, -3, 5);
            }
            notes.Add(new MotifNote(starts[i], length, contour));
        }
        return new Motif(notes);
    }
}
