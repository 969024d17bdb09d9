namespace SongForge.Synth;

/// <summary>
/// The master bus: DC removal, loudness normalisation, gentle saturation and a look-ahead
/// limiter with a smooth gain curve, so the result is loud enough next to other music but never
/// clips the 16-bit output.
/// </summary>
public static class Mastering
{
    public const double Ceiling = 0.75; // about -2.5 dBFS: 128 kbit/s MP3 overshoots the source's peaks by up to 2 dB

    public static void Process(StereoBuffer mix, double targetRmsDb = -13.5)
    {
        var dcL = new OnePole(22);
        var dcR = new OnePole(22);
        for (int i = 0; i < mix.Length; i++)
        {
            mix.L[i] = (float)dcL.HighPass(mix.L[i]);
            mix.R[i] = (float)dcR.HighPass(mix.R[i]);
        }

        double loud = LoudPartRms(mix);
        if (loud > 1e-9) mix.Scale((float)(Audio.DbToGain(targetRmsDb) / loud));

        const double drive = 0.9;
        double norm = 1 / Math.Tanh(drive);
        for (int i = 0; i < mix.Length; i++)
        {
            mix.L[i] = (float)(Math.Tanh(mix.L[i] * drive) * norm);
            mix.R[i] = (float)(Math.Tanh(mix.R[i] * drive) * norm);
        }

        Limit(mix, Ceiling);
    }

    /// <summary>RMS of the loud passages: the 90th percentile of 400 ms blocks, so quiet intros do not skew it.</summary>
    public static double LoudPartRms(StereoBuffer b)
    {
        int block = Audio.ToSamples(0.4);
        var levels = new List<double>();
        for (int s = 0; s + block <= b.Length; s += block)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++) sum += b.L[i] * (double)b.L[i] + b.R[i] * (double)b.R[i];
            levels.Add(Math.Sqrt(sum / (2 * block)));
        }
        if (levels.Count == 0) return b.Rms();
        levels.Sort();
        return levels[(int)(levels.Count * 0.9)];
    }

    /// <summary>Look-ahead limiter: gain falls smoothly over the look-ahead window before a peak and recovers slowly after it.</summary>
    public static void Limit(StereoBuffer b, double ceiling, double lookAhead = 0.004, double release = 0.12)
    {
        int n = b.Length;
        int la = Math.Max(1, Audio.ToSamples(lookAhead));
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float peak = Math.Max(Math.Abs(b.L[i]), Math.Abs(b.R[i]));
            need[i] = peak > ceiling ? (float)(ceiling / peak) : 1f;
        }

        // Minimum of the required gain over the window [i, i + la] (monotonic queue).
        var windowMin = new float[n];
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[queue[tail - 1]] >= need[i]) tail--;
            queue[tail++] = i;
            while (queue[head] > i + la) head++;
            windowMin[i] = need[queue[head]];
        }

        // Box-average over the previous la samples: still below the need at each peak, but without steps.
        double coef = Math.Exp(-1.0 / (release * Audio.SampleRate));
        double acc = 0;
        double gain = 1;
        for (int i = 0; i < n; i++)
        {
            acc += windowMin[i];
            if (i >= la) acc -= windowMin[i - la];
            double smooth = acc / Math.Min(i + 1, la);
            double released = 1 - (1 - gain) * coef;
            gain = Math.Min(smooth, released);
            b.L[i] = (float)Math.Clamp(b.L[i] * gain, -ceiling, ceiling);
            b.R[i] = (float)Math.Clamp(b.R[i] * gain, -ceiling, ceiling);
        }
    }
}
