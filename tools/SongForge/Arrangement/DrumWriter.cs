using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>Drum parts from step patterns, with small velocity variation so repeats do not sound stamped.</summary>
public static class DrumWriter
{
    public static void Write(ComposeContext ctx, Part part, Track track, Rng rng)
    {
        foreach (var step in StepPatterns.Walk(ctx, part))
        {
            double beat = ctx.StepBeat(step.Bar, step.Index);
            double v = part.Velocity * step.Velocity * (1 + rng.Range(-0.06, 0.06));
            switch (step.Symbol)
            {
                case 'X': track.Add(beat, 0.25, part.MidiNote, v); break;
                case 'x': track.Add(beat, 0.25, part.MidiNote, v * 0.8); break;
                case 'o': track.Add(beat, 0.25, part.MidiNote, v * 0.5); break;
                case 'r':
                    track.Add(beat, 0.125, part.MidiNote, v * 0.65);
                    track.Add(beat + 0.125, 0.125, part.MidiNote, v * 0.55);
                    break;
                case 't':
                    for (int i = 0; i < 3; i++) track.Add(beat + i / 12.0, 1 / 12.0, part.MidiNote, v * (0.5 + 0.08 * i));
                    break;
            }
        }
    }

    /// <summary>The closing hit: kicks and crashes on the first beat of the final bar.</summary>
    public static void WriteEnd(ComposeContext ctx, Part part, Track track)
    {
        if (!part.PlaysEnd || part.Role is not (Role.Kick or Role.Crash)) return;
        track.Add(ctx.Sections[^1].StartBeat, 0.25, part.MidiNote, part.Velocity);
    }
}
