/*
 * Layers six short pings, each with its own random delay, decay, pitches, pan and level, by
 * running one full render loop after another over the same stretch of target. Each ping draws its
 * settings and then its noise from the one generator, so changing the order or number of draws
 * alters the pings after it.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Sleigh bells: a cluster of tiny high bell pings scattered over a few milliseconds, each placed in the stereo field.</summary>
public sealed class SleighBells : IInstrument
{
    public double Gain { get; init; } = 0.3;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int jingles = 6;
        for (int j = 0; j < jingles; j++)
        {
            int offset = Audio.ToSamples(rng.Range(0, 0.03));
            double decay = rng.Range(0.08, 0.16);
            // The upper partials follow the first one: 3000 Hz gives 4200 to 5100 and 6300 to 7500
            // Hz.
            double f1 = rng.Range(2600, 4200), f2 = f1 * rng.Range(1.4, 1.7), f3 = f1 * rng.Range(2.1, 2.5);
            var (pl, pr) = Audio.Pan(rng.Range(-0.7, 0.7));
            int n = Audio.ToSamples(decay * 1.2);
            double a = rng.Range(0.6, 1.0);
            for (int k = 0; k < n; k++)
            {
                double t = k * Audio.Dt;
                double y = (Math.Sin(2 * Math.PI * f1 * t) + 0.6 * Math.Sin(2 * Math.PI * f2 * t) + 0.3 * Math.Sin(2 * Math.PI * f3 * t))
                           * Envelope.Decay(t, decay) * Math.Min(1, t / 0.0007) + rng.Noise() * 0.3 * Math.Exp(-t / 0.006);
                // Dividing by the count and doubling leaves each of the six pings at a third of
                // its level, as they overlap.
                float v = (float)(y * a * hit.Velocity * Gain / jingles * 2);
                target.Add(start + offset + k, v * pl, v * pr);
            }
        }
    }
}
