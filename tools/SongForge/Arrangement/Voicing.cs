namespace SongForge.Arrangement;

/// <summary>
/// Places chord tones in a register with smooth voice leading: of all inversions it takes the one
/// that moves least from the previous chord, which is what keeps pads and stabs from jumping.
/// </summary>
public sealed class Voicing(Key key, int low, bool sevenths)
{
    private int[]? _previous;

    public int[] Next(Chord chord)
    {
        int[] degrees = chord.Tones(sevenths);
        int[]? best = null;
        double bestCost = double.MaxValue;
        for (int inversion = 0; inversion < degrees.Length; inversion++)
        {
            var pitches = new int[degrees.Length];
            int p = key.PitchInRange(degrees[inversion], low);
            pitches[0] = p;
            for (int i = 1; i < degrees.Length; i++)
            {
                int q = key.PitchInRange(degrees[(inversion + i) % degrees.Length], low);
                while (q <= p) q += 12;
                pitches[i] = q;
                p = q;
            }
            double cost = _previous is null
                ? Math.Abs(pitches.Average() - (low + 8))
                : pitches.Zip(_previous).Sum(z => Math.Abs(z.First - z.Second)) + (pitches.Length != _previous.Length ? 4 : 0);
            cost += Math.Max(0, pitches[^1] - (low + 19)) * 2;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = pitches;
            }
        }
        _previous = best!;
        return best!;
    }
}
