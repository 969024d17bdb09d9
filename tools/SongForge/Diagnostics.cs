/*
 * Prints a composed song as text: its key data, the chords of each section, the opening of the
 * lead in the first chorus and the level of each track. Describe composes the song afresh through
 * Forge, so it needs no files on disk.
 */
using SongForge.Arrangement;

namespace SongForge;

/// <summary>Readable summaries of a composed song, for checking a style by eye when no one can listen.</summary>
public static class Diagnostics
{
    private static readonly string[] Numerals = ["I", "II", "III", "IV", "V", "VI", "VII"];
    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static int Describe(string id, TextWriter output)
    {
        var song = Forge.Arrange(id);
        output.WriteLine($"{id}: {song.Bpm} BPM, {song.Key.Name}, {song.Bars} bars, {song.LengthSeconds:0.0} s");
        foreach (var s in song.Sections)
        {
            var chords = Enumerable.Range(s.StartBar, s.Bars).Select(b => Numerals[song.Harmony.At(b).Degree]);
            output.WriteLine($"  {s.Kind,-6} bars {s.StartBar,3}-{s.EndBar - 1,3}  {string.Join(" ", chords)}");
        }
        var chorus = song.Sections.FirstOrDefault(s => s.Kind == SectionKind.Chorus);
        // Without a chorus the filter lets no track through, which is what makes the chorus! uses
        // in the loop valid.
        foreach (var t in song.Tracks.Where(t => t.Role == Role.Lead && chorus is not null))
        {
            // Takes the first 16 beats of the chorus; beats are printed relative to its start.
            var notes = t.Notes.Where(n => n.Beat >= chorus!.StartBeat && n.Beat < chorus.StartBeat + 16);
            output.WriteLine($"  {t.Name}, first chorus phrase: " + string.Join(" ", notes.Select(n => $"{n.Beat - chorus!.StartBeat:0.##}:{NoteName(n.Pitch)}")));
        }
        foreach (var (track, rms, peak) in Renderer.TrackLevels(song))
            output.WriteLine($"  {track,-10} RMS {rms,6:0.0} dB  peak {peak,6:0.0} dB");
        return 0;
    }

    /// <summary>
    /// Rounds to the nearest semitone and counts octaves so that 60 is C4 and 69 is A4. The pitch
    /// must not round below zero, as the remainder would then be a negative index.
    /// </summary>
    public static string NoteName(double pitch)
    {
        int p = (int)Math.Round(pitch);
        return NoteNames[p % 12] + (p / 12 - 1);
    }
}
