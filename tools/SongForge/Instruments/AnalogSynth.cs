/*
 * Renders one note at a time by mixing detuned oscillator voices, a sub oscillator and noise, then
 * passing the sum through a filter, optional saturation and the volume envelope. The init
 * properties form the patch and Render does not change them; phases, filters and envelopes are
 * created anew for each hit, so notes share no state except the random generator and the target
 * buffer.
 */
using SongForge.Synth;

namespace SongForge.Instruments;

/// <summary>
/// Subtractive voice: up to two oscillators with unison detune and stereo spread, a sub octave,
/// noise, a resonant filter with its own envelope, vibrato and glide. With different settings it
/// is the saw bass, the super-saw pad, the pluck, the arp and most leads.
/// </summary>
public sealed class AnalogSynth : IInstrument
{
    public Waveform Osc1 { get; init; } = Waveform.Saw;
    public Waveform Osc2 { get; init; } = Waveform.Saw;
    /// <summary>
    /// At 0, the default, the second oscillator is skipped altogether.
    /// </summary>
    public double Osc2Level { get; init; }
    public double Osc2Semitones { get; init; }
    public double PulseWidth { get; init; } = 0.5;
    public int Unison { get; init; } = 1;
    public double DetuneCents { get; init; }
    public double Spread { get; init; }
    public double SubLevel { get; init; }
    public double NoiseLevel { get; init; }

    public FilterMode Filter { get; init; } = FilterMode.LowPass;
    public double Cutoff { get; init; } = 2500;
    public double Resonance { get; init; } = 0.7;
    public double KeyTrack { get; init; } = 0.4;
    public double FilterEnvOctaves { get; init; }
    public double FilterAttack { get; init; } = 0.002;
    public double FilterDecay { get; init; } = 0.25;
    public double FilterSustain { get; init; }

    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.3;
    public double Sustain { get; init; } = 0.8;
    public double Release { get; init; } = 0.15;

    public double VibratoRate { get; init; } = 5.5;
    public double VibratoCents { get; init; }
    public double VibratoDelay { get; init; } = 0.25;
    public double PitchDropSemitones { get; init; }
    /// <summary>
    /// Seconds a slide takes to reach the new pitch; it matters only for hits that slide.
    /// </summary>
    public double Glide { get; init; } = 0.07;
    public double Drive { get; init; }
    public double Gain { get; init; } = 0.25;

    /// <summary>
    /// Works sample by sample in a fixed order: pitch, oscillators, sub and noise, filter, drive,
    /// gain. Random numbers are drawn from the generator passed in, so adding or removing a draw
    /// changes the values that later draws receive.
    /// </summary>
    public void Render(in Hit hit, StereoBuffer target, Rng rng)
    {
        int start = Audio.ToSamples(hit.Time);
        var amp = new Envelope(Attack, Decay, Sustain, Release, hit.Length);
        var fenv = new Envelope(FilterAttack, FilterDecay, FilterSustain, Release, hit.Length);
        int voices = Math.Max(1, Unison);
        var ph1 = new double[voices];
        var ph2 = new double[voices];
        var detune = new double[voices];
        var panL = new float[voices];
        var panR = new float[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly over -1..1, so three voices get -1, 0 and 1. A single
            // voice is set to 0 directly, since the formula would divide zero by zero.
            double x = voices == 1 ? 0 : (double)v / (voices - 1) * 2 - 1;
            // DetuneCents is the full width between the outermost voices: 20 puts them 10 cents
            // below and 10 above the note.
            detune[v] = Math.Pow(2, x * DetuneCents / 2 / 1200);
            (panL[v], panR[v]) = Audio.Pan(x * Spread * (v % 2 == 0 ? 1 : -1));
            // Random phases keep unison voices from starting aligned and adding up to one loud
            // peak. A single voice starts at phase 0, so its attack does not vary from note to
            // note.
            ph1[v] = voices == 1 ? 0 : rng.NextDouble();
            ph2[v] = rng.NextDouble();
        }
        double subPhase = 0;
        // Left and right need a filter each, because Process is fed one continuous signal per
        // channel.
        var fl = new Svf(Cutoff, Resonance);
        var fr = new Svf(Cutoff, Resonance);
        // Detuned voices add up by power rather than amplitude, so the square root keeps the
        // loudness about even: four voices are scaled by 0.5.
        double voiceNorm = 1 / Math.Sqrt(voices);
        // Makes an input of 1 come out of the saturation as 1 again, so more Drive changes the
        // shape without raising full scale.
        double driveNorm = Drive > 0 ? 1 / Math.Tanh(Drive) : 1;
        // Upper limit in case the envelope is not done earlier. A 0.5 s note with a release of
        // 0.15 s gets at most 0.5 + 0.45 + 0.05 = 1.0 s.
        int maxSamples = Audio.ToSamples(hit.Length + Release * 3 + 0.05);
        float fe = 0;
        for (int k = 0; k < maxSamples && !amp.Done; k++)
        {
            double t = k * Audio.Dt;
            double pitch = hit.Pitch;
            // Moves in a straight line in semitones: from 60 to 64 with a Glide of 0.07, the pitch
            // is 62 after 0.035 s. The time test also keeps a Glide of 0 from dividing by zero.
            if (hit.Slides && t < Glide) pitch = hit.SlideFrom + (hit.Pitch - hit.SlideFrom) * (t / Glide);
            // A positive value starts the note that many semitones too high; about 37 percent of
            // the offset is left after 12 ms.
            if (PitchDropSemitones != 0) pitch += PitchDropSemitones * Math.Exp(-t / 0.012);
            if (VibratoCents > 0 && t > VibratoDelay)
            {
                // Vibrato fades in over 0.3 s once the delay has passed; dividing by 100 turns
                // cents into semitones.
                double depth = Math.Min(1, (t - VibratoDelay) / 0.3) * VibratoCents / 100;
                pitch += depth * Math.Sin(2 * Math.PI * VibratoRate * t);
            }
            double f = Audio.MidiToHz(pitch);
            double step = f * Audio.Dt;
            double step2 = step * Math.Pow(2, Osc2Semitones / 12);
            double l = 0, r = 0;
            for (int v = 0; v < voices; v++)
            {
                double s1 = step * detune[v];
                double y = Wave.Sample(Osc1, ph1[v], s1, PulseWidth);
                ph1[v] = Wave.Advance(ph1[v], s1);
                if (Osc2Level > 0)
                {
                    // Mirrors the detuning, so a voice that is sharp in the first oscillator is
                    // flat in the second: 1.006 becomes 0.994.
                    double s2 = step2 * (2 - detune[v]);
                    y += Osc2Level * Wave.Sample(Osc2, ph2[v], s2, PulseWidth);
                    ph2[v] = Wave.Advance(ph2[v], s2);
                }
                l += y * panL[v];
                r += y * panR[v];
            }
            l *= voiceNorm;
            r *= voiceNorm;
            if (SubLevel > 0)
            {
                // Added after the voice scaling and equally to both sides, so the sub stays
                // centred and its level does not depend on Unison. Half the step puts it an octave
                // below the note.
                double sub = Math.Sin(2 * Math.PI * subPhase) * SubLevel;
                subPhase = Wave.Advance(subPhase, step / 2);
                l += sub;
                r += sub;
            }
            if (NoiseLevel > 0)
            {
                double nz = rng.Noise() * NoiseLevel;
                l += nz;
                r += nz;
            }
            float a = amp.Next();
            // Must advance on each sample although the cutoff uses it on every eighth, or the
            // filter envelope would run eight times too slowly.
            fe = fenv.Next();
            // Updating the filters every eighth sample saves work. Sample 0 is included, so the
            // cutoff is in place before the first Process call.
            if ((k & 7) == 0)
            {
                // Key tracking is measured from middle C: one octave higher with KeyTrack 0.4
                // multiplies the cutoff by about 1.32, so 2500 becomes roughly 3300. The envelope
                // then shifts it in octaves, so 2 octaves at full envelope means four times.
                double cut = Cutoff * Math.Pow(f / 261.63, KeyTrack) * Math.Pow(2, FilterEnvOctaves * fe);
                fl.Set(cut, Resonance);
                fr.Set(cut, Resonance);
            }
            l = fl.Process(l, Filter);
            r = fr.Process(r, Filter);
            if (Drive > 0)
            {
                l = Math.Tanh(l * Drive) * driveNorm;
                r = Math.Tanh(r * Drive) * driveNorm;
            }
            float g = a * hit.Velocity * (float)Gain;
            target.Add(start + k, (float)l * g, (float)r * g);
        }
    }
}
