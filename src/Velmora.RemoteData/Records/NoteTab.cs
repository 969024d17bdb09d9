namespace Defines;

/// <summary>Difficulty tab of a note-content file; each tab is one track named after the value.</summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}
