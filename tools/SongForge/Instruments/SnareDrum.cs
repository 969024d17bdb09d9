/*
 * Mixes two sine tones that drop in pitch with filtered noise, then saturates the mix into one
 * mono signal. Tones and noise have separate decays and levels, and the longer decay sets the
 * length of the render.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Snare: two detuned drum-head tones plus high-passed noise for the wires.</summary>
public sealed class SnareDrum : IInstrument
{
    public double ToneHz { get; init; } = 190;
    public double ToneDecay { get; init; } = 0.12;
    public double ToneLevel { get; init; } = 0.55;
    public double NoiseDecay { get; init; } = 0.22;
    public double NoiseCutoff { get; init; } = 1600;
    public double NoiseLevel { get; init; } = 0.75;
    public double Gain { get; init; } = 1.0;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(Math.Max(ToneDecay, NoiseDecay) * 1.2);
        var hp = new Svf(NoiseCutoff, 0.8);
        var air = new Svf(6500, 1.2);
        double p1 = 0, p2 = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            // Starts both tones at 1.5 times their pitch, so 190 Hz begins at 285 Hz and settles
            // within a few hundredths of a second.
            double bend = 1 + 0.5 * Math.Exp(-t / 0.008);
            p1 += ToneHz * bend * Audio.Dt;
            p2 += ToneHz * 1.62 * bend * Audio.Dt;
            double tone = (Math.Sin(2 * Math.PI * p1) + 0.5 * Math.Sin(2 * Math.PI * p2)) * Envelope.Decay(t, ToneDecay);
            double nz = rng.Noise();
            // Both filters take the same noise sample, so the band around 6500 Hz reinforces the
            // high-passed signal instead of adding a second noise source.
            double wires = (hp.Process(nz, FilterMode.HighPass) + 0.4 * air.Process(nz, FilterMode.BandPass)) * Envelope.Decay(t, NoiseDecay);
            double y = (tone * ToneLevel + wires * NoiseLevel) * Math.Min(1, t / 0.0005);
            float v = (float)(Math.Tanh(y * 1.3) * hit.Velocity * Gain);
            target.Add(start + k, v, v);
        }
    }
}
