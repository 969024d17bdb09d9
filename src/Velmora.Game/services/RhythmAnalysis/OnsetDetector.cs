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

    private readonly float[] mRaw;          // BlockFrames × bands, the filter bank's output
    private readonly float[] mSpectra;      // the same compressed
    private readonly float[] mWide;         // the same, each band the maximum of its neighbourhood
    private readonly float[] mPower;        // BlockFrames, linear power of each frame
    private readonly float[] mLambda;       // BlockFrames, the compression factor each frame was compressed with
    private readonly int[] mRaised;         // the frames of the block compressed with a raised factor
    private readonly float[][] mHistory;    // the last `lag` widened spectra
    private readonly float[] mHistoryLambda;
    private readonly float[] mHeld;         // each band's recent peak, falling by mFall a frame
    private float mHeldLambda;
    private readonly float[] mConverted;    // an earlier spectrum brought to the current frame's compression
    private readonly float mFall;
    private int mFrame;

    // The running loudest level over the last mLoudFrames frames (a queue of frame numbers of falling levels).
    private readonly float mLoudDb;
    private readonly float mMaxBoostDb;
    private readonly int mLoudFrames;
    private readonly int[] mLoudQueue;
    private int mLoudHead, mLoudCount;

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
        mRaw = new float[BlockFrames * mBandCount];
        mSpectra = new float[BlockFrames * mBandCount];
        mWide = new float[BlockFrames * mBandCount];
        mPower = new float[BlockFrames];
        mLambda = new float[BlockFrames];
        mRaised = new int[BlockFrames];
        mConverted = new float[mBandCount];
        int lag = Math.Max(1, (int)Math.Round(settings.DiffSeconds / HopSeconds));
        mHistory = new float[lag][];
        for (int i = 0; i < lag; i++) mHistory[i] = new float[mBandCount];
        mHistoryLambda = new float[lag];
        Array.Fill(mHistoryLambda, mCompression);
        mHeld = new float[mBandCount];
        mHeldLambda = mCompression;
        mLoudDb = settings.LoudDb;
        mMaxBoostDb = settings.BoostDb;
        mLoudFrames = Math.Max(1, (int)Math.Round(settings.LoudSeconds / HopSeconds));
        mLoudQueue = new int[mLoudFrames + 1];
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
        return new OnsetFunction(mFunction, mFrame, HopSeconds, (double)pushed / mSampleRate)
        {
            Levels = mLevels,
            TailSeconds = 0.5 * mWindow / mSampleRate,
        };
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
        // The level track and each frame's compression depend on the frames before it, so they are worked out in order;
        // the transforms compressed every frame with the set factor, which most frames of most songs keep.
        int raised = 0;
        for (int f = 0; f < frames; f++)
        {
            mLambda[f] = CompressionAt(mFrame + f, mPower[f]);
            if (mLambda[f] != mCompression) mRaised[raised++] = f;
        }
        if (raised < 64 || mParallelism == 1)
        {
            for (int r = 0; r < raised; r++) Compress(mRaised[r]);
        }
        else
        {
            int chunk = (raised + mParallelism - 1) / mParallelism;
            Parallel.For(0, mParallelism, new ParallelOptions { MaxDegreeOfParallelism = mParallelism }, c =>
            {
                for (int r = c * chunk; r < Math.Min(raised, (c + 1) * chunk); r++) Compress(mRaised[r]);
            });
        }
        for (int f = 0; f < frames; f++)
            AddFrame(mSpectra.AsSpan(f * mBandCount, mBandCount), mWide.AsSpan(f * mBandCount, mBandCount), mLambda[f]);
        int used = frames * mHop;
        Array.Copy(mBuffer, used, mBuffer, 0, mFill - used);
        mFill -= used;
    }

    // Records the frame's level and returns the factor its spectrum is compressed with: the set one where the audio
    // has been loud lately, raised in whole dB by as much as the loudest recent frame falls short of the loud level
    // (up to the largest boost), so a quiet passage is weighed as a loud one would be.
    private float CompressionAt(int frame, float power)
    {
        if (frame == mLevels.Length)
        {
            Array.Resize(ref mFunction, mFunction.Length * 2);
            Array.Resize(ref mLevels, mLevels.Length * 2);
        }
        float level = 10f * MathF.Log10(Math.Max(power, LevelFloor));
        mLevels[frame] = level;
        if (mMaxBoostDb <= 0) return mCompression;
        int size = mLoudQueue.Length;
        if (mLoudCount > 0 && mLoudQueue[mLoudHead] <= frame - mLoudFrames)
        {
            mLoudHead = (mLoudHead + 1) % size;
            mLoudCount--;
        }
        while (mLoudCount > 0 && mLevels[mLoudQueue[(mLoudHead + mLoudCount - 1) % size]] <= level) mLoudCount--;
        mLoudQueue[(mLoudHead + mLoudCount) % size] = frame;
        mLoudCount++;
        float loudest = mLevels[mLoudQueue[mLoudHead]];
        float boost = Math.Clamp(MathF.Round(mLoudDb - loudest), 0f, mMaxBoostDb);
        return boost == 0 ? mCompression : mCompression * MathF.Pow(10f, boost / 20f);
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
        Bands(first, mags, (float)power);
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
        Bands(first + 1, mags, (float)power);
    }

    private void Bands(int frame, float[] magnitudes, float power)
    {
        mBank.Apply(magnitudes, mRaw.AsSpan(frame * mBandCount, mBandCount));
        mPower[frame] = power;
        Compress(frame, mCompression);
    }

    private void Compress(int frame) => Compress(frame, mLambda[frame]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compress(int frame, float lambda)
    {
        var raw = mRaw.AsSpan(frame * mBandCount, mBandCount);
        var bands = mSpectra.AsSpan(frame * mBandCount, mBandCount);
        for (int j = 0; j < bands.Length; j++) bands[j] = MathF.Log10(1f + lambda * raw[j]);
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
    }

    // A spectrum compressed with one factor as it would have been with another: log10(1 + λ·x) is undone and redone.
    private static void Recompress(ReadOnlySpan<float> from, Span<float> to, float ratio)
    {
        for (int j = 0; j < from.Length; j++) to[j] = MathF.Log10(1f + ratio * (MathF.Pow(10f, from[j]) - 1f));
    }

    // The rectified rise of each band over the widened frame `lag` back (silence before the start), or over the
    // band's held peak as it falls back, whichever is higher; both are first brought to this frame's compression.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFrame(ReadOnlySpan<float> bands, ReadOnlySpan<float> wide, float lambda)
    {
        int count = bands.Length;
        int slot = mFrame % mHistory.Length;
        ReadOnlySpan<float> earlier = mHistory[slot];
        if (mHistoryLambda[slot] != lambda)
        {
            Recompress(earlier, mConverted, lambda / mHistoryLambda[slot]);
            earlier = mConverted;
        }
        var held = mHeld.AsSpan();
        if (mHeldLambda != lambda)
        {
            Recompress(held, held, lambda / mHeldLambda);
            mHeldLambda = lambda;
        }
        int j = 0;
        var sum = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
        {
            var fall = new Vector<float>(mFall);
            for (; j + Vector<float>.Count <= count; j += Vector<float>.Count)
            {
                var reference = Vector.Max(new Vector<float>(earlier[j..]), new Vector<float>(held[j..]) - fall);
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
        wide.CopyTo(mHistory[slot]);
        mHistoryLambda[slot] = lambda;
        mFunction[mFrame++] = flux;
    }
}
