/*
 * Rewrites the drum tracks around section boundaries once their patterns are in place. Write picks
 * one snare or clap and, if there is one, a tom to carry the fills, then visits the sections: a
 * build gets a roll over its full length, others a fill in their last one or two beats. Old hits
 * are cleared before new ones are added, as the reverse order would wipe the fill.
 */
using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>
/// Drum fills at section ends and the snare roll of a build. Runs after the patterns: it clears
/// the kit in the fill's span and writes the fill over it.
/// </summary>
public static class FillWriter
{
    public static void Write(ComposeContext ctx, IReadOnlyList<(Part Part, Track Track)> drums, Rng rng)
    {
        var snare = drums.FirstOrDefault(d => d.Part.Fills && d.Part.Role is Role.Snare or Role.Clap);
        var tom = drums.FirstOrDefault(d => d.Part.Fills && d.Part.Role == Role.Tom);
        // A failed search gives a default tuple with a null Track. Without a snare or clap marked
        // for fills, there are no tom fills or rolls either.
        if (snare.Track is null) return;
        var kit = drums.Where(d => d.Part.Role is Role.Kick or Role.Snare or Role.Clap or Role.Tom or Role.HatOpen).ToList();

        foreach (var s in ctx.Sections)
        {
            var next = ctx.Next(s);
            // The End bar and the section leading into it keep their patterns untouched.
            if (next is null || next.Kind == SectionKind.End) continue;
            if (s.Kind == SectionKind.Build)
            {
                Roll(ctx, s, snare.Track, kit);
                continue;
            }
            if (s.Kind == SectionKind.Intro && s.Bars < 8) continue;
            double end = s.EndBeat;
            bool toms = tom.Track is not null && rng.Chance(0.5);
            double from = end - (toms ? 2 : 1);
            foreach (var d in kit) d.Track.Clear(from, end);
            if (toms)
            {
                int[] steps = [0, 2, 3, 4, 5, 6, 7];
                // Pitch falls by 1.5 per hit, from 7 above the tom's note to 2 below, while
                // velocity climbs from 0.65 to 0.95.
                for (int i = 0; i < steps.Length; i++)
                    tom.Track!.Add(from + steps[i] * 0.25, 0.25, tom.Part.MidiNote + 7 - i * 1.5, 0.65 + 0.05 * i);
            }
            else
            {
                for (int i = 0; i < 4; i++) snare.Track.Add(from + i * 0.25, 0.25, snare.Part.MidiNote, 0.45 + 0.15 * i);
            }
        }
    }

    /// <summary>The build's snare: quarters, then eighths, then sixteenths, swelling to the drop.</summary>
    private static void Roll(ComposeContext ctx, Section s, Track snare, IReadOnlyList<(Part Part, Track Track)> kit)
    {
        foreach (var d in kit.Where(k => k.Part.Role is Role.Snare or Role.Clap)) d.Track.Clear(s.StartBeat, s.EndBeat);
        double span = s.Bars * 4;
        for (double b = 0; b < span - 1e-9;)
        {
            double x = b / span;
            // A 4-bar build spans 16 beats: 8 quarters, 8 eighths, then 16 sixteenths, with
            // velocity rising from 0.35 to about 0.94.
            double step = x < 0.5 ? 1 : x < 0.75 ? 0.5 : 0.25;
            if (s.Bars <= 2) step = x < 0.5 ? 0.5 : 0.25;
            snare.Add(s.StartBeat + b, 0.25, snare.MidiNote, 0.35 + 0.6 * x);
            b += step;
        }
    }
}
