/*
 * Holds seven-note scales as ascending semitone offsets from 0, all under 12, so an array index is
 * a zero-based scale degree.
 */
namespace SongForge.Arrangement;

/// <summary>Scale modes as semitone steps from the tonic.</summary>
public static class Modes
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
}
