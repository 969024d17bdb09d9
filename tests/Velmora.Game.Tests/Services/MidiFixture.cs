using NAudio.Midi;

namespace Velmora.Game.Tests.Services;

/// <summary>Builds small Standard MIDI Files for the reader's tests: tracks, names, tempo changes and notes by tick.</summary>
public sealed class MidiFixture
{
    private readonly MidiEventCollection mEvents;

    public MidiFixture(int ticksPerBeat = 480, int tracks = 1)
    {
        TicksPerBeat = ticksPerBeat;
        mEvents = new MidiEventCollection(tracks > 1 ? 1 : 0, ticksPerBeat);
        for (int i = 0; i < tracks; i++) mEvents.AddTrack();
    }

    public int TicksPerBeat { get; }

    public MidiFixture Name(int track, string name)
    {
        mEvents.AddEvent(new TextEvent(name, MetaEventType.SequenceTrackName, 0), track);
        return this;
    }

    public MidiFixture Tempo(int track, long tick, double bpm)
    {
        mEvents.AddEvent(new TempoEvent((int)Math.Round(60_000_000 / bpm), tick), track);
        return this;
    }

    /// <summary>A note on a 0-based channel, with its note-off <paramref name="length"/> ticks later.</summary>
    public MidiFixture Note(int track, long tick, int channel, int length = 120, int number = 60, int velocity = 100)
    {
        var on = new NoteOnEvent(tick, channel + 1, number, velocity, length);
        mEvents.AddEvent(on, track);
        if (velocity > 0 && on.OffEvent != null) mEvents.AddEvent(on.OffEvent, track);
        return this;
    }

    public byte[] Build()
    {
        mEvents.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, mEvents);
        return stream.ToArray();
    }

    /// <summary>
    /// Three tracks at 480 ticks a beat: a conductor (120 BPM, then 60 BPM from beat 4), "Easy" on channels 0 and 1
    /// and "Hard" on channel 2; a second tempo change (back to 120 BPM at beat 6) sits in the "Hard" track.
    /// Easy notes fall at 0, 0.5, 1.0, 2.0 (the change), 3.0 and 4.5 s; the 1.0 s one on channel 1.
    /// </summary>
    public static byte[] TwoTabs()
    {
        var f = new MidiFixture(480, 3);
        f.Tempo(0, 0, 120).Tempo(0, 4 * 480, 60);
        f.Name(1, "Easy");
        f.Note(1, 0, 0).Note(1, 480, 0).Note(1, 960, 1, length: 480).Note(1, 1920, 0).Note(1, 2400, 0, length: 480).Note(1, 3360, 0);
        f.Name(2, "Hard").Tempo(2, 6 * 480, 120);
        for (int i = 0; i < 12; i++) f.Note(2, i * 240, 2);
        return f.Build();
    }
}
