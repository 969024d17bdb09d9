namespace Defines;

/// <summary>Line filter of the note reader: line n keeps the notes of MIDI channel n − 1; <see cref="All"/> keeps every note.</summary>
public enum NoteLine
{
    All = 0,
    LineOne = 1,
    LineTwo = 2,
    LineThree = 3,
    LineFour = 4,
    LineFive = 5,
}
