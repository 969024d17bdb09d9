namespace SongForge.Arrangement;

/// <summary>A diatonic chord named by its root's scale degree (0 = tonic).</summary>
public readonly record struct Chord(int Degree)
{
    /// <summary>Scale degrees of the chord tones: root, third, fifth and, when asked, the seventh.</summary>
    public int[] Tones(bool seventh) => seventh
        ? [Degree, (Degree + 2) % 7, (Degree + 4) % 7, (Degree + 6) % 7]
        : [Degree, (Degree + 2) % 7, (Degree + 4) % 7];

    public bool Contains(int index, bool seventh) => Tones(seventh).Contains(Key.Degree(index));
}
