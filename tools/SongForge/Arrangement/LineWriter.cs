/*
 * Writes at most one note per pattern step, pitched relative to the bar's chord. Write walks the
 * steps and asks PitchOf to turn each symbol into a pitch, skipping the step when the result is
 * null. It carries the last played pitch along so that a sliding note has a starting point.
 */
using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>Single-note lines (bass lines, riffs) from chord-relative step patterns.</summary>
public static class LineWriter
{
    public static void Write(ComposeContext ctx, Part part, Track track, Rng rng)
    {
        double previous = double.NaN;
        foreach (var step in StepPatterns.Walk(ctx, part))
        {
            double? pitch = PitchOf(ctx, part, step.Bar, step.Symbol);
            if (pitch is null) continue;
            double beat = ctx.StepBeat(step.Bar, step.Index);
            double length = (step.Holds + part.Gate) * 0.25;
            double v = part.Velocity * step.Velocity * (char.IsUpper(step.Symbol) ? 1.0 : 0.7) * (1 + rng.Range(-0.04, 0.04));
            // NaN means no slide source, which also covers a slide marked on the very first note.
            track.Add(beat, length, pitch.Value, v, step.Slide && !double.IsNaN(previous) ? previous : double.NaN);
            previous = pitch.Value;
        }
    }

    /// <summary>The closing root, two beats long.</summary>
    public static void WriteEnd(ComposeContext ctx, Part part, Track track)
    {
        if (!part.PlaysEnd) return;
        var end = ctx.Sections[^1];
        track.Add(end.StartBeat, 2.0, ctx.Key.PitchInRange(0, part.Low), part.Velocity);
    }

    private static double? PitchOf(ComposeContext ctx, Part part, int bar, char symbol)
    {
        var chord = ctx.Harmony.At(bar);
        int root = ctx.Key.PitchInRange(chord.Degree, part.Low);
        // The root is in the scale, so this index matches it exactly and adding 2, 4 or 6 stays
        // diatonic. In C major with Low at 36, degree 4 gives root 43, and T gives 47.
        int index = ctx.Key.IndexNear(root);
        return char.ToUpperInvariant(symbol) switch
        {
            'R' => root,
            'T' => ctx.Key.Pitch(index + 2),
            'F' => ctx.Key.Pitch(index + 4),
            'S' => ctx.Key.Pitch(index + 6),
            'O' => root + 12,
            'L' => root - 12,
            'N' => NearestTo(ctx.Key.PitchInRange(ctx.Harmony.At(bar + 1).Degree, part.Low), root),
            _ => null,
        };
    }

    /// <summary>
    /// Moves by octaves until the two are at most 6 semitones apart: 43 against 36 becomes 31, so
    /// the result can fall below the part's Low.
    /// </summary>
    private static int NearestTo(int pitch, int reference)
    {
        while (pitch - reference > 6) pitch -= 12;
        while (reference - pitch > 6) pitch += 12;
        return pitch;
    }
}
