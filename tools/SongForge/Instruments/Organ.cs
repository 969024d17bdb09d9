/*
 * Sums seven sine partials per side, then adds a decaying percussion tone and a brief noise click
 * common to both sides. The partials keep their own running phases because the chorus bends their
 * frequency constantly, in opposite directions left and right. An envelope shapes the total and
 * ends the loop once it is done.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Drawbar organ: additive sine harmonics, a key click and a slow chorus between the two sides.</summary>
public sealed class Organ : IInstrument
{
    /// <summary>
    /// Multiples of the note's frequency, matched by index with Drawbars, which therefore needs at
    /// least seven entries.
    /// </summary>
    private static readonly double[] Harmonics = [0.5, 1, 2, 3, 4, 6, 8];

    public double[] Drawbars { get; init; } = [0.6, 1.0, 0.7, 0.3, 0.35, 0.1, 0.15];
    public double Percussion { get; init; } = 0.4;
    public double Attack { get; init; } = 0.004;
    public double Release { get; init; } = 0.08;
    public double Gain { get; init; } = 0.16;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        var amp = new Envelope(Attack, 0.2, 0.9, Release, hit.Length);
        int maxSamples = Audio.ToSamples(hit.Length + Release * 3 + 0.02);
        double f = Audio.MidiToHz(hit.Pitch);
        // Keeps the summed partials within 1 whatever the drawbar settings, provided the levels
        // are not negative and do not add up to zero. Percussion and click are added outside this
        // scaling.
        double norm = 1 / Drawbars.Sum();
        var phaseL = new double[Harmonics.Length];
        var phaseR = new double[Harmonics.Length];
        for (int k = 0; k < maxSamples && !amp.Done; k++)
        {
            double t = k * Audio.Dt;
            // a slow, slight detune between the sides stands in for the rotating speaker
            double chorus = 0.0015 * Math.Sin(2 * Math.PI * 5.8 * t);
            double l = 0, r = 0;
            for (int h = 0; h < Harmonics.Length; h++)
            {
                double step = f * Harmonics[h] * Audio.Dt;
                phaseL[h] = Wave.Advance(phaseL[h], step * (1 + chorus));
                phaseR[h] = Wave.Advance(phaseR[h], step * (1 - chorus));
                l += Drawbars[h] * Math.Sin(2 * Math.PI * phaseL[h]);
                r += Drawbars[h] * Math.Sin(2 * Math.PI * phaseR[h]);
            }
            double perc = Percussion * Math.Sin(2 * Math.PI * f * 3 * t) * Envelope.Decay(t, 0.25);
            // The click fades in a straight line to nothing over 120 samples.
            double click = k < 120 ? rng.Noise() * 0.15 * (1 - k / 120.0) : 0;
            float g = (float)(amp.Next() * hit.Velocity * Gain);
            target.Add(start + k, (float)((l * norm + perc + click) * g), (float)((r * norm + perc + click) * g));
        }
    }
}
