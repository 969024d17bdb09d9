/*
 * Renders a note by frequency modulation: each side's sine carrier has its phase pushed by a
 * modulator running at Ratio times the pitch, plus a second modulator shared by both sides. Render
 * sets up the envelope and zeroed phases, then goes sample by sample through pitch, modulation
 * depth, waveform, phase advance and gain. Phases are counted in cycles and live only inside
 * Render, so hits share no state here. Results are added to the target, which lets notes overlap.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>
/// Two-operator FM voice with a second, fast-decaying modulator for attack colour. Gives the
/// electric piano, bells, glockenspiel, mallets and the rounder basses.
/// </summary>
public sealed class FmSynth : IInstrument
{
    public double Ratio { get; init; } = 1;
    public double Index { get; init; } = 2;
    public double IndexEnd { get; init; } = 0.3;
    public double IndexDecay { get; init; } = 0.6;
    public double Ratio2 { get; init; }
    public double Index2 { get; init; }
    public double Index2Decay { get; init; } = 0.05;
    public double Attack { get; init; } = 0.002;
    public double Decay { get; init; } = 1.2;
    public double Sustain { get; init; }
    public double Release { get; init; } = 0.3;
    public double TremoloRate { get; init; }
    public double TremoloDepth { get; init; }
    public double DetuneCents { get; init; } = 3;
    public double SubLevel { get; init; }
    public double Glide { get; init; } = 0.06;
    public double Gain { get; init; } = 0.3;

    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        var amp = new Envelope(Attack, Decay, Sustain, Release, hit.Length);
        // Caps the loop at the note plus three release times and 50 ms, even if the envelope does
        // not report Done by then.
        int maxSamples = Audio.ToSamples(hit.Length + Release * 3 + 0.05);
        double cl = 0, cr = 0, ml = 0, mr = 0, m2 = 0, sub = 0;
        // Half the detune goes to each side, an octave being 1200 cents: 3 cents puts the sides
        // 1.5 above and 1.5 below the pitch.
        double up = Math.Pow(2, DetuneCents / 2400), down = 1 / up;
        double tremPhase = rng.NextDouble();
        for (int k = 0; k < maxSamples && !amp.Done; k++)
        {
            double t = k * Audio.Dt;
            // The glide is linear in semitones, not hertz. Testing t < Glide first also keeps a
            // zero Glide from dividing by zero.
            double pitch = hit.Slides && t < Glide ? hit.SlideFrom + (hit.Pitch - hit.SlideFrom) * t / Glide : hit.Pitch;
            double f = Audio.MidiToHz(pitch);
            double index = IndexEnd + (Index - IndexEnd) * Envelope.Decay(t, IndexDecay);
            double extra = Index2 > 0 ? Index2 * Envelope.Decay(t, Index2Decay) * Math.Sin(2 * Math.PI * m2) : 0;
            double l = Math.Sin(2 * Math.PI * cl + index * Math.Sin(2 * Math.PI * ml) + extra);
            double r = Math.Sin(2 * Math.PI * cr + index * Math.Sin(2 * Math.PI * mr) + extra);
            cl = Wave.Advance(cl, f * up * Audio.Dt);
            cr = Wave.Advance(cr, f * down * Audio.Dt);
            ml = Wave.Advance(ml, f * Ratio * up * Audio.Dt);
            mr = Wave.Advance(mr, f * Ratio * down * Audio.Dt);
            m2 = Wave.Advance(m2, f * Ratio2 * Audio.Dt);
            if (SubLevel > 0)
            {
                double s = Math.Sin(2 * Math.PI * sub) * SubLevel;
                sub = Wave.Advance(sub, f / 2 * Audio.Dt);
                l += s;
                r += s;
            }
            double trem = 1.0, pan = 0;
            if (TremoloDepth > 0)
            {
                double w = Math.Sin(2 * Math.PI * (tremPhase + TremoloRate * t));
                // Ranges from 1 - TremoloDepth to 1, so this factor only lowers the level.
                trem = 1 - TremoloDepth * 0.5 * (1 + w);
                pan = w * TremoloDepth;
            }
            float g = (float)(amp.Next() * hit.Velocity * Gain * trem);
            target.Add(start + k, (float)(l * (1 - pan)) * g, (float)(r * (1 + pan)) * g);
        }
    }
}
