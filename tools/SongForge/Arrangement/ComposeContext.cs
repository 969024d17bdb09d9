using SongForge.Styles;
using SongForge.Synth;

namespace SongForge.Arrangement;

/// <summary>Everything the part writers share while one song is being composed.</summary>
public sealed class ComposeContext(Key key, Harmony harmony, IReadOnlyList<Section> sections, StyleTraits traits, double bpm, Rng rng)
{
    public Key Key { get; } = key;
    public Harmony Harmony { get; } = harmony;
    public IReadOnlyList<Section> Sections { get; } = sections;
    public StyleTraits Traits { get; } = traits;
    public double Bpm { get; } = bpm;
    public Rng Rng { get; } = rng;
    public int TotalBars => Sections[^1].EndBar;

    public Motif VerseMotif { get; init; } = Motif.Empty;
    public Motif ChorusMotif { get; init; } = Motif.Empty;

    /// <summary>Beat position of a sixteenth step, with the style's swing applied to the off-beat steps.</summary>
    public double StepBeat(int bar, int step)
    {
        double beat = bar * 4 + step * 0.25;
        int unit = Traits.SwingSteps;
        if (Traits.Swing > 0 && step % unit == 0 && (step / unit) % 2 == 1) beat += Traits.Swing * unit * 0.25;
        return beat;
    }

    public Section? Next(Section s) => s.Index + 1 < Sections.Count ? Sections[s.Index + 1] : null;

    public Section? Previous(Section s) => s.Index > 0 ? Sections[s.Index - 1] : null;
}
