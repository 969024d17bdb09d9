using NLayer;

namespace Velmora.Engine;

/// <summary>
/// A clip's sound as mono floats, decoded on a worker thread from the start onwards; readers on the main thread see
/// the part decoded so far. Used for the spectrum, so a short wait before it fills in is fine.
/// </summary>
internal sealed class ClipPcm
{
    private const int Chunk = 16 * 1024;

    private readonly float[] mSamples;
    private int mDecoded;          // written by the worker, read by the main thread
    private volatile bool mCancelled;
    private volatile bool mFinished;

    private ClipPcm(int sampleRate, long capacity)
    {
        SampleRate = sampleRate;
        mSamples = new float[Math.Max(1, capacity)];
    }

    public int SampleRate { get; }
    public int Decoded => Volatile.Read(ref mDecoded);
    public bool IsFinished => mFinished;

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
        return pcm;
    }

    public void Cancel() => mCancelled = true;

    /// <summary>
    /// Copies mono samples from <paramref name="start"/> on; outside the clip they are zero.
    /// False (nothing copied) when part of the span inside the clip is not decoded yet.
    /// </summary>
    public bool TryRead(long start, Span<float> into)
    {
        long end = start + into.Length;
        int decoded = Decoded;
        long needed = Math.Min(end, mSamples.Length);
        if (needed > decoded && !mFinished) return false;
        for (int i = 0; i < into.Length; i++)
        {
            long s = start + i;
            into[i] = s >= 0 && s < decoded ? mSamples[s] : 0f;
        }
        return true;
    }

    private void Run(string name, string format, byte[] bytes, WavLayout? wav, int mp3Offset)
    {
        try
        {
            if (wav != null) DecodeWav(bytes, wav);
            else DecodeMp3(bytes, mp3Offset);
        }
        catch (Exception e)
        {
            // The spectrum stays silent past this point; playback does not depend on it.
            EngineLog.Warning($"audio clip {name}: {format} decode stopped at sample {Decoded}: {e.Message}");
        }
        finally { mFinished = true; }
    }

    private void DecodeMp3(byte[] bytes, int offset)
    {
        using var file = new MpegFile(new MemoryStream(bytes, offset, bytes.Length - offset, writable: false)) { StereoMode = StereoMode.DownmixToMono };
        int at = 0;
        while (!mCancelled && at < mSamples.Length)
        {
            int n = file.ReadSamples(mSamples, at, Math.Min(Chunk, mSamples.Length - at));
            if (n <= 0) break;
            at += n;
            Volatile.Write(ref mDecoded, at);
        }
    }

    private void DecodeWav(byte[] bytes, WavLayout wav)
    {
        long total = Math.Min(wav.Samples, mSamples.Length);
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
                mSamples[at] = sum * scale;
            }
            Volatile.Write(ref mDecoded, at);
        }
    }
}
