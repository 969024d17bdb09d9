namespace SongForge.Arrangement;

/// <summary>
/// The chord of every bar. Intro, verse, build and break cycle the verse progression, chorus and
/// outro the chorus progression; the final bar rests on the tonic.
/// </summary>
public sealed class Harmony
{
    private readonly Chord[] _bars;

    public Harmony(IReadOnlyList<Section> sections, int[] verse, int[] chorus, int barsPerChord)
    {
        int total = sections[^1].EndBar;
        _bars = new Chord[total];
        foreach (var s in sections)
        {
            int[] prog = s.Kind is SectionKind.Chorus or SectionKind.Outro ? chorus : verse;
            for (int b = 0; b < s.Bars; b++)
            {
                int degree = s.Kind == SectionKind.End ? 0 : prog[(b / barsPerChord) % prog.Length];
                _bars[s.StartBar + b] = new Chord(degree);
            }
        }
    }

    public Chord At(int bar) => _bars[Math.Clamp(bar, 0, _bars.Length - 1)];

    public Chord AtBeat(double beat) => At((int)Math.Floor(beat / 4 + 1e-9));
}
