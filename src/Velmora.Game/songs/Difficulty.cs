namespace Defines;

/// <summary>Difficulty asked of the note-content loader; the loader does not act on it.</summary>
public enum Difficulty
{
    SuperEasy = 0,
    Easy = 1,
    Normal = 2,
    Advanced = 3,
    SuperHard = 4,
    NUM_TYPE = 5,
}
