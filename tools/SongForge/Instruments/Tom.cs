/*
 * Adds a decaying sine and a much shorter burst of band-passed noise, both placed by the hit's
 * pitch, and saturates the sum into a mono signal. The hit's length plays no part; Decay sets the
 * duration.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Tom: a pitched, falling sine with a soft stick noise, tuned by the hit's pitch.</summary>
public sealed class Tom : IInstrument
{
    public double Decay { get; init; } = 0.4;
    public double Gain { get; init; } = 0.8;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(Decay * 1.2);
        double f0 = Audio.MidiToHz(hit.Pitch);
        double phase = 0;
        var bp = new Svf(f0 * 4, 1.5);
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            // The pitch starts at 1.6 times the note and is about 1.22 times after 30 ms.
            phase += f0 * (1 + 0.6 * Math.Exp(-t / 0.03)) * Audio.Dt;
            double y = Math.Sin(2 * Math.PI * phase) * Envelope.Decay(t, Decay)
                     + bp.Process(rng.Noise(), FilterMode.BandPass) * Math.Exp(-t / 0.01) * 0.6;
            float v = (float)(Math.Tanh(y * 1.4) * hit.Velocity * Gain);
            target.Add(start + k, v, v);
        }
    }
}
