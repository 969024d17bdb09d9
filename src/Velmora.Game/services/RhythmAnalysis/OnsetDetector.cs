using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>
/// The streaming front end of the analysis: mono samples go in, in order and in pieces of any size; it keeps one
/// window of samples and the few band spectra the comparison needs, and grows only the detection function.
/// Frame n is centred on sample n × hop, the audio being preceded by silence, so a sound at the very start is found.
/// </summary>
public sealed class OnsetDetector
{
    private readonly int mWindow;
    private readonly int mHop;
    private readonly int mSampleRate;
    private readonly double[] mCoefficients;
    private readonly double mScale;
    private readonly LogFilterBank mBank;
    private readonly float[] mBuffer;
    private int mFill;
    private long mPushed;

    // Two frames share one complex transform: the first as the real part, the second as the imaginary part.
    private readonly Radix2Fft mFft;
    private readonly double[] mRe;
    private readonly double[] mIm;
    private bool mHalfFull;
    private readonly float[] mMagnitudes;
    private readonly float[] mBands;
    private readonly float[] mReference;
    private readonly float[][] mHistory;
    private int mFrame;
    private readonly float mCompression;
    private readonly int mMaxRadius;

    private float[] mFunction = new float[4096];

    public OnsetDetector(OnsetSettings settings, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (sampleRate < 4000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        mSampleRate = sampleRate;
        mWindow = WindowFor(settings.WindowSize, sampleRate);
        mHop = Math.Max(1, (int)Math.Round(settings.HopSeconds * sampleRate));
        mCoefficients = new FftSharp.Windows.Hanning().Create(mWindow);
        double sum = 0;
        foreach (double c in mCoefficients) sum += c;
        // Single-sided amplitude: a full-scale sine shows about 1 in its bin.
        mScale = 2.0 / sum;
        mBank = new LogFilterBank(mWindow, sampleRate, settings.BandsPerOctave, settings.MinFrequency, settings.MaxFrequency);
        mBuffer = new float[mWindow];
        mFill = mWindow / 2;
        mFft = new Radix2Fft(mWindow);
        mRe = new double[mWindow];
        mIm = new double[mWindow];
        mMagnitudes = new float[mWindow / 2 + 1];
        mBands = new float[mBank.Bands];
        mReference = new float[mBank.Bands];
        int lag = Math.Max(1, (int)Math.Round(settings.DiffSeconds / HopSeconds));
        mHistory = new float[lag][];
        for (int i = 0; i < lag; i++) mHistory[i] = new float[mBank.Bands];
        mCompression = settings.Compression;
        mMaxRadius = settings.MaxFilterBands / 2;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(ReadOnlySpan<float> samples)
    {
        mPushed += samples.Length;
        while (samples.Length > 0)
        {
            int take = Math.Min(mWindow - mFill, samples.Length);
            samples[..take].CopyTo(mBuffer.AsSpan(mFill));
            mFill += take;
            samples = samples[take..];
            if (mFill == mWindow)
            {
                AddFrame();
                Array.Copy(mBuffer, mHop, mBuffer, 0, mWindow - mHop);
                mFill = mWindow - mHop;
            }
        }
    }

    /// <summary>Ends the audio (the last frames see silence after it) and returns the detection function.</summary>
    public OnsetFunction Finish()
    {
        long pushed = mPushed;
        Span<float> silence = stackalloc float[256];
        for (int left = mWindow / 2; left > 0; left -= silence.Length) Push(silence[..Math.Min(left, silence.Length)]);
        if (mHalfFull) TransformPair(second: false);
        mPushed = pushed;
        return new OnsetFunction(mFunction, mFrame, HopSeconds, (double)pushed / mSampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFrame()
    {
        if (!mHalfFull)
        {
            for (int i = 0; i < mWindow; i++) mRe[i] = mBuffer[i] * mCoefficients[i];
            mHalfFull = true;
            return;
        }
        for (int i = 0; i < mWindow; i++) mIm[i] = mBuffer[i] * mCoefficients[i];
        TransformPair(second: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TransformPair(bool second)
    {
        if (!second) Array.Clear(mIm);
        mFft.Forward(mRe, mIm);
        mHalfFull = false;
        int half = mWindow / 2, mask = mWindow - 1;
        double scale = 0.5 * mScale;
        // X[k] = (Z[k] + conj Z[N−k]) / 2 and Y[k] = (Z[k] − conj Z[N−k]) / 2i, so
        // |X| = |(a + c, b − d)| / 2 and |Y| = |(b + d, c − a)| / 2 with Z[k] = a + bi, Z[N−k] = c + di.
        for (int k = 0; k <= half; k++)
        {
            int m = (mWindow - k) & mask;
            double a = mRe[k], b = mIm[k], c = mRe[m], d = mIm[m];
            double xr = a + c, xi = b - d;
            mMagnitudes[k] = (float)(Math.Sqrt(xr * xr + xi * xi) * scale);
        }
        AddSpectrum();
        if (!second) return;
        for (int k = 0; k <= half; k++)
        {
            int m = (mWindow - k) & mask;
            double a = mRe[k], b = mIm[k], c = mRe[m], d = mIm[m];
            double yr = b + d, yi = c - a;
            mMagnitudes[k] = (float)(Math.Sqrt(yr * yr + yi * yi) * scale);
        }
        AddSpectrum();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddSpectrum()
    {
        mBank.Apply(mMagnitudes, mBands);
        int bands = mBands.Length;
        for (int j = 0; j < bands; j++) mBands[j] = MathF.Log10(1f + mCompression * mBands[j]);

        // The frame compared with: `lag` frames back (silence before the start), widened over neighbouring bands.
        float[] earlier = mHistory[mFrame % mHistory.Length];
        for (int j = 0; j < bands; j++)
        {
            float max = earlier[j];
            int lo = Math.Max(0, j - mMaxRadius), hi = Math.Min(bands - 1, j + mMaxRadius);
            for (int b = lo; b <= hi; b++) if (earlier[b] > max) max = earlier[b];
            mReference[j] = max;
        }
        float flux = 0;
        for (int j = 0; j < bands; j++)
        {
            float rise = mBands[j] - mReference[j];
            if (rise > 0) flux += rise;
        }
        Array.Copy(mBands, earlier, bands);

        if (mFrame == mFunction.Length) Array.Resize(ref mFunction, mFunction.Length * 2);
        mFunction[mFrame++] = flux;
    }
}
