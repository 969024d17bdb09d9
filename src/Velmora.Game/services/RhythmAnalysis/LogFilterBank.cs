using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>
/// Triangular filters on a logarithmic frequency scale over the bins of a magnitude spectrum. Band centres lie a fixed
/// fraction of an octave apart; where that is finer than the bins, bands that would share a centre bin are merged.
/// Each filter's weights add up to 1, so a band is the weighted mean of its bins.
/// </summary>
internal sealed class LogFilterBank
{
    private readonly int[] mStarts;
    private readonly float[][] mWeights;

    public LogFilterBank(int fftSize, int sampleRate, int bandsPerOctave, float minFrequency, float maxFrequency)
    {
        int bins = fftSize / 2 + 1;
        double binHz = (double)sampleRate / fftSize;
        double top = Math.Min(maxFrequency, sampleRate * 0.5 * 0.95);
        var centres = new List<int>();
        for (int k = 0; ; k++)
        {
            double f = minFrequency * Math.Pow(2, (double)k / bandsPerOctave);
            if (f > top) break;
            int bin = (int)Math.Round(f / binHz);
            if (bin < 1 || bin >= bins - 1) continue;
            if (centres.Count == 0 || centres[^1] != bin) centres.Add(bin);
        }
        if (centres.Count < 3) throw new ArgumentException($"a {fftSize}-point spectrum at {sampleRate} Hz gives too few bands");

        int count = centres.Count - 2;
        mStarts = new int[count];
        mWeights = new float[count][];
        for (int j = 0; j < count; j++)
        {
            int start = centres[j], centre = centres[j + 1], stop = centres[j + 2];
            // The edge bins have weight 0 in a triangle, so only the bins strictly between them are kept.
            var weights = new float[stop - start - 1];
            double sum = 0;
            for (int b = start + 1; b < stop; b++)
            {
                double w = b <= centre ? (double)(b - start) / (centre - start) : (double)(stop - b) / (stop - centre);
                weights[b - start - 1] = (float)w;
                sum += w;
            }
            for (int i = 0; i < weights.Length; i++) weights[i] = (float)(weights[i] / sum);
            mStarts[j] = start + 1;
            mWeights[j] = weights;
        }
    }

    /// <summary>Number of bands.</summary>
    public int Bands => mStarts.Length;

    /// <summary>Fills <paramref name="bands"/> (length <see cref="Bands"/>) from the magnitudes of one frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(ReadOnlySpan<float> magnitudes, Span<float> bands)
    {
        for (int j = 0; j < mStarts.Length; j++)
        {
            var weights = mWeights[j];
            var bins = magnitudes.Slice(mStarts[j], weights.Length);
            float sum = 0;
            for (int i = 0; i < weights.Length; i++) sum += weights[i] * bins[i];
            bands[j] = sum;
        }
    }
}
