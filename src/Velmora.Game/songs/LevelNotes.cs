using Defines;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>What of a song's notes a level can play.</summary>
public static class LevelNotes
{
    /// <summary>
    /// The notes due while the music plays: a note after the end of the music (or at no time at all) would never be
    /// reached, and the level would wait for it for ever. A length of 0 or less (unknown) keeps every timed note.
    /// The list is returned as it is when nothing goes.
    /// </summary>
    public static List<NoteData> WithinMusic(List<NoteData> notes, float musicLength)
    {
        ArgumentNullException.ThrowIfNull(notes);
        bool known = musicLength > 0f && float.IsFinite(musicLength);
        int keep = 0;
        foreach (var note in notes)
            if (note != null && float.IsFinite(note.timeAppear) && (!known || note.timeAppear <= musicLength)) keep++;
        if (keep == notes.Count) return notes;

        var within = new List<NoteData>(keep);
        foreach (var note in notes)
            if (note != null && float.IsFinite(note.timeAppear) && (!known || note.timeAppear <= musicLength)) within.Add(note);
        Development.Log($"LevelNotes: dropped {notes.Count - keep} of {notes.Count} notes timed after the music's {musicLength:0.##} s or at no time",
            LogLevel.Warning);
        return within;
    }
}
