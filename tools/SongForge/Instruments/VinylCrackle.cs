/*
 * Lays a steady low-passed hiss under randomly timed noise pops for as long as the hit lasts. The
 * pop's remaining samples, level and side carry over from sample to sample, and only one pop
 * sounds at a time.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Record-player bed for lo-fi: faint hiss with scattered pops and ticks over the hit's length.</summary>
public sealed class VinylCrackle : IInstrument
{
    public double PopsPerSecond { get; init; } = 7;
    public double Gain { get; init; } = 0.12;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(hit.Length);
        var hiss = new Svf(3500, 0.7);
        // Turns the rate into a chance per sample; samples inside a pop make no draw, so the real
        // rate is slightly lower.
        double popChance = PopsPerSecond / Audio.SampleRate;
        int popLeft = 0;
        double popAmp = 0;
        float popSide = 0;
        for (int k = 0; k < n; k++)
        {
            double y = hiss.Process(rng.Noise(), FilterMode.LowPass) * 0.08;
            if (popLeft == 0 && rng.NextDouble() < popChance)
            {
                popLeft = rng.Next(20, 120);
                popAmp = rng.Range(0.2, 1.0);
                popSide = (float)rng.Range(-0.5, 0.5);
            }
            float pop = 0;
            if (popLeft > 0)
            {
                pop = (float)(rng.Noise() * popAmp);
                // Fades quickly: after 20 samples about 23% of the level is left.
                popAmp *= 0.93;
                popLeft--;
            }
            float g = (float)(hit.Velocity * Gain);
            target.Add(start + k, (float)y * g + pop * g * (1 - popSide), (float)y * g + pop * g * (1 + popSide));
        }
    }
}
