namespace SongForge.Synth;

/// <summary>A stereo block of float samples at <see cref="Audio.SampleRate"/>.</summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int length)
    {
        Length = length;
        L = new float[length];
        R = new float[length];
    }

    public int Length { get; }
    public float[] L { get; }
    public float[] R { get; }

    public double Seconds => (double)Length / Audio.SampleRate;

    public void Add(int i, float left, float right)
    {
        if ((uint)i >= (uint)Length) return;
        L[i] += left;
        R[i] += right;
    }

    public void Clear()
    {
        Array.Clear(L);
        Array.Clear(R);
    }

    /// <summary>Adds <paramref name="source"/> scaled by the two gains (and an optional per-sample gain curve).</summary>
    public void Mix(StereoBuffer source, float gainL, float gainR, float[]? curve = null)
    {
        int n = Math.Min(Length, source.Length);
        for (int i = 0; i < n; i++)
        {
            float g = curve is null ? 1f : curve[i];
            L[i] += source.L[i] * gainL * g;
            R[i] += source.R[i] * gainR * g;
        }
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Length; i++)
        {
            L[i] *= gain;
            R[i] *= gain;
        }
    }

    public float Peak()
    {
        float p = 0;
        for (int i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }

    public double Rms()
    {
        double sum = 0;
        for (int i = 0; i < Length; i++) sum += L[i] * (double)L[i] + R[i] * (double)R[i];
        return Math.Sqrt(sum / Math.Max(1, 2 * Length));
    }

    /// <summary>Folds everything past <paramref name="loopLength"/> back onto the start, so tails ring into the next pass of a loop.</summary>
    public StereoBuffer WrapInto(int loopLength)
    {
        var result = new StereoBuffer(loopLength);
        for (int i = 0; i < Length; i++)
        {
            int j = i % loopLength;
            result.L[j] += L[i];
            result.R[j] += R[i];
        }
        return result;
    }

    /// <summary>A copy without the first <paramref name="count"/> samples.</summary>
    public StereoBuffer DropStart(int count)
    {
        var result = new StereoBuffer(Math.Max(0, Length - count));
        Array.Copy(L, count, result.L, 0, result.Length);
        Array.Copy(R, count, result.R, 0, result.Length);
        return result;
    }

    /// <summary>A copy rotated left by <paramref name="count"/> samples (for loops).</summary>
    public StereoBuffer Rotate(int count)
    {
        var result = new StereoBuffer(Length);
        for (int i = 0; i < Length; i++)
        {
            int j = ((i + count) % Length + Length) % Length;
            result.L[i] = L[j];
            result.R[i] = R[j];
        }
        return result;
    }
}
