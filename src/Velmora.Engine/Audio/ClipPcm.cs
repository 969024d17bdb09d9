using NLayer;
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine;

/// <summary>
/// A clip's sound as mono floats, decoded on a worker thread from the start onwards; readers on the main thread see
/// the part decoded so far. Used for the spectrum, so a short wait before it fills in is fine.
/// <para>A song's samples fill a buffer of tens of megabytes on the large object heap, which only a full collection
/// frees. So a released clip hands its buffer on to the next clip of about its size (once its worker has stopped
/// writing to it) instead of leaving one such buffer behind per song played.</para>
/// </summary>
internal sealed class ClipPcm
{
    private const int Chunk = 16 * 1024;

    private sealed class State
    {
        public readonly object SpareLock = new();
        public float[]? Spare;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sSpareLock => sState.Value.SpareLock;
    private static ref float[]? sSpare => ref sState.Value.Spare;

    // Taken by the worker, so a song's tens of megabytes are never allocated or cleared on the main thread.
    private float[]? mSamples;
    private readonly int mCapacity;
    private int mDecoded;          // written by the worker, read by the main thread
    private volatile bool mCancelled;
    private volatile bool mFinished;
    // The main thread and the worker each hold the buffer; the last of the two to let go hands it on.
    private int mHolders = 2;
    private bool mReleased;

    private ClipPcm(int sampleRate, int capacity)
    {
        SampleRate = sampleRate;
        mCapacity = Math.Max(1, capacity);
    }

    public int SampleRate { get; }
    public int Decoded => Volatile.Read(ref mDecoded);
    public bool IsFinished => mFinished;

    /// <summary>The buffer a released clip left for the next one, if any (for tests and measurements).</summary>
    internal static float[]? Spare
    {
        get { lock (sSpareLock) return sSpare; }
    }

    /// <summary>Forgets the spare buffer (the engine is reset).</summary>
    internal static void DropSpare()
    {
        lock (sSpareLock) sSpare = null;
    }

    /// <summary>Starts decoding the clip's source bytes; the copy of the reference keeps them alive while it runs.</summary>
    public static ClipPcm Start(AudioClip clip, byte[] bytes, int capacitySamples)
    {
        var pcm = new ClipPcm(clip.Frequency, capacitySamples);
        var worker = new Thread(() => pcm.Run(clip.Name, clip.SourceFormat, bytes, clip.Wav, clip.Mp3Offset))
        {
            IsBackground = true,
            Name = "clip decode",
            Priority = ThreadPriority.BelowNormal,
        };
        worker.Start();
        BackgroundWork.Track("decoding " + clip.Name, worker);
        return pcm;
    }

    /// <summary>
    /// Stops the decode and gives the buffer up: nothing is read from it any more, and it goes to the next clip once
    /// the worker has stopped. Main thread; once.
    /// </summary>
    public void Release()
    {
        if (mReleased) return;
        mReleased = true;
        mCancelled = true;
        LetGo();
    }

    private void LetGo()
    {
        if (Interlocked.Decrement(ref mHolders) == 0 && Volatile.Read(ref mSamples) is { } samples) GiveBack(samples);
    }

    // The spare is taken only by a clip that needs at least half of it, so a short clip never sits on a song's buffer.
    private static float[] TakeBuffer(int capacity)
    {
        lock (sSpareLock)
        {
            var spare = sSpare;
            if (spare != null && spare.Length >= capacity && spare.Length / 2 <= capacity)
            {
                sSpare = null;
                return spare;
            }
        }
        return new float[capacity];
    }

    private static void GiveBack(float[] buffer)
    {
        lock (sSpareLock)
        {
            if (sSpare == null || buffer.Length > sSpare.Length) sSpare = buffer;
        }
    }

    /// <summary>
    /// Copies mono samples from <paramref name="start"/> on; outside the clip they are zero.
    /// False (nothing copied) when part of the span inside the clip is not decoded yet.
    /// </summary>
    public bool TryRead(long start, Span<float> into)
    {
        if (mReleased) return false;
        long end = start + into.Length;
        int decoded = Decoded;
        long needed = Math.Min(end, mCapacity);
        if (needed > decoded && !mFinished) return false;
        float[]? samples = Volatile.Read(ref mSamples);
        for (int i = 0; i < into.Length; i++)
        {
            long s = start + i;
            into[i] = samples != null && s >= 0 && s < decoded ? samples[s] : 0f;
        }
        return true;
    }

    private void Run(string name, string format, byte[] bytes, WavLayout? wav, int mp3Offset)
    {
        try
        {
            if (mCancelled) return;
            Volatile.Write(ref mSamples, TakeBuffer(mCapacity));
            if (wav != null) DecodeWav(bytes, wav);
            else if (format is "flac" or "ogg") DecodeCompressed(bytes);
            else DecodeMp3(bytes, mp3Offset);
        }
        catch (Exception e)
        {
            // The spectrum stays silent past this point; playback does not depend on it.
            EngineLog.Warning($"audio clip {name}: {format} decode stopped at sample {Decoded}: {e.Message}");
        }
        finally
        {
            // Let go first: whoever sees the decode finished may release the clip and expect the buffer handed on.
            LetGo();
            mFinished = true;
        }
    }

    private void DecodeMp3(byte[] bytes, int offset)
    {
        using var file = new MpegFile(new MemoryStream(bytes, offset, bytes.Length - offset, writable: false)) { StereoMode = StereoMode.DownmixToMono };
        int at = 0;
        while (!mCancelled && at < mCapacity)
        {
            int n = file.ReadSamples(mSamples!, at, Math.Min(Chunk, mCapacity - at));
            if (n <= 0) break;
            at += n;
            Volatile.Write(ref mDecoded, at);
        }
    }

    private void DecodeCompressed(byte[] bytes)
    {
        using var decoder = PcmDecoder.OpenCompressed(bytes, out string problem) ?? throw new InvalidDataException(problem);
        int channels = decoder.Channels;
        float scale = 1f / channels;
        var frames = new float[Chunk * channels];
        int at = 0;
        while (!mCancelled && at < mCapacity)
        {
            int n = decoder.Read(frames, 0, Math.Min(Chunk, mCapacity - at));
            if (n <= 0) break;
            for (int i = 0; i < n; i++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += frames[i * channels + c];
                mSamples![at + i] = sum * scale;
            }
            at += n;
            Volatile.Write(ref mDecoded, at);
        }
    }

    private void DecodeWav(byte[] bytes, WavLayout wav)
    {
        long total = Math.Min(wav.Samples, mCapacity);
        int channels = wav.Channels;
        float scale = 1f / channels;
        int at = 0;
        while (!mCancelled && at < total)
        {
            int stop = (int)Math.Min(total, at + (long)Chunk);
            for (; at < stop; at++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += wav.SampleAt(bytes, at, c);
                mSamples![at] = sum * scale;
            }
            Volatile.Write(ref mDecoded, at);
        }
    }
}
