using SongForge.Styles;

namespace SongForge.Arrangement;

/// <summary>A composed song: tempo, sections, key and every track's notes, ready to render or to chart.</summary>
public sealed class SongArrangement(string id, double bpm, Key key, Harmony harmony, IReadOnlyList<Section> sections, IReadOnlyList<Track> tracks, StyleTraits traits)
{
    public string Id { get; } = id;
    public double Bpm { get; } = bpm;
    public Key Key { get; } = key;
    public Harmony Harmony { get; } = harmony;
    public IReadOnlyList<Section> Sections { get; } = sections;
    public IReadOnlyList<Track> Tracks { get; } = tracks;
    public StyleTraits Traits { get; } = traits;

    public double SecondsPerBeat => 60.0 / Bpm;
    public int Bars => Sections[^1].EndBar;

    /// <summary>Audio length: the music plus room for the last chord and the reverb to ring out.</summary>
    public double LengthSeconds => Bars * 4 * SecondsPerBeat + Traits.TailSeconds;

    public double Seconds(double beat) => beat * SecondsPerBeat;

    public Section SectionAt(double beat) =>
        Sections.FirstOrDefault(s => beat >= s.StartBeat - 1e-9 && beat < s.EndBeat - 1e-9) ?? Sections[^1];

    /// <summary>Every note of every track with its start in seconds, in time order.</summary>
    public IEnumerable<(double Time, Track Track, NoteEvent Note)> Hits() =>
        Tracks.SelectMany(t => t.Notes.Select(n => (Seconds(n.Beat), t, n)))
              .OrderBy(h => h.Item1).ThenBy(h => h.t.Name, StringComparer.Ordinal);
}
