namespace OnsetBench.Synth;

/// <summary>Instruments drawn straight into a mono buffer at 44.1 kHz; each adds itself from a start time on.</summary>
public sealed class Voices(float[] buffer, Random random)
{
    public const int Rate = 44100;

    public float[] Buffer { get; } = buffer;

    private static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A plucked string: harmonics decaying faster the higher they are; cut dead at <paramref name="cut"/> seconds after the start when given.</summary>
    public void Pluck(double start, double frequency, double amplitude, double decay, double? cut = null)
    {
        int s0 = At(start);
        int length = At(cut ?? decay * 5);
        int harmonics = (int)Math.Min(12, 16000 / frequency);
        var phase = new double[harmonics];
        for (int k = 0; k < harmonics; k++) phase[k] = random.NextDouble() * 2 * Math.PI;
        for (int i = 0; i < length && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double attack = Math.Min(1, t / 0.001);
            double v = 0;
            for (int k = 1; k <= harmonics; k++)
                v += Math.Sin(2 * Math.PI * frequency * k * t + phase[k - 1]) / k * Math.Exp(-t * (1 + 0.4 * k) / decay);
            Buffer[s0 + i] += (float)(amplitude * 0.5 * attack * v);
        }
    }

    /// <summary>Amplitude a pluck's envelope has fallen to <paramref name="after"/> seconds in, relative to its start.</summary>
    public static double PluckLevel(double after, double decay) => Math.Exp(-after * 1.4 / decay);

    /// <summary>A click: a 1 ms burst of noise.</summary>
    public void Click(double start, double amplitude)
    {
        int s0 = At(start);
        for (int i = 0; i < 44 && s0 + i < Buffer.Length; i++)
            Buffer[s0 + i] += (float)(amplitude * (random.NextDouble() * 2 - 1) * (1 - i / 44.0));
    }

    /// <summary>
    /// A piano-like note: two slightly detuned strings of stretched partials, a fast then a slow decay, a felt knock;
    /// the damper stops it over 60 ms from <paramref name="damp"/> seconds (absolute) on.
    /// </summary>
    public void Piano(double start, double frequency, double velocity, double sustain, double damp = double.PositiveInfinity)
    {
        int s0 = At(start);
        int length = At(Math.Min(sustain * 4, 8));
        int partials = (int)Math.Min(14, 12000 / frequency);
        const double stretch = 0.0004;
        var f = new double[partials];
        var phase = new double[partials];
        for (int k = 0; k < partials; k++)
        {
            f[k] = frequency * (k + 1) * Math.Sqrt(1 + stretch * (k + 1) * (k + 1));
            phase[k] = random.NextDouble() * 2 * Math.PI;
        }
        double detune = Math.Pow(2, 1.2 / 1200);
        double brightness = 0.6 + 0.8 * velocity;
        for (int i = 0; i < length && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double attack = Math.Min(1, t / 0.002);
            double damper = Math.Clamp(1 - (start + t - damp) / 0.06, 0, 1);
            if (damper == 0) break;
            double v = 0;
            for (int k = 0; k < partials; k++)
            {
                double a = Math.Pow(k + 1, -1.6 / brightness);
                double env = 0.6 * Math.Exp(-t * (3 + k) / 1.0) + 0.4 * Math.Exp(-t * (1 + 0.25 * k) / sustain);
                double w = 2 * Math.PI * f[k] * t + phase[k];
                v += a * env * (Math.Sin(w) + Math.Sin(w * detune)) * 0.5;
            }
            Buffer[s0 + i] += (float)(velocity * 0.3 * attack * damper * v);
        }
        // The hammer's knock: 4 ms of noise.
        for (int i = 0; i < 176 && s0 + i < Buffer.Length; i++)
            Buffer[s0 + i] += (float)(velocity * 0.02 * (random.NextDouble() * 2 - 1) * (1 - i / 176.0));
    }

    /// <summary>
    /// A legato phrase on one continuous tone: each note changes the pitch at once, without a new attack; a late
    /// vibrato on long notes. <paramref name="notes"/> are (start, frequency); the phrase ends at <paramref name="end"/>.
    /// </summary>
    public void Legato(IReadOnlyList<(double Start, double Frequency)> notes, double end, double amplitude)
    {
        int s0 = At(notes[0].Start), s1 = Math.Min(Buffer.Length, At(end));
        double phase = 0;
        int note = 0;
        for (int i = s0; i < s1; i++)
        {
            double t = (double)i / Rate;
            while (note + 1 < notes.Count && t >= notes[note + 1].Start) note++;
            double since = t - notes[note].Start;
            double vibrato = since > 0.15 ? 0.2 * Math.Min(1, (since - 0.15) / 0.2) : 0;
            double freq = notes[note].Frequency * Math.Pow(2, vibrato / 12 * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += 2 * Math.PI * freq / Rate;
            double v = 0;
            for (int k = 1; k <= 7; k++) v += Math.Sin(k * phase) / (k * k * 0.6 + 0.4);
            double fade = Math.Min(1, Math.Min((t - notes[0].Start) / 0.03, (end - t) / 0.04));
            Buffer[i] += (float)(amplitude * 0.4 * fade * v);
        }
    }

    public void Kick(double start, double amplitude)
    {
        int s0 = At(start);
        double phase = 0;
        for (int i = 0; i < At(0.35) && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            phase += 2 * Math.PI * (48 + 110 * Math.Exp(-t / 0.03)) / Rate;
            Buffer[s0 + i] += (float)(amplitude * Math.Sin(phase) * Math.Exp(-t / 0.12) * Math.Min(1, t / 0.0005));
        }
    }

    public void Snare(double start, double amplitude)
    {
        int s0 = At(start);
        double low = 0;
        for (int i = 0; i < At(0.25) && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double noise = random.NextDouble() * 2 - 1;
            low += 0.3 * (noise - low);
            double body = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.05);
            Buffer[s0 + i] += (float)(amplitude * (0.6 * (noise - low) * Math.Exp(-t / 0.07) + 0.5 * body));
        }
    }

    public void Hat(double start, double amplitude)
    {
        int s0 = At(start);
        double last = 0;
        for (int i = 0; i < At(0.08) && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double noise = random.NextDouble() * 2 - 1;
            double high = noise - last;
            last = noise;
            Buffer[s0 + i] += (float)(amplitude * 0.5 * high * Math.Exp(-t / 0.02));
        }
    }

    /// <summary>A bass note: a soft saw, 8 ms attack, held for <paramref name="length"/> seconds.</summary>
    public void Bass(double start, double frequency, double amplitude, double length)
    {
        int s0 = At(start);
        for (int i = 0; i < At(length) && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int k = 1; k <= 5; k++) v += Math.Sin(2 * Math.PI * frequency * k * t) / k;
            double env = Math.Min(1, t / 0.008) * Math.Min(1, (length - t) / 0.01) * (0.7 + 0.3 * Math.Exp(-t / 0.1));
            Buffer[s0 + i] += (float)(amplitude * 0.5 * v * env);
        }
    }

    /// <summary>A chord stab: saw tones, short.</summary>
    public void Stab(double start, IReadOnlyList<double> frequencies, double amplitude)
    {
        int s0 = At(start);
        for (int i = 0; i < At(0.22) && s0 + i < Buffer.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            foreach (double f in frequencies)
                for (int k = 1; k <= 8; k++) v += Math.Sin(2 * Math.PI * f * k * t + k) / k;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.08);
            Buffer[s0 + i] += (float)(amplitude * 0.25 * v * env / frequencies.Count);
        }
    }

    /// <summary>A noise floor, as every recording has.</summary>
    public void Floor(double amplitude)
    {
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] += (float)(amplitude * (random.NextDouble() * 2 - 1));
    }

    /// <summary>Equal-tempered frequency of a MIDI note number.</summary>
    public static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
