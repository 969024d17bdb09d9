/*
 * Renders a mono sine whose pitch combines an optional glide with an optional fast drop, then
 * saturates it and applies the envelope. Saturation comes before the envelope, so the tone keeps
 * the same colour while the note fades.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>
/// Sine sub bass; with a long decay, a punchy pitch drop and saturation it becomes the 808 of
/// trap, gliding between notes when the hit slides.
/// </summary>
public sealed class SubBass : IInstrument
{
    public double Decay { get; init; } = 3;
    public double Sustain { get; init; } = 0.9;
    public double Attack { get; init; } = 0.004;
    public double Release { get; init; } = 0.08;
    public double PunchSemitones { get; init; }
    public double Glide { get; init; } = 0.09;
    public double Drive { get; init; } = 1.2;
    public double Gain { get; init; } = 0.5;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        var amp = new Envelope(Attack, Decay, Sustain, Release, hit.Length);
        int maxSamples = Audio.ToSamples(hit.Length + Release * 3 + 0.02);
        double phase = 0;
        // Brings the saturated peak back to 1, so Drive alters the shape and not the peak level;
        // it must not be zero.
        double norm = 1 / Math.Tanh(Drive);
        for (int k = 0; k < maxSamples && !amp.Done; k++)
        {
            double t = k * Audio.Dt;
            double pitch = hit.Slides && t < Glide ? hit.SlideFrom + (hit.Pitch - hit.SlideFrom) * t / Glide : hit.Pitch;
            // Added in semitones: a value of 12 starts an octave high and is down to about 4.4
            // after 15 ms.
            pitch += PunchSemitones * Math.Exp(-t / 0.015);
            phase = Wave.Advance(phase, Audio.MidiToHz(pitch) * Audio.Dt);
            double y = Math.Tanh(Drive * Math.Sin(2 * Math.PI * phase)) * norm;
            float v = (float)(y * amp.Next() * hit.Velocity * Gain);
            target.Add(start + k, v, v);
        }
    }
}
