using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>
/// The streaming front end of the analysis: mono samples go in, in order and in pieces of any size. It gathers a block
/// of frames' worth of samples, works out their band spectra on several cores at once, then the detection function
/// in order; memory stays one block however long the audio is. Frame n is centred on sample n × hop, the audio being
/// preceded by silence, so a sound at the very start is found. The result does not depend on how the samples were cut
/// into pieces nor on the number of cores: frames are always transformed in the same pairs.
/// </summary>
public sealed class OnsetDetector
{
    // Frames per block (even, so the pairs of frames sharing one transform never straddle two blocks).
    private const int BlockFrames = 1024;
    // Below this frame power (about −120 dB of full scale) a frame counts as silence in the level track.
    private const float LevelFloor = 1e-12f;

    private readonly int mWindow;
    private readonly int mHop;
    private readonly int mSampleRate;
    private readonly float[] mCoefficients;
    private readonly LogFilterBank mBank;
    private readonly Radix2Fft mFft;
    private readonly float mCompression;
    private readonly int mMaxRadius;
    private readonly int mBandCount;
    private readonly int mParallelism;

    // Samples from the window start of frame mFrame on.
    private readonly float[] mBuffer;
    private int mFill;
    private long mPushed;

    private readonly float[] mSpectra;      // BlockFrames × bands, compressed
    private readonly float[] mWide;         // the same, each band the maximum of its neighbourhood
    private readonly float[] mPower;        // BlockFrames, linear power of each frame
    private readonly float[][] mHistory;    // the last `lag` widened spectra
    private readonly float[] mHeld;         // each band's recent peak, falling by mFall a frame
    private readonly float mFall;
    private int mFrame;

    private float[] mFunction = new float[4096];
    private float[] mLevels = new float[4096];

    public OnsetDetector(OnsetSettings settings, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (sampleRate < 4000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        mSampleRate = sampleRate;
        mWindow = WindowFor(settings.WindowSize, sampleRate);
        mHop = Math.Max(1, (int)Math.Round(settings.HopSeconds * sampleRate));
        double[] hann = new FftSharp.Windows.Hanning().Create(mWindow);
        double sum = 0;
        foreach (double c in hann) sum += c;
        // Single-sided amplitude (a full-scale sine shows about 1 in its bin); the halving undoes the pair's sum.
        double scale = 0.5 * 2.0 / sum;
        mCoefficients = new float[mWindow];
        for (int i = 0; i < mWindow; i++) mCoefficients[i] = (float)(hann[i] * scale);
        mBank = new LogFilterBank(mWindow, sampleRate, settings.BandsPerOctave, settings.MinFrequency, settings.MaxFrequency);
        mFft = new Radix2Fft(mWindow);
        mCompression = settings.Compression;
        mMaxRadius = settings.MaxFilterBands / 2;
        mBandCount = mBank.Bands;
        mParallelism = Math.Max(1, Environment.ProcessorCount - 1);

        mBuffer = new float[mWindow + (BlockFrames - 1) * mHop];
        mFill = mWindow / 2;
        mSpectra = new float[BlockFrames * mBandCount];
        mWide = new float[BlockFrames * mBandCount];
        mPower = new float[BlockFrames];
        int lag = Math.Max(1, (int)Math.Round(settings.DiffSeconds / HopSeconds));
        mHistory = new float[lag][];
        for (int i = 0; i < lag; i++) mHistory[i] = new float[mBandCount];
        mHeld = new float[mBandCount];
        mFall = settings.Release > 0 ? (float)(settings.Release * HopSeconds) : float.PositiveInfinity;
    }

    /// <summary>Seconds between frames (the hop rounded to whole samples).</summary>
    public double HopSeconds => (double)mHop / mSampleRate;

    /// <summary>Samples fed so far.</summary>
    public long SamplesPushed => mPushed;

    /// <summary>Samples per frame at this sample rate: the set size scaled from 44.1 kHz to the nearest power of two.</summary>
    public static int WindowFor(int windowAt44k, int sampleRate)
    {
        double wanted = windowAt44k * (sampleRate / 44100.0);
        int size = 64;
        while (size * 1.5 < wanted) size *= 2;
        return size;
    }

    /// <summary>Feeds the next samples.</summary>
    public void Push(ReadOnlySpan<float> samples)
    {
        mPushed += samples.Length;
        while (samples.Length > 0)
        {
            int take = Math.Min(mBuffer.Length - mFill, samples.Length);
            samples[..take].CopyTo(mBuffer.AsSpan(mFill));
            mFill += take;
            samples = samples[take..];
            if (mFill == mBuffer.Length) RunBlock(BlockFrames);
        }
    }

    /// <summary>Ends the audio (the last frames see silence after it) and returns the detection function.</summary>
    public OnsetFunction Finish()
    {
        long pushed = mPushed;
        Span<float> silence = stackalloc float[256];
        for (int left = mWindow / 2; left > 0; left -= silence.Length) Push(silence[..Math.Min(left, silence.Length)]);
        if (mFill >= mWindow) RunBlock((mFill - mWindow) / mHop + 1);
        mPushed = pushed;
        return new OnsetFunction(mFunction, mFrame, HopSeconds, (double)pushed / mSampleRate) { Levels = mLevels, TailSeconds = 0.5 * mWindow / mSampleRate };
    }

    private void RunBlock(int frames)
    {
        int pairs = (frames + 1) / 2;
        if (pairs == 1 || mParallelism == 1)
        {
            var scratch = new Scratch(mWindow);
            for (int p = 0; p < pairs; p++) TransformPair(p, frames, scratch);
        }
        else
        {
            Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = mParallelism },
                () => new Scratch(mWindow),
                (p, _, scratch) =>
                {
                    TransformPair(p, frames, scratch);
                    return scratch;
                },
                _ => { });
        }
        for (int f = 0; f < frames; f++)
            AddFrame(mSpectra.AsSpan(f * mBandCount, mBandCount), mWide.AsSpan(f * mBandCount, mBandCount), mPower[f]);
        int used = frames * mHop;
        Array.Copy(mBuffer, used, mBuffer, 0, mFill - used);
        mFill -= used;
    }

    private sealed class Scratch(int window)
    {
        public readonly double[] Re = new double[window];
        public readonly double[] Im = new double[window];
        public readonly float[] Magnitudes = new float[window / 2 + 1];
    }

    // Frames 2p and 2p + 1 of the block share one complex transform: the first as the real part, the second as the
    // imaginary part (zero when the block ends on the first).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TransformPair(int pair, int frames, Scratch s)
    {
        int first = 2 * pair;
        bool second = first + 1 < frames;
        double[] re = s.Re, im = s.Im;
        var w = mCoefficients;
        int a0 = first * mHop;
        for (int i = 0; i < mWindow; i++) re[i] = mBuffer[a0 + i] * w[i];
        if (second)
        {
            int b0 = a0 + mHop;
            for (int i = 0; i < mWindow; i++) im[i] = mBuffer[b0 + i] * w[i];
        }
        else Array.Clear(im);
        mFft.Forward(re, im);
        int half = mWindow / 2, mask = mWindow - 1;
        float[] mags = s.Magnitudes;
        // X[k] = (Z[k] + conj Z[N−k]) / 2 and Y[k] = (Z[k] − conj Z[N−k]) / 2i, so
        // |X| = |(a + c, b − d)| / 2 and |Y| = |(b + d, c − a)| / 2 with Z[k] = a + bi, Z[N−k] = c + di.
        double power = 0;
        for (int k = 0; k <= half; k++)
        {
            int m = (mWindow - k) & mask;
            double a = re[k], b = im[k], c = re[m], d = im[m];
            double xr = a + c, xi = b - d, p = xr * xr + xi * xi;
            power += p;
            mags[k] = (float)Math.Sqrt(p);
        }
        Compress(first, mags, (float)power);
        if (!second) return;
        power = 0;
        for (int k = 0; k <= half; k++)
        {
            int m = (mWindow - k) & mask;
            double a = re[k], b = im[k], c = re[m], d = im[m];
            double yr = b + d, yi = c - a, p = yr * yr + yi * yi;
            power += p;
            mags[k] = (float)Math.Sqrt(p);
        }
        Compress(first + 1, mags, (float)power);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compress(int frame, float[] magnitudes, float power)
    {
        var bands = mSpectra.AsSpan(frame * mBandCount, mBandCount);
        mBank.Apply(magnitudes, bands);
        for (int j = 0; j < bands.Length; j++) bands[j] = MathF.Log10(1f + mCompression * bands[j]);
        // What a later frame is compared with: each band widened to the maximum over its neighbours.
        var wide = mWide.AsSpan(frame * mBandCount, mBandCount);
        int last = bands.Length - 1;
        for (int j = 0; j <= last; j++)
        {
            float max = bands[j];
            int lo = Math.Max(0, j - mMaxRadius), hi = Math.Min(last, j + mMaxRadius);
            for (int b = lo; b <= hi; b++) if (bands[b] > max) max = bands[b];
            wide[j] = max;
        }
        mPower[frame] = power;
    }

    // The rectified rise of each band over the widened frame `lag` back (silence before the start), or over the
    // band's held peak as it falls back, whichever is higher.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFrame(ReadOnlySpan<float> bands, ReadOnlySpan<float> wide, float power)
    {
        int count = bands.Length;
        float[] earlier = mHistory[mFrame % mHistory.Length];
        var held = mHeld.AsSpan();
        int j = 0;
        var sum = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
        {
            var fall = new Vector<float>(mFall);
            for (; j + Vector<float>.Count <= count; j += Vector<float>.Count)
            {
                var reference = Vector.Max(new Vector<float>(earlier, j), new Vector<float>(held[j..]) - fall);
                reference.CopyTo(held[j..]);
                sum += Vector.Max(new Vector<float>(bands[j..]) - reference, Vector<float>.Zero);
            }
        }
        float flux = Vector.Sum(sum);
        for (; j < count; j++)
        {
            float reference = Math.Max(earlier[j], held[j] - mFall);
            held[j] = reference;
            float rise = bands[j] - reference;
            if (rise > 0) flux += rise;
        }
        wide.CopyTo(earlier);

        if (mFrame == mFunction.Length)
        {
            Array.Resize(ref mFunction, mFunction.Length * 2);
            Array.Resize(ref mLevels, mLevels.Length * 2);
        }
        mLevels[mFrame] = 10f * MathF.Log10(Math.Max(power, LevelFloor));
        mFunction[mFrame++] = flux;
    }
}
