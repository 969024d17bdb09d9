namespace Defines;

/// <summary>Kind of a note as the note reader sees it; the game does not act on it.</summary>
public enum NoteDataType
{
    /// <summary>A note alone at its time.</summary>
    Single = 0,
    /// <summary>A note that shares its time with another note.</summary>
    Multi = 1,
    Slash = 2,
    Shake = 3,
}
