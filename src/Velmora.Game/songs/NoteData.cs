namespace Defines;

/// <summary>One note of a level: the moment its ball reaches the basket, and what the note reader knew of it.</summary>
public class NoteData
{
    /// <summary>Seconds from the start of the song's audio; note lists are ascending in this field.</summary>
    public float timeAppear;
    /// <summary>Identifier given by the note reader (its ordinal in the tab).</summary>
    public int nodeID;
    /// <summary>Seconds from the note's start to its end in the note content.</summary>
    public float duration;
    /// <summary>
    /// The note's line (MIDI channel, 0-based) as read; the spawner overwrites it with its tags
    /// 99 (challenge bonus diamond), 999 (frenzy) and 9999 (last frenzy note), which the reader never writes.
    /// </summary>
    public int stringIndex;
    /// <summary>Ordinal of the note in its tab, from 0; reported with the note a level ended at.</summary>
    public int noteOrder;
    public NoteDataType type;
    public bool isSlash;
    public bool isShake;
    /// <summary>The MIDI note number the note was written with.</summary>
    public int numberNoteID;

    /// <summary>A field-by-field copy.</summary>
    public NoteData Clone() => (NoteData)MemberwiseClone();
}
