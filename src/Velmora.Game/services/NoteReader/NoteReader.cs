using Defines;
using NAudio.Midi;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// Turns note content (a Standard MIDI File) into the notes of one difficulty tab.
/// A tab is the track named after it (<see cref="NoteTab"/>); a file whose only note track carries no tab name
/// serves every tab. Note-on events become notes at their time in seconds through the file's tempo map;
/// a note's line is its MIDI channel (0-based), kept in <see cref="NoteData.stringIndex"/>.
/// </summary>
public static class NoteReader
{
    /// <summary>Tempo reported for a file without a tempo event (the MIDI default).</summary>
    public const float DefaultTempo = 120f;

    private static readonly string[] sTabNames = Enum.GetNames<NoteTab>();

    /// <summary>
    /// Reads the notes of <paramref name="tab"/> on a background thread and calls exactly one of the two callbacks
    /// on the main thread: the notes in ascending time with the file's first tempo in beats per minute, or a message.
    /// </summary>
    public static void GetNotes(byte[] bytes, NoteTab tab, Action<List<NoteData>, float> onResult, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        BackgroundWork.Track("note read", Task.Run(() =>
        {
            NoteSheet sheet;
            try
            {
                sheet = Read(bytes, tab);
            }
            catch (Exception e)
            {
                string message = e is InvalidDataException ? e.Message : "note content unreadable: " + e.Message;
                EngineDispatcher.Post(() => onError(message));
                return;
            }
            EngineDispatcher.Post(() => onResult(sheet.Notes, sheet.Tempo));
        }));
    }

    /// <summary>
    /// The notes of <paramref name="tab"/>, read on the calling thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a Standard MIDI File, or the tab holds no note.</exception>
    public static NoteSheet Read(byte[]? bytes, NoteTab tab)
    {
        if (bytes == null || bytes.Length == 0)
            throw new InvalidDataException("note content is empty");
        MidiFile file;
        try
        {
            file = new MidiFile(new MemoryStream(bytes, writable: false), strictChecking: false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException
                                      or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("not a Standard MIDI File: " + e.Message, e);
        }

        var timing = TempoMap.Of(file);
        IList<MidiEvent>? track = FindTab(file, tab);
        if (track == null)
            throw new InvalidDataException($"no note in tab {tab}");

        var found = new List<(long Tick, NoteData Note)>();
        foreach (MidiEvent e in track)
        {
            if (e is not NoteOnEvent on || on.Velocity <= 0) continue;
            double start = timing.Seconds(on.AbsoluteTime);
            double end = on.OffEvent == null ? start : timing.Seconds(on.OffEvent.AbsoluteTime);
            found.Add((on.AbsoluteTime, new NoteData
            {
                timeAppear = (float)start,
                duration = (float)Math.Max(0, end - start),
                stringIndex = on.Channel - 1,
                numberNoteID = on.NoteNumber,
                type = NoteDataType.Single,
            }));
        }
        if (found.Count == 0)
            throw new InvalidDataException($"no note in tab {tab}");

        // A track's events are in time order already; the stable sort only guards a hand-made file that is not.
        List<(long Tick, NoteData Note)> ordered = found.OrderBy(f => f.Tick).ToList();
        var sorted = new List<NoteData>(ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
        {
            NoteData n = ordered[i].Note;
            n.noteOrder = i;
            n.nodeID = i;
            long tick = ordered[i].Tick;
            if ((i > 0 && ordered[i - 1].Tick == tick) || (i + 1 < ordered.Count && ordered[i + 1].Tick == tick))
                n.type = NoteDataType.Multi;
            sorted.Add(n);
        }
        return new NoteSheet(sorted, timing.FirstTempo);
    }

    /// <summary>The notes of one line: <see cref="NoteLine.All"/> keeps every note, line n keeps MIDI channel n − 1.</summary>
    public static List<NoteData> Filter(List<NoteData> notes, NoteLine line)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (line == NoteLine.All) return new List<NoteData>(notes);
        int channel = (int)line - 1;
        var kept = new List<NoteData>();
        foreach (NoteData n in notes)
            if (n.stringIndex == channel) kept.Add(n);
        return kept;
    }

    /// <summary>
    /// Copies of the notes with each time rounded to the nearest step of the grid (that fraction of a beat at
    /// <paramref name="tempo"/>), in the same order; a note that lands on the time and line of the note kept before it is dropped.
    /// </summary>
    public static List<NoteData> Translate(float tempo, List<NoteData> notes, GridSnap snap)
    {
        ArgumentNullException.ThrowIfNull(notes);
        int division = Division(snap);
        if (division <= 0 || !(tempo > 0) || float.IsInfinity(tempo))
            return CloneAll(notes);
        double step = 60.0 / tempo / division;
        var snapped = new List<NoteData>(notes.Count);
        var seen = new HashSet<(long, int)>();
        foreach (NoteData n in notes)
        {
            long cell = (long)Math.Round(n.timeAppear / step, MidpointRounding.AwayFromZero);
            if (!seen.Add((cell, n.stringIndex))) continue;
            NoteData copy = n.Clone();
            copy.timeAppear = (float)(cell * step);
            snapped.Add(copy);
        }
        return snapped;
    }

    /// <summary>Steps per beat of a grid; 0 for a value that names no grid.</summary>
    public static int Division(GridSnap snap) => snap switch
    {
        GridSnap.OneByFour => 4,
        GridSnap.OneByEight => 8,
        GridSnap.OneByTwelve => 12,
        GridSnap.OneBySixTeen => 16,
        GridSnap.OneByTwentyFour => 24,
        GridSnap.OneByThirtyTwo => 32,
        GridSnap.OneByFortyEight => 48,
        GridSnap.OneBySixtyFour => 64,
        GridSnap.OneByNinetySix => 96,
        _ => 0,
    };

    private static List<NoteData> CloneAll(List<NoteData> notes)
    {
        var copies = new List<NoteData>(notes.Count);
        foreach (NoteData n in notes) copies.Add(n.Clone());
        return copies;
    }

    private static IList<MidiEvent>? FindTab(MidiFile file, NoteTab tab)
    {
        string wanted = tab.ToString();
        IList<MidiEvent>? onlyNoteTrack = null;
        int noteTracks = 0;
        for (int t = 0; t < file.Tracks; t++)
        {
            IList<MidiEvent> events = file.Events[t];
            string? name = TrackName(events);
            bool hasNotes = HasNotes(events);
            if (name == wanted && hasNotes) return events;
            if (!hasNotes) continue;
            noteTracks++;
            onlyNoteTrack = name != null && Array.IndexOf(sTabNames, name) >= 0 ? null : events;
        }
        return noteTracks == 1 ? onlyNoteTrack : null;
    }

    private static string? TrackName(IList<MidiEvent> events)
    {
        foreach (MidiEvent e in events)
            if (e is TextEvent text && text.MetaEventType == MetaEventType.SequenceTrackName)
                return text.Text.Trim();
        return null;
    }

    private static bool HasNotes(IList<MidiEvent> events)
    {
        foreach (MidiEvent e in events)
            if (e is NoteOnEvent on && on.Velocity > 0) return true;
        return false;
    }
}
