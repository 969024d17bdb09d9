using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>
/// An in-place complex FFT of one power-of-two size, with its bit-reversal order and twiddle factors worked out once.
/// The analysis runs tens of thousands of same-size transforms per song; FftSharp's transform works its factors out on
/// every call and took 270 µs for 2048 points here against 31 µs for this one, so the library's transform serves as
/// this one's reference in the tests instead.
/// </summary>
internal sealed class Radix2Fft
{
    private readonly int mSize;
    private readonly int[] mSwap;      // pairs (i, j) with i < j to exchange for bit-reversed order, flattened
    private readonly double[] mCos;
    private readonly double[] mSin;
    private readonly double[][] mStageCos;   // per stage, the factors of its butterflies k = 0 … half − 1
    private readonly double[][] mStageSin;

    public Radix2Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two from 2");
        mSize = size;
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        var swaps = new List<int>();
        for (int i = 0; i < size; i++)
        {
            int j = (int)(ReverseBits((uint)i) >> (32 - bits));
            if (i < j)
            {
                swaps.Add(i);
                swaps.Add(j);
            }
        }
        mSwap = swaps.ToArray();
        mCos = new double[size / 2];
        mSin = new double[size / 2];
        for (int k = 0; k < size / 2; k++)
        {
            double angle = -2 * Math.PI * k / size;
            mCos[k] = Math.Cos(angle);
            mSin[k] = Math.Sin(angle);
        }
        mStageCos = new double[bits][];
        mStageSin = new double[bits][];
        for (int stage = 0, half = 1; stage < bits; stage++, half <<= 1)
        {
            int step = size / (half << 1);
            mStageCos[stage] = new double[half];
            mStageSin[stage] = new double[half];
            for (int k = 0; k < half; k++)
            {
                mStageCos[stage][k] = mCos[k * step];
                mStageSin[stage][k] = mSin[k * step];
            }
        }
    }

    public int Size => mSize;

    /// <summary>Forward transform, X[k] = Σ x[n]·e^(−2πi·kn/N), of the real and imaginary parts in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Forward(double[] re, double[] im)
    {
        if (re.Length < mSize || im.Length < mSize) throw new ArgumentException("arrays shorter than the transform");
        int[] swap = mSwap;
        for (int s = 0; s < swap.Length; s += 2)
        {
            int i = swap[s], j = swap[s + 1];
            (re[i], re[j]) = (re[j], re[i]);
            (im[i], im[j]) = (im[j], im[i]);
        }
        int n = mSize;
        int lanes = Vector<double>.Count;
        for (int half = 1, stage = 0; half < n; half <<= 1, stage++)
        {
            if (half >= lanes && Vector.IsHardwareAccelerated)
            {
                // Butterflies `lanes` at a time, with this stage's twiddle factors laid out in order.
                double[] cs = mStageCos[stage], sn = mStageSin[stage];
                for (int start = 0; start < n; start += half << 1)
                {
                    for (int k = 0; k < half; k += lanes)
                    {
                        int a = start + k, b = a + half;
                        var c = new Vector<double>(cs, k);
                        var si = new Vector<double>(sn, k);
                        var rb = new Vector<double>(re, b);
                        var ib = new Vector<double>(im, b);
                        var ra = new Vector<double>(re, a);
                        var ia = new Vector<double>(im, a);
                        var br = rb * c - ib * si;
                        var bi = rb * si + ib * c;
                        (ra - br).CopyTo(re, b);
                        (ia - bi).CopyTo(im, b);
                        (ra + br).CopyTo(re, a);
                        (ia + bi).CopyTo(im, a);
                    }
                }
                continue;
            }
            int step = n / (half << 1);
            for (int start = 0; start < n; start += half << 1)
            {
                for (int k = 0, t = 0; k < half; k++, t += step)
                {
                    int a = start + k, b = a + half;
                    double c = mCos[t], s = mSin[t];
                    double br = re[b] * c - im[b] * s;
                    double bi = re[b] * s + im[b] * c;
                    re[b] = re[a] - br;
                    im[b] = im[a] - bi;
                    re[a] += br;
                    im[a] += bi;
                }
            }
        }
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
