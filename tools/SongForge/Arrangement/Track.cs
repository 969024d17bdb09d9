using SongForge.Instruments;

namespace SongForge.Arrangement;

/// <summary>One instrument's line of notes and its mix settings.</summary>
public sealed class Track(string name, Role role, IInstrument instrument, TrackMix mix, int midiNote)
{
    public string Name { get; } = name;
    public Role Role { get; } = role;
    public IInstrument Instrument { get; } = instrument;
    public TrackMix Mix { get; } = mix;

    /// <summary>General-MIDI-like note number that stands for an unpitched hit in the note charts.</summary>
    public int MidiNote { get; } = midiNote;

    public List<NoteEvent> Notes { get; } = [];

    public void Add(double beat, double length, double pitch, double velocity, double slideFrom = double.NaN) =>
        Notes.Add(new NoteEvent(beat, length, pitch, (float)Math.Clamp(velocity, 0.05, 1.0), slideFrom));

    /// <summary>Drops every note that starts in [from, to) beats.</summary>
    public void Clear(double from, double to) => Notes.RemoveAll(n => n.Beat >= from - 1e-9 && n.Beat < to - 1e-9);

    public void Sort() => Notes.Sort((a, b) => a.Beat != b.Beat ? a.Beat.CompareTo(b.Beat) : a.Pitch.CompareTo(b.Pitch));
}
