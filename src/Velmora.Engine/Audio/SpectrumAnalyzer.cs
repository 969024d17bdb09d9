using System.Numerics;
using FftSharp;

namespace Velmora.Engine;

/// <summary>
/// Magnitude spectrum of a clip's mono samples around a play position. For N output bins it windows 2N samples
/// centred on the position, so bin k covers k × rate / 2N Hz. Values are single-sided amplitudes: a sine of
/// amplitude A shows about A in its bin, so loud music stays roughly within 0..1. Main thread only (shared buffers).
/// </summary>
internal static class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    private sealed class State
    {
        public float[] Block = new float[1024];
        public Complex[] Fft = new Complex[1024];
        public readonly double[]?[] Windows = new double[3][];
        public readonly double[] WindowSums = new double[3];
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref float[] sBlock => ref sState.Value.Block;
    private static ref Complex[] sFft => ref sState.Value.Fft;
    // One window of each kind, made for the last size asked; a run asking for another size makes it again.
    private static double[]?[] sWindows => sState.Value.Windows;
    private static double[] sWindowSums => sState.Value.WindowSums;

    public static bool IsValidSize(int bins) => bins >= MinBins && bins <= MaxBins && (bins & (bins - 1)) == 0;

    /// <summary>Fills <paramref name="output"/>; false (output untouched) while the samples needed are not decoded yet.</summary>
    public static bool Compute(ClipPcm pcm, double seconds, float gain, FftWindow window, float[] output)
    {
        int bins = output.Length;
        int size = bins * 2;
        if (sBlock.Length < size)
        {
            sBlock = new float[size];
            sFft = new Complex[size];
        }

        long centre = (long)Math.Round(seconds * pcm.SampleRate);
        var block = sBlock.AsSpan(0, size);
        if (!pcm.TryRead(centre - bins, block)) return false;

        var coefficients = Coefficients(window, size, out double sum);
        var fft = sFft.AsSpan(0, size);
        for (int i = 0; i < size; i++) fft[i] = new Complex(block[i] * coefficients[i], 0);
        FFT.Forward(fft);

        double scale = 2.0 * gain / sum;
        for (int k = 0; k < bins; k++) output[k] = (float)(fft[k].Magnitude * scale);
        return true;
    }

    private static double[] Coefficients(FftWindow window, int size, out double sum)
    {
        int slot = (int)window;
        var cached = sWindows[slot];
        if (cached == null || cached.Length != size)
        {
            Window maker = window switch
            {
                FftWindow.Blackman => new FftSharp.Windows.Blackman(),
                FftWindow.Hanning => new FftSharp.Windows.Hanning(),
                _ => new FftSharp.Windows.Rectangular(),
            };
            cached = maker.Create(size);
            double total = 0;
            for (int i = 0; i < cached.Length; i++) total += cached[i];
            sWindows[slot] = cached;
            sWindowSums[slot] = total;
        }
        sum = sWindowSums[slot];
        return cached;
    }
}
