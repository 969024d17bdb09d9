using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Shaker: band-passed noise with a short swell, which is what makes it sound shaken rather than struck.</summary>
public sealed class Shaker : IInstrument
{
    public double Decay { get; init; } = 0.08;
    public double Tone { get; init; } = 7000;
    public double Gain { get; init; } = 0.4;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(0.012 + Decay * 1.2);
        var bp = new Svf(Tone, 1.1);
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            double env = t < 0.012 ? t / 0.012 : Envelope.Decay(t - 0.012, Decay);
            float v = (float)(bp.Process(rng.Noise(), FilterMode.BandPass) * env * 1.8 * hit.Velocity * Gain);
            target.Add(start + k, v, v);
        }
    }
}
