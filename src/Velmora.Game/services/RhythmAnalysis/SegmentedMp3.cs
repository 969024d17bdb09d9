namespace Velmora.Game.Services;

/// <summary>
/// MP3 bytes decoded by the host's decoder a stretch of frames at a time, several stretches at once on worker threads,
/// and handed on as mono samples in order. Memory stays a few stretches however long the song, and the stitched samples
/// are those of decoding the file whole: each stretch after the first starts some frames early, so that the bit
/// reservoir, the transform overlap and the synthesis filter are filled again, and only the samples of its own frames
/// (the last ones it gives) are kept.
/// </summary>
internal sealed class SegmentedMp3 : IDisposable
{
    // Frames per stretch (about 10 s at 44.1 kHz) and the frames decoded before each to fill the decoder again.
    internal const int StretchFrames = 384;
    internal const int Preroll = 12;

    private readonly byte[] mBytes;
    private readonly List<int> mOffsets;
    private readonly Func<byte[], DecodedPcm?> mDecoder;
    private readonly int mSamplesPerFrame;
    private readonly int mStretchFrames;
    private readonly int mStretches;
    private readonly int mAhead;
    private readonly Queue<Task<(float[] Samples, int Count)>> mPending = new();
    private int mNextToStart;
    private int mDone;
    // Stretches come from a pool and go back to it once read, so a long song does not pile up large arrays.
    private float[] mCurrent = [];
    private int mCount;
    private int mAt;
    private readonly CancellationTokenSource mStop = new();

    private SegmentedMp3(byte[] bytes, List<int> offsets, int samplesPerFrame, int sampleRate, Func<byte[], DecodedPcm?> decoder, int stretchFrames)
    {
        mStretchFrames = stretchFrames;
        mBytes = bytes;
        mOffsets = offsets;
        mSamplesPerFrame = samplesPerFrame;
        SampleRate = sampleRate;
        mDecoder = decoder;
        mStretches = (offsets.Count + stretchFrames - 1) / stretchFrames;
        mAhead = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
    }

    public int SampleRate { get; }

    /// <summary>Stretches handed on so far, as a share of all.</summary>
    public double Position => mStretches == 0 ? 1 : (double)mDone / mStretches;

    /// <summary>
    /// A reader of the frames from <paramref name="first"/> on, or null when the file is too short to be worth
    /// cutting (or its frames do not chain), which the caller then decodes whole.
    /// </summary>
    public static SegmentedMp3? Open(byte[] bytes, int first, Func<byte[], DecodedPcm?> decoder, int stretchFrames = StretchFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(stretchFrames, Preroll);
        if (!MpegHeader.TryRead(bytes, first, out var head)) return null;
        var offsets = new List<int>();
        int at = first;
        while (MpegHeader.TryRead(bytes, at, out var h) && h.SameStream(head) && at + h.FrameLength <= bytes.Length)
        {
            offsets.Add(at);
            at += h.FrameLength;
        }
        // Whatever follows the last whole frame (a tag, a cut-off frame) is left to the last stretch; a chain that
        // breaks well before the end (junk in the middle) is decoded whole instead, as the player does.
        if (offsets.Count < 2 * stretchFrames || bytes.Length - at > 64 * 1024) return null;
        int perFrame = head.Layer == 1 ? 384 : head.Layer == 3 && head.Version != 1 ? 576 : 1152;
        return new SegmentedMp3(bytes, offsets, perFrame, head.SampleRate, decoder, stretchFrames);
    }

    /// <summary>Fills up to <paramref name="count"/> mono samples; 0 at the end.</summary>
    public int Read(float[] buffer, int offset, int count)
    {
        int written = 0;
        while (written < count)
        {
            if (mAt == mCount)
            {
                if (!NextStretch()) break;
                continue;
            }
            int take = Math.Min(count - written, mCount - mAt);
            Array.Copy(mCurrent, mAt, buffer, offset + written, take);
            mAt += take;
            written += take;
        }
        return written;
    }

    private bool NextStretch()
    {
        while (mNextToStart < mStretches && mPending.Count < mAhead)
        {
            int k = mNextToStart++;
            mPending.Enqueue(Task.Run(() => Decode(k), mStop.Token));
        }
        Release();
        if (mPending.Count == 0) return false;
        // A stretch that fails ends the audio there, as a damaged stretch ends it for any decoder.
        (mCurrent, mCount) = mPending.Dequeue().GetAwaiter().GetResult();
        mAt = 0;
        mDone++;
        return true;
    }

    private void Release()
    {
        if (mCurrent.Length > 0) System.Buffers.ArrayPool<float>.Shared.Return(mCurrent);
        mCurrent = [];
        mCount = mAt = 0;
    }

    private (float[] Samples, int Count) Decode(int k)
    {
        int firstFrame = k * mStretchFrames, endFrame = Math.Min(mOffsets.Count, firstFrame + mStretchFrames);
        bool last = endFrame == mOffsets.Count;
        int from = k == 0 ? 0 : mOffsets[firstFrame - Preroll];
        int to = last ? mBytes.Length : mOffsets[endFrame];
        using DecodedPcm pcm = mDecoder(mBytes[from..to]) ?? throw new InvalidDataException($"frames {firstFrame} to {endFrame} do not decode");
        long keep = k == 0 ? pcm.Frames : (long)(endFrame - firstFrame) * mSamplesPerFrame;
        if (keep > pcm.Frames || keep > Array.MaxLength) throw new InvalidDataException($"frames {firstFrame} to {endFrame} decoded short");
        var mono = System.Buffers.ArrayPool<float>.Shared.Rent((int)keep);
        pcm.ReadMono(pcm.Frames - keep, mono.AsSpan(0, (int)keep));
        return (mono, (int)keep);
    }

    public void Dispose()
    {
        Release();
        mStop.Cancel();
        // Stretches still decoding release their audio when they finish; nothing waits for them here.
        foreach (var task in mPending) task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        mPending.Clear();
    }
}
