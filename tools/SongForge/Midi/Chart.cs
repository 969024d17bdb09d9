namespace SongForge.Midi;

/// <summary>One note of a chart: MIDI tick, lane channel (line n is channel n - 1), note number and velocity.</summary>
public readonly record struct ChartNote(long Tick, int Channel, int NoteNumber, int Velocity);

/// <summary>The note content of a song: a fixed tempo and one note list per difficulty tab.</summary>
public sealed class Chart(string title, double bpm, IReadOnlyDictionary<string, List<ChartNote>> tabs)
{
    public const int TicksPerQuarter = 480;

    public string Title { get; } = title;
    public double Bpm { get; } = bpm;
    public IReadOnlyDictionary<string, List<ChartNote>> Tabs { get; } = tabs;

    /// <summary>Tempo as stored in the file (whole microseconds per quarter note).</summary>
    public int MicrosecondsPerQuarter => (int)Math.Round(60_000_000.0 / Bpm);

    public double Seconds(long tick) => tick * (MicrosecondsPerQuarter / 1e6) / TicksPerQuarter;

    public long Tick(double seconds) => (long)Math.Round(seconds / (MicrosecondsPerQuarter / 1e6) * TicksPerQuarter);
}
