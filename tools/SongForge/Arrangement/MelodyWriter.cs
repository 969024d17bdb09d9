using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>
/// Turns the song's motifs into the lead's notes. Each four bars are a phrase: the motif, then the
/// motif again with its last two beats replaced by a long resolving note. Notes on strong beats and
/// long notes land on chord tones; the rest move through the scale.
/// </summary>
public static class MelodyWriter
{
    public static void Write(ComposeContext ctx, Part part, Track track, Rng rng)
    {
        foreach (var s in ctx.Sections)
        {
            if (!part.Lines.TryGetValue(s.Kind, out var line) || s.Bars < 2) continue;
            var motif = line == LeadLine.Verse ? ctx.VerseMotif : ctx.ChorusMotif;
            int shift = line == LeadLine.Verse && part.VerseDown ? -12 : 0;
            int low = ctx.Key.IndexNear(part.Low + shift);
            int high = ctx.Key.IndexNear(part.High + shift);
            int centre = (low + high) / 2;
            for (int b = 0; b + 1 < s.Bars; b += 2)
            {
                bool answer = (b / 2) % 2 == 1;
                bool lastPhrase = b + 2 >= s.Bars;
                PlayMotif(ctx, part, track, rng, motif, s.StartBar + b, line, answer, lastPhrase, low, high, centre);
            }
        }
    }

    /// <summary>The closing tonic, for leads that play the outro.</summary>
    public static void WriteEnd(ComposeContext ctx, Part part, Track track)
    {
        if (!part.PlaysEnd || !part.Lines.ContainsKey(SectionKind.Outro)) return;
        var end = ctx.Sections[^1];
        int centre = (ctx.Key.IndexNear(part.Low) + ctx.Key.IndexNear(part.High)) / 2;
        int tonic = (int)Math.Round(centre / 7.0) * 7;
        track.Add(end.StartBeat, 2.5, ctx.Key.Pitch(tonic), part.Velocity * 0.85);
    }

    private static void PlayMotif(ComposeContext ctx, Part part, Track track, Rng rng, Motif motif, int bar,
        LeadLine line, bool answer, bool lastPhrase, int low, int high, int centre)
    {
        var notes = motif.Notes.ToList();
        if (line == LeadLine.Sparse)
            notes = Thin(notes);
        if (answer)
        {
            // the answer keeps the call's rhythm but closes on a long note at beat 7
            notes = notes.Where(n => n.Step < 24).Select(n => n with { Length = Math.Min(n.Length, 24 - n.Step) }).ToList();
            int lastContour = notes.Count > 0 ? notes[^1].Contour : 0;
            notes.Add(new MotifNote(24, 7, lastContour > 0 ? lastContour - 1 : lastContour + 1));
        }
        if (notes.Count == 0) return;

        var first = ctx.Harmony.At(bar);
        int anchor = NearestChordTone(centre, first, false);
        int previous = int.MinValue;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            int noteBar = bar + n.Step / 16;
            var chord = ctx.Harmony.At(noteBar);
            int index = anchor + n.Contour;
            int motion = i == 0 ? 0 : Math.Sign(n.Contour - notes[i - 1].Contour);
            bool strong = n.Step % 8 == 0 || n.Length >= 4;
            bool closing = answer && n.Step == 24;
            if (closing)
            {
                // resolve: root of the chord, the tonic itself in a section's final phrase when it fits
                index = NearestDegree(index, lastPhrase && chord.Contains(0, false) ? 0 : chord.Degree);
            }
            else if (strong && !chord.Contains(index, false))
            {
                index = NearestChordTone(index, chord, false);
                // keep the contour's direction instead of collapsing onto the note just played
                if (index == previous && motion != 0) index = NextChordTone(index, chord, motion);
            }
            while (index > high) index -= 7;
            while (index < low) index += 7;
            previous = index;
            int pitch = ctx.Key.Pitch(index) + (line == LeadLine.Verse && part.VerseDown ? -12 : 0);
            double beat = ctx.StepBeat(noteBar, n.Step % 16);
            double length = n.Length * 0.25 * part.Gate;
            double v = part.Velocity * (strong ? 1.0 : 0.82) * (line == LeadLine.Sparse ? 0.85 : 1.0) * (1 + rng.Range(-0.05, 0.05));
            track.Add(beat, length, pitch, v);
        }
    }

    private static int NextChordTone(int index, Chord chord, int direction)
    {
        for (int d = 1; d <= 4; d++)
            if (chord.Contains(index + d * direction, false)) return index + d * direction;
        return index;
    }

    private static List<MotifNote> Thin(List<MotifNote> notes)
    {
        var kept = notes.Where(n => n.Step % 8 == 0 || n.Length >= 4).ToList();
        if (kept.Count == 0 && notes.Count > 0) kept.Add(notes[0]);
        for (int i = 0; i < kept.Count; i++)
        {
            int next = i + 1 < kept.Count ? kept[i + 1].Step : Motif.Steps;
            kept[i] = kept[i] with { Length = Math.Clamp(next - kept[i].Step, 1, 8) };
        }
        return kept;
    }

    private static int NearestChordTone(int index, Chord chord, bool sevenths)
    {
        for (int d = 0; d <= 3; d++)
        {
            if (chord.Contains(index - d, sevenths)) return index - d;
            if (chord.Contains(index + d, sevenths)) return index + d;
        }
        return index;
    }

    private static int NearestDegree(int index, int degree)
    {
        for (int d = 0; d <= 3; d++)
        {
            if (Key.Degree(index - d) == degree) return index - d;
            if (Key.Degree(index + d) == degree) return index + d;
        }
        return index;
    }
}
