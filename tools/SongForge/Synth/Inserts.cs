/*
 * Changes a track's buffer in place, sample by sample from the start, so the order in which
 * effects are called shapes the sound.
 */
namespace SongForge.Synth;

/// <summary>In-place effects applied to one track before it is mixed.</summary>
public static class Inserts
{
    public static void LowPass(StereoBuffer b, double cutoff, double q = 0.707)
    {
        // Each channel has its own filter, since a filter remembers past samples and sharing one
        // would mix left into right.
        var fl = new Svf(cutoff, q);
        var fr = new Svf(cutoff, q);
        for (int i = 0; i < b.Length; i++)
        {
            b.L[i] = (float)fl.Process(b.L[i], FilterMode.LowPass);
            b.R[i] = (float)fr.Process(b.R[i], FilterMode.LowPass);
        }
    }

    public static void HighPass(StereoBuffer b, double cutoff)
    {
        var fl = new Svf(cutoff, 0.707);
        var fr = new Svf(cutoff, 0.707);
        for (int i = 0; i < b.Length; i++)
        {
            b.L[i] = (float)fl.Process(b.L[i], FilterMode.HighPass);
            b.R[i] = (float)fr.Process(b.R[i], FilterMode.HighPass);
        }
    }

    /// <summary>Sample-rate and bit-depth reduction for the chip and dusty sounds.</summary>
    public static void Crush(StereoBuffer b, int bits, int hold)
    {
        // With 8 bits there are 128 steps per unit, so 0.3 becomes 38/128 = 0.297.
        double steps = Math.Pow(2, bits - 1);
        float heldL = 0, heldR = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // A hold of 4 reads samples 0, 4, 8 and repeats each; zero or less counts as 1.
            if (i % Math.Max(1, hold) == 0)
            {
                heldL = (float)(Math.Round(b.L[i] * steps) / steps);
                heldR = (float)(Math.Round(b.R[i] * steps) / steps);
            }
            b.L[i] = heldL;
            b.R[i] = heldR;
        }
    }

    /// <summary>Soft saturation; drive 1 is gentle, 4 is dirty. Level is kept roughly equal.</summary>
    public static void Drive(StereoBuffer b, double drive)
    {
        // Keeps an input of 1 at 1, while at drive 1 an input of 0.5 rises to about 0.61.
        double norm = 1 / Math.Tanh(drive);
        for (int i = 0; i < b.Length; i++)
        {
            b.L[i] = (float)(Math.Tanh(b.L[i] * drive) * norm);
            b.R[i] = (float)(Math.Tanh(b.R[i] * drive) * norm);
        }
    }
}
