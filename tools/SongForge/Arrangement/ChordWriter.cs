/*
 * Turns the song's harmony into notes for chord parts. Each writer creates its own Voicing from
 * the key and the part's settings, asks it for chords in playing order, and adds the pitches to
 * the track. Stabs follow step patterns, while pads and arpeggios walk the sections named in the
 * part's PlaysIn. The closing chord is a separate call that the composer makes after the stab or
 * pad writer.
 */
using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>Chord parts: sustained pads, rhythmic stabs and arpeggios, all voice-led.</summary>
public static class ChordWriter
{
    public static void WriteStabs(ComposeContext ctx, Part part, Track track, Rng rng)
    {
        var voicing = new Voicing(ctx.Key, part.Low, part.Sevenths);
        int voicedBar = -1;
        int[] chord = [];
        foreach (var step in StepPatterns.Walk(ctx, part))
        {
            if (char.ToUpperInvariant(step.Symbol) != 'C') continue;
            // The voicing advances once per bar that has a stab, so repeated hits within a bar
            // share the same pitches.
            if (step.Bar != voicedBar)
            {
                chord = voicing.Next(ctx.Harmony.At(step.Bar));
                voicedBar = step.Bar;
            }
            double beat = ctx.StepBeat(step.Bar, step.Index);
            // In beats: a step with 2 holds and a gate of 0.8 lasts 2.8 sixteenths, which is 0.7
            // beat.
            double length = (step.Holds + part.Gate) * 0.25;
            double v = part.Velocity * step.Velocity * (char.IsUpper(step.Symbol) ? 1.0 : 0.7) * (1 + rng.Range(-0.04, 0.04));
            foreach (int p in chord) track.Add(beat, length, p, v);
        }
    }

    public static void WritePads(ComposeContext ctx, Part part, Track track)
    {
        var voicing = new Voicing(ctx.Key, part.Low, part.Sevenths);
        int per = ctx.Traits.BarsPerChord;
        foreach (var s in ctx.Sections.Where(s => part.PlaysIn.Contains(s.Kind)))
        {
            for (int b = 0; b < s.Bars; b += per)
            {
                // The last chord is cut at the section's end: 6 bars at 4 per chord give one of 4
                // and one of 2.
                int bars = Math.Min(per, s.Bars - b);
                foreach (int p in voicing.Next(ctx.Harmony.At(s.StartBar + b)))
                    track.Add((s.StartBar + b) * 4, bars * 4 - 0.05, p, part.Velocity);
            }
        }
    }

    public static void WriteArp(ComposeContext ctx, Part part, Track track, Rng rng)
    {
        var voicing = new Voicing(ctx.Key, part.Low, part.Sevenths);
        foreach (var s in ctx.Sections.Where(s => part.PlaysIn.Contains(s.Kind)))
        {
            for (int b = 0; b < s.Bars; b++)
            {
                int bar = s.StartBar + b;
                int[] tones = voicing.Next(ctx.Harmony.At(bar));
                var run = new List<int>();
                for (int o = 0; o < part.ArpOctaves; o++) run.AddRange(tones.Select(t => t + 12 * o));
                // UpDown leaves out both end notes on the way back, so a run 1 2 3 4 cycles as 1 2
                // 3 4 3 2 without doubling a note at the turns.
                var order = part.Arp switch
                {
                    ArpShape.Down => Enumerable.Reverse(run).ToList(),
                    ArpShape.UpDown => run.Concat(Enumerable.Reverse(run).Skip(1).Take(Math.Max(0, run.Count - 2))).ToList(),
                    _ => run,
                };
                // Restarting the counter makes each bar open on the first note of the order, even
                // if the last bar stopped mid-cycle.
                int i = 0;
                for (int step = 0; step < 16; step += part.ArpSteps)
                {
                    double accent = step % 4 == 0 ? 1.0 : 0.78;
                    track.Add(ctx.StepBeat(bar, step), part.ArpSteps * 0.25 * part.Gate, order[i % order.Count],
                        part.Velocity * accent * (1 + rng.Range(-0.05, 0.05)));
                    i++;
                }
            }
        }
    }

    /// <summary>The closing chord, held for the whole final bar.</summary>
    public static void WriteEnd(ComposeContext ctx, Part part, Track track)
    {
        if (!part.PlaysEnd) return;
        var end = ctx.Sections[^1];
        var voicing = new Voicing(ctx.Key, part.Low, part.Sevenths);
        foreach (int p in voicing.Next(ctx.Harmony.At(end.StartBar)))
            track.Add(end.StartBeat, 3.5, p, part.Velocity * 0.9);
    }
}
