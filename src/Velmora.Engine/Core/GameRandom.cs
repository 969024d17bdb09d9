namespace Velmora.Engine;

/// <summary>The one seedable source of random draws, so that a seeded run repeats.</summary>
public static class GameRandom
{
    private sealed class State
    {
        public Random Random = new(Environment.TickCount);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref Random sRandom => ref sState.Value.Random;

    public static void Seed(int seed) => sRandom = new Random(seed);

    /// <summary>Whole number in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : sRandom.Next(minInclusive, maxExclusive);

    /// <summary>Number in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (float)sRandom.NextDouble() * (max - min);
    }

    /// <summary>Number in [0, 1].</summary>
    public static float Value => (float)sRandom.NextDouble();

    /// <summary>A draw inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
