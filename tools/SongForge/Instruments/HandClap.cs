/*
 * Shapes two band-passed noise streams with one envelope built from three staggered bursts and a
 * tail. Both filters and the envelope are worked out afresh for each hit, and the samples are
 * added to the target.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Clap: three quick band-passed noise bursts (several hands) and a short room tail.</summary>
public sealed class HandClap : IInstrument
{
    public double Tone { get; init; } = 1200;
    public double Tail { get; init; } = 0.2;
    public double Gain { get; init; } = 1.0;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(0.03 + Tail * 1.2);
        var bpL = new Svf(Tone, 1.3);
        var bpR = new Svf(Tone * 1.1, 1.3);
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            double env = 0;
            for (int b = 0; b < 3; b++)
            {
                // Bursts start at 0, 10.5 and 21 ms with peaks of 1, 0.85 and 0.7; taking the
                // maximum keeps overlaps from piling up.
                double tb = t - b * 0.0105;
                if (tb >= 0 && tb < 0.03) env = Math.Max(env, Math.Exp(-tb / 0.0045) * (1 - 0.15 * b));
            }
            if (t >= 0.021) env = Math.Max(env, 0.8 * Envelope.Decay(t - 0.021, Tail));
            double nl = rng.Noise(), nr = rng.Noise();
            // Each side hears 20% of the other's noise, which narrows the stereo image without
            // making it mono.
            double l = bpL.Process(nl * 0.8 + nr * 0.2, FilterMode.BandPass);
            double r = bpR.Process(nr * 0.8 + nl * 0.2, FilterMode.BandPass);
            float g = (float)(env * 2.2 * hit.Velocity * Gain);
            target.Add(start + k, (float)l * g, (float)r * g);
        }
    }
}
