/*
 * Builds a mono drum hit from a sine with falling frequency and a burst of high-passed noise, then
 * saturates their sum. The hit's pitch and length are ignored; Decay alone sets how long it rings.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Bass drum: a sine swept down in pitch, a short click for the beater, soft saturation for weight.</summary>
public sealed class KickDrum : IInstrument
{
    public double StartHz { get; init; } = 170;
    public double EndHz { get; init; } = 50;
    public double PitchTime { get; init; } = 0.045;
    public double Decay { get; init; } = 0.45;
    public double Click { get; init; } = 0.25;
    public double Drive { get; init; } = 1.6;
    public double Gain { get; init; } = 1.0;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(Decay * 1.3);
        double phase = 0;
        // Scales the saturation so that an input of 1 comes out as 1, which needs a non-zero
        // Drive.
        double norm = 1 / Math.Tanh(Drive);
        var clickFilter = new OnePole(3000);
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            double f = EndHz + (StartHz - EndHz) * Math.Exp(-t / PitchTime);
            // Phase is summed step by step because the frequency keeps moving: by default 170 Hz
            // at the start and about 94 Hz after 45 ms.
            phase += f * Audio.Dt;
            double body = Math.Sin(2 * Math.PI * phase) * Envelope.Decay(t, Decay) * Math.Min(1, t / 0.0006);
            double click = clickFilter.HighPass(rng.Noise()) * Math.Exp(-t / 0.0025) * Click;
            float y = (float)(Math.Tanh(Drive * (body + click)) * norm * hit.Velocity * Gain);
            target.Add(start + k, y, y);
        }
    }
}
