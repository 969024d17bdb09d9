namespace SongForge.Synth;

/// <summary>
/// Seeded random source (SplitMix64). Every random choice of the forge goes through one of these,
/// so a song is a pure function of its seed. <see cref="Fork(string)"/> derives an independent stream by
/// label, so adding a draw in one part of a song never shifts the draws of another part.
/// </summary>
public sealed class Rng
{
    private readonly ulong _seed;
    private ulong _state;

    public Rng(ulong seed)
    {
        _seed = seed;
        _state = seed;
    }

    public static Rng FromText(string text) => new(Hash(text));

    /// <summary>Stable 64-bit FNV-1a of the text (string.GetHashCode is randomised per process).</summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public Rng Fork(string label) => new(Mix(_seed ^ Hash(label)));

    public Rng Fork(int index) => new(Mix(_seed + 0x9E3779B97F4A7C15UL * (ulong)(index + 1)));

    public ulong NextUInt64()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1), used as white noise.</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);

    public int Next(int count) => (int)(NextDouble() * count);

    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    public double Range(double min, double max) => min + NextDouble() * (max - min);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Index chosen with probability proportional to its weight.</summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        double total = 0;
        foreach (double w in weights) total += w;
        double x = NextDouble() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            x -= weights[i];
            if (x < 0) return i;
        }
        return weights.Count - 1;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
