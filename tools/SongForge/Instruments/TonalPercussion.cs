/*
 * Plays two decaying oscillators at Hz and Hz times Ratio, colours them with a band-pass filter
 * and adds a noise transient. The pitch comes from these settings, not from the hit, so each sound
 * is an instance of its own.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>Short pitched percussion made of two partials: rim shot, wood block, cowbell.</summary>
public sealed class TonalPercussion : IInstrument
{
    public double Hz { get; init; } = 900;
    public double Ratio { get; init; } = 2.7;
    public double Decay { get; init; } = 0.06;
    public Waveform Shape { get; init; } = Waveform.Sine;
    public double Noise { get; init; } = 0.2;
    public double Gain { get; init; } = 0.5;

    /// <summary>
    /// Each read of one of these presets builds a new instrument.
    /// </summary>
    public static TonalPercussion Rim => new() { Hz = 1750, Ratio = 1.48, Decay = 0.03, Noise = 0.5, Gain = 0.45 };
    public static TonalPercussion WoodBlock => new() { Hz = 980, Ratio = 2.74, Decay = 0.07, Noise = 0.1, Gain = 0.5 };
    public static TonalPercussion Cowbell => new() { Hz = 560, Ratio = 1.49, Decay = 0.22, Shape = Waveform.Square, Noise = 0.0, Gain = 0.22 };

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        int n = Audio.ToSamples(Decay * 1.3 + 0.005);
        double p1 = 0, p2 = 0;
        var bp = new Svf(Hz * 1.5, 1.2);
        for (int k = 0; k < n; k++)
        {
            double t = k * Audio.Dt;
            // Both oscillators are read before their phase advances, so they start at phase zero;
            // the third argument is the step in cycles per sample.
            double s1 = Wave.Sample(Shape, p1, Hz * Audio.Dt);
            double s2 = Wave.Sample(Shape, p2, Hz * Ratio * Audio.Dt);
            p1 = Wave.Advance(p1, Hz * Audio.Dt);
            p2 = Wave.Advance(p2, Hz * Ratio * Audio.Dt);
            double y = (s1 + 0.6 * s2) * Envelope.Decay(t, Decay);
            // Keeps 30% of the unfiltered tone beside the filtered one. Noise is added afterwards
            // and so bypasses the filter.
            y = bp.Process(y, FilterMode.BandPass) * 0.7 + y * 0.3;
            y += rng.Noise() * Noise * Math.Exp(-t / 0.004);
            float v = (float)(y * Math.Min(1, t / 0.0005) * hit.Velocity * Gain);
            target.Add(start + k, v, v);
        }
    }
}
