/*
 * Turns Ogg Vorbis bytes held in memory into interleaved floats by wrapping an NVorbis reader.
 * Open checks the stream's format before it builds a decoder, and the private constructor makes it
 * the way in. Read then advances a frame counter and sets an end flag, while Seek moves the
 * counter and clears the flag, so reading can resume after the end.
 */
using NVorbis;

namespace Velmora.Engine.Audio.Codecs;

/// <summary>An Ogg Vorbis stream decoded with NVorbis.</summary>
public sealed class VorbisDecoder : PcmDecoder
{
    private readonly MemoryStream mStream;
    private readonly VorbisReader mReader;
    private readonly int mChannels;
    private readonly int mSampleRate;
    private readonly long mTotal;
    private long mFrame;
    /// <summary>
    /// Set by an empty read or a decoding failure; Read then returns 0 until a Seek succeeds.
    /// </summary>
    private bool mEnded;

    private VorbisDecoder(MemoryStream stream, VorbisReader reader)
    {
        mStream = stream;
        mReader = reader;
        mChannels = reader.Channels;
        mSampleRate = reader.SampleRate;
        long total;
        try { total = reader.TotalSamples; }
        catch (Exception e) when (e is not OutOfMemoryException) { total = -1; }
        // A length of zero counts as unknown too, and Seek then clamps only at 0.
        mTotal = total > 0 ? total : -1;
    }

    public override int SampleRate => mSampleRate;
    public override int Channels => mChannels;
    public override long TotalFrames => mTotal;
    public override long FramePosition => mFrame;
    /// <summary>
    /// Measured in compressed bytes taken from the stream, so it need not match FramePosition /
    /// TotalFrames.
    /// </summary>
    public override double Position => mStream.Length == 0 ? 1 : Math.Clamp((double)mStream.Position / mStream.Length, 0, 1);

    /// <summary>A decoder of Ogg Vorbis bytes, or null with the reason.</summary>
    public static VorbisDecoder? Open(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var stream = new MemoryStream(bytes, 0, bytes.Length, writable: false);
        try
        {
            // With closeOnDispose, disposing the reader closes the stream as well, which the
            // rejection below and Dispose rely on.
            var reader = new VorbisReader(stream, closeOnDispose: true);
            if (reader.Channels is < 1 or > 8 || reader.SampleRate is < 1000 or > 384000)
            {
                error = $"unusable Vorbis stream ({reader.Channels} channels at {reader.SampleRate} Hz)";
                reader.Dispose();
                return null;
            }
            error = "";
            return new VorbisDecoder(stream, reader);
        }
        catch (Exception e)
        {
            // NVorbis reports a stream it cannot read through several exception kinds; none may escape to the caller.
            error = "not an Ogg Vorbis stream: " + e.Message;
            stream.Dispose();
            return null;
        }
    }

    public override int Read(float[] interleaved, int offset, int frames)
    {
        if (mEnded || frames <= 0) return 0;
        int n;
        // Counts here are single floats, not frames: 1024 stereo frames ask for 2048 values, and
        // 2048 returned make 1024 frames.
        try { n = mReader.ReadSamples(interleaved, offset, frames * mChannels); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged page ends the audio there.
            mEnded = true;
            throw new InvalidDataException("the Vorbis stream is damaged: " + e.Message, e);
        }
        int got = n / mChannels;
        if (got <= 0) mEnded = true;
        mFrame += got;
        return got;
    }

    public override bool Seek(long frame)
    {
        try
        {
            frame = Math.Max(0, mTotal > 0 ? Math.Min(frame, mTotal) : frame);
            // Assigned before the counter and flag, so a seek that throws leaves both unchanged.
            mReader.SamplePosition = frame;
            mFrame = frame;
            mEnded = false;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    public override void Dispose()
    {
        mReader.Dispose();
        base.Dispose();
    }
}
