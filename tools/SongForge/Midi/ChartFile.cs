/*
 * Converts between a chart and a MIDI file. ToBytes builds the tracks in the order of TabRule.All,
 * closes them all at a common end and exports them through memory, and Write saves those bytes.
 * Read goes the other way: it gathers tempo changes from all tracks first, then turns each note's
 * tick into seconds with them. Channels are zero-based in the chart and one-based in NAudio, so
 * each direction shifts them by one.
 */
using NAudio.Midi;

namespace SongForge.Midi;

/// <summary>A note as read back from a chart file: time in seconds through the file's tempo map, and its channel.</summary>
public readonly record struct ReadNote(double Seconds, int Channel, int NoteNumber);

/// <summary>
/// Writes a chart as a Standard MIDI File (format 1): a conductor track with the song's name, tempo
/// and time signature, then one track per tab named after it. Reads such files back for checking.
/// </summary>
public static class ChartFile
{
    public static byte[] ToBytes(Chart chart)
    {
        var events = new MidiEventCollection(1, Chart.TicksPerQuarter);
        var conductor = events.AddTrack();
        conductor.Add(new TextEvent(chart.Title, MetaEventType.SequenceTrackName, 0));
        conductor.Add(new TempoEvent(chart.MicrosecondsPerQuarter, 0));
        // The denominator is stored as a power of two, so 4 and 2 mean 4/4.
        conductor.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        long end = 0;
        foreach (var rule in TabRule.All)
        {
            if (!chart.Tabs.TryGetValue(rule.Name, out var notes)) continue;
            string name = rule.Name;
            var track = events.AddTrack();
            track.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                long next = i + 1 < notes.Count ? notes[i + 1].Tick : n.Tick + Chart.TicksPerQuarter;
                // Ends a note one tick before the next and after 60 ticks at most: a next note 40
                // ticks on gives 39, one 480 ticks on gives 60. The lower bound of 1 covers notes
                // on the same or adjacent ticks.
                int length = (int)Math.Clamp(next - n.Tick - 1, 1, Chart.TicksPerQuarter / 8);
                var on = new NoteOnEvent(n.Tick, n.Channel + 1, n.NoteNumber, n.Velocity, length);
                track.Add(on);
                track.Add(on.OffEvent!);
                end = Math.Max(end, n.Tick + length);
            }
        }
        // Runs after all notes are written, because only then does end hold the last note-off of
        // every tab.
        foreach (var track in events) track.Add(new MetaEvent(MetaEventType.EndTrack, 0, TrackEnd(track, end)));
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    public static void Write(Chart chart, string path) => File.WriteAllBytes(path, ToBytes(chart));

    /// <summary>Note-on times per named track, in seconds through the file's tempo changes, in file order.</summary>
    public static Dictionary<string, List<ReadNote>> Read(string path)
    {
        var midi = new MidiFile(path, true);
        var tempo = new List<(long Tick, int Micros)>();
        foreach (var track in midi.Events)
            foreach (var e in track)
                if (e is TempoEvent t) tempo.Add((t.AbsoluteTime, t.MicrosecondsPerQuarterNote));
        tempo.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        // MIDI assumes 120 BPM until a tempo is set. The entry at tick 0 also gives Seconds the
        // starting point it needs.
        if (tempo.Count == 0 || tempo[0].Tick > 0) tempo.Insert(0, (0, 500_000));

        var result = new Dictionary<string, List<ReadNote>>();
        for (int i = 0; i < midi.Tracks; i++)
        {
            var events = midi.Events[i];
            string? name = events.OfType<TextEvent>().FirstOrDefault(t => t.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
            var notes = events.OfType<NoteOnEvent>()
                .Where(n => n.CommandCode == MidiCommandCode.NoteOn && n.Velocity > 0)
                .Select(n => new ReadNote(Seconds(n.AbsoluteTime, tempo, midi.DeltaTicksPerQuarterNote), n.Channel - 1, n.NoteNumber))
                .ToList();
            // Unnamed tracks without notes are dropped; if two tracks share a name, the later one
            // replaces the earlier.
            if (notes.Count > 0 || name is not null) result[name ?? $"track{i}"] = notes;
        }
        return result;
    }

    /// <summary>
    /// Checks for an empty track first because Max would throw on it.
    /// </summary>
    private static long TrackEnd(IList<MidiEvent> track, long end) => Math.Max(end, track.Count == 0 ? 0 : track.Max(e => e.AbsoluteTime));

    /// <summary>
    /// Adds up the time spent under each tempo until the tick is reached, so the list must be
    /// sorted. At 480 ticks per quarter, with 500,000 microseconds from tick 0 and 1,000,000 from
    /// tick 480, tick 960 falls at 0.5 + 1.0 = 1.5 seconds.
    /// </summary>
    private static double Seconds(long tick, List<(long Tick, int Micros)> tempo, int ppq)
    {
        double seconds = 0;
        for (int i = 0; i < tempo.Count; i++)
        {
            long from = tempo[i].Tick;
            if (tick <= from) break;
            long to = i + 1 < tempo.Count ? Math.Min(tick, tempo[i + 1].Tick) : tick;
            seconds += (to - from) * tempo[i].Micros / 1e6 / ppq;
        }
        return seconds;
    }
}
