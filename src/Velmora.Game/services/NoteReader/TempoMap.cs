using NAudio.Midi;

namespace Velmora.Game.Services;

/// <summary>Converts MIDI ticks to seconds through every tempo change of a file, whichever track holds it.</summary>
internal sealed class TempoMap
{
    private const int DefaultMicrosecondsPerBeat = 500_000;

    // Segment i starts at mTicks[i] (at mSeconds[i]) and runs at mSecondsPerTick[i] until the next segment.
    private readonly long[] mTicks;
    private readonly double[] mSeconds;
    private readonly double[] mSecondsPerTick;

    private TempoMap(long[] ticks, double[] seconds, double[] secondsPerTick, float firstTempo)
    {
        mTicks = ticks;
        mSeconds = seconds;
        mSecondsPerTick = secondsPerTick;
        FirstTempo = firstTempo;
    }

    /// <summary>The first tempo of the file in beats per minute; the MIDI default 120 when it has none.</summary>
    public float FirstTempo { get; }

    /// <exception cref="InvalidDataException">The file's time division is 0.</exception>
    public static TempoMap Of(MidiFile file)
    {
        int division = file.DeltaTicksPerQuarterNote;
        if ((division & 0x8000) != 0)
        {
            // SMPTE time: the high byte is minus the frame rate, the low byte ticks per frame; tempo events do not apply.
            int fps = -(sbyte)(division >> 8);
            int perFrame = division & 0xFF;
            if (fps <= 0 || perFrame <= 0) throw new InvalidDataException("invalid SMPTE time division");
            double frameRate = fps == 29 ? 30000.0 / 1001.0 : fps;
            return new TempoMap([0], [0], [1.0 / (frameRate * perFrame)], NoteReader.DefaultTempo);
        }
        if (division <= 0) throw new InvalidDataException("time division is 0");

        var changes = new List<(long Tick, int Order, int MicrosecondsPerBeat)>();
        int order = 0;
        for (int t = 0; t < file.Tracks; t++)
            foreach (MidiEvent e in file.Events[t])
                if (e is TempoEvent tempo && tempo.MicrosecondsPerQuarterNote > 0)
                    changes.Add((tempo.AbsoluteTime, order++, tempo.MicrosecondsPerQuarterNote));
        // On one tick the change written last wins, as a sequencer playing the merged tracks would apply them.
        changes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var ticks = new List<long> { 0 };
        var seconds = new List<double> { 0 };
        var perTick = new List<double> { DefaultMicrosecondsPerBeat / 1e6 / division };
        foreach (var change in changes)
        {
            double rate = change.MicrosecondsPerBeat / 1e6 / division;
            int last = ticks.Count - 1;
            if (change.Tick == ticks[last])
            {
                perTick[last] = rate;
                continue;
            }
            seconds.Add(seconds[last] + (change.Tick - ticks[last]) * perTick[last]);
            ticks.Add(change.Tick);
            perTick.Add(rate);
        }
        float first = changes.Count == 0 ? NoteReader.DefaultTempo : (float)(60_000_000.0 / FirstAtEarliestTick(changes));
        return new TempoMap(ticks.ToArray(), seconds.ToArray(), perTick.ToArray(), first);
    }

    /// <summary>Seconds from the start of the file at <paramref name="tick"/>.</summary>
    public double Seconds(long tick)
    {
        int i = Array.BinarySearch(mTicks, tick);
        if (i < 0) i = ~i - 1;
        if (i < 0) i = 0;
        return mSeconds[i] + (tick - mTicks[i]) * mSecondsPerTick[i];
    }

    // The tempo in force at the earliest tempo tick: the last one written on that tick.
    private static int FirstAtEarliestTick(List<(long Tick, int Order, int MicrosecondsPerBeat)> sorted)
    {
        int i = 0;
        while (i + 1 < sorted.Count && sorted[i + 1].Tick == sorted[0].Tick) i++;
        return sorted[i].MicrosecondsPerBeat;
    }
}
