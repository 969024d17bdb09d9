/*
 * Synthesises hi-hats, crashes and rides from square tones and noise, sent through two high-pass
 * filters and a decaying envelope. The presets are the same recipe with other settings, and Render
 * creates its phases and filters for each hit, so a ringing cymbal is not cut off by the next one.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>
/// Hi-hats and crashes: six clangorous square tones (the classic drum-machine recipe) mixed with
/// noise and high-passed; the decay decides closed hat, open hat or crash.
/// </summary>
public sealed class Cymbal : IInstrument
{
    /// <summary>
    /// Frequencies in Hz before Tune multiplies them; they are not whole multiples of one another,
    /// which gives a metallic sound instead of a clear pitch.
    /// </summary>
    private static readonly double[] Partials = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    public double Decay { get; init; } = 0.06;
    public double Cutoff { get; init; } = 7500;
    public double NoiseMix { get; init; } = 0.5;
    public double Tune { get; init; } = 1.0;
    public double Gain { get; init; } = 1.0;

    /// <summary>
    /// The presets build a new instance on each access, so keep the result when one is used
    /// repeatedly.
    /// </summary>
    public static Cymbal ClosedHat => new() { Decay = 0.05, Gain = 0.5 };
    public static Cymbal OpenHat => new() { Decay = 0.32, Gain = 0.42, Cutoff = 7000 };
    public static Cymbal Crash => new() { Decay = 1.8, Cutoff = 4500, NoiseMix = 0.65, Tune = 1.3, Gain = 0.5 };
    public static Cymbal Ride => new() { Decay = 0.9, Cutoff = 5200, NoiseMix = 0.2, Tune = 1.9, Gain = 0.32 };

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        // The duration follows from Decay alone and hit.Length plays no part: a Decay of 0.05
        // gives 0.07 s, the crash's 1.8 gives 2.17 s.
        int n = Audio.ToSamples(Decay * 1.2 + 0.01);
        var hp1 = new Svf(Cutoff, 0.9);
        var hp2 = new Svf(Cutoff * 1.1, 0.7);
        var phases = new double[Partials.Length];
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.NextDouble();
        double nl = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            double metal = 0;
            for (int i = 0; i < Partials.Length; i++)
            {
                phases[i] = Wave.Advance(phases[i], Partials[i] * Tune * Audio.Dt);
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            // Dividing by the number of partials keeps the tones within -1..1 before NoiseMix
            // crossfades them with noise.
            double x = metal / Partials.Length * (1 - NoiseMix) + rng.Noise() * NoiseMix;
            // Two high-passes in series cut the low end more steeply than one.
            x = hp2.Process(hp1.Process(x, FilterMode.HighPass), FilterMode.HighPass);
            // The volume rises from zero over the first 0.8 ms, which avoids a click at the start.
            double env = Envelope.Decay(t, Decay) * Math.Min(1, t / 0.0008);
            // a touch of decorrelated noise on the right keeps long cymbals wide
            nl = nl * 0.5 + rng.Noise() * 0.5;
            float l = (float)(x * env * hit.Velocity * Gain);
            // The right side carries 90 percent of the common signal plus a little noise of its
            // own, scaled by NoiseMix, so a cymbal with NoiseMix 0 would have no width.
            float r = (float)((x * 0.9 + nl * 0.1 * NoiseMix) * env * hit.Velocity * Gain);
            target.Add(start + k, l, r);
        }
    }
}
