/*
 * Walks the chunks of a WAVE file held in memory and serves its samples as floats, channels
 * averaged to one. OpenWav is the way in: it checks the header, takes the layout from the format
 * chunk and returns a reader placed at the first data chunk, or null with a message. Each Read
 * then decodes straight from the byte array and moves a shared frame position forward, so calls
 * yield consecutive audio until it runs out.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Velmora.Game.Services;

/// <summary>WAV bytes (integer PCM of 8 to 32 bits, or 32/64-bit float) read as mono floats.</summary>
internal sealed class WavMonoReader : MonoPcmReader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>
    /// Held by reference and decoded on demand, so its contents must stay unchanged while reading
    /// goes on.
    /// </summary>
    private readonly byte[] mBytes;
    private readonly int mDataStart;
    private readonly long mFrames;
    private readonly int mChannels;
    private readonly int mBytesPerSample;
    private readonly bool mFloat;
    private readonly int mSampleRate;
    /// <summary>
    /// Next frame to decode, from 0 to mFrames; Read alone advances it.
    /// </summary>
    private long mFrame;

    private WavMonoReader(byte[] bytes, int dataStart, long frames, int channels, int bytesPerSample, bool isFloat, int sampleRate)
    {
        mBytes = bytes;
        mDataStart = dataStart;
        mFrames = frames;
        mChannels = channels;
        mBytesPerSample = bytesPerSample;
        mFloat = isFloat;
        mSampleRate = sampleRate;
    }

    public override int SampleRate => mSampleRate;

    /// <summary>
    /// Audio without a single whole frame counts as fully read, which also avoids dividing 0 by 0.
    /// </summary>
    public override double Position => mFrames == 0 ? 1 : (double)mFrame / mFrames;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override int Read(float[] buffer, int offset, int count)
    {
        // Short at the end of the audio, then 0 on further calls.
        int n = (int)Math.Min(count, mFrames - mFrame);
        int frameBytes = mChannels * mBytesPerSample;
        float scale = 1f / mChannels;
        for (int i = 0; i < n; i++)
        {
            // The product is taken in long; the frame count was cut to the bytes present, so the
            // offset fits an int.
            int at = mDataStart + (int)((mFrame + i) * frameBytes);
            float sum = 0;
            for (int c = 0; c < mChannels; c++) sum += SampleAt(at + c * mBytesPerSample);
            buffer[offset + i] = sum * scale;
        }
        mFrame += n;
        return n;
    }

    private float SampleAt(int at)
    {
        var b = mBytes.AsSpan(at, mBytesPerSample);
        if (mFloat) return mBytesPerSample == 4 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit case
        // builds the value in the top three bytes and shifts back down to carry the sign: bytes 00
        // 00 80 become -8388608, hence -1.
        return mBytesPerSample switch
        {
            1 => (b[0] - 128) / 128f,
            2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            3 => ((b[2] << 24 | b[1] << 16 | b[0] << 8) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    public static WavMonoReader? OpenWav(byte[] bytes, out string error)
    {
        if (bytes.Length < 12 || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= bytes.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // The extensible form names its real format in the first two bytes of the sub-format identifier.
                if (format == FormatExtensible && size >= 40 && body + 26 <= bytes.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The frame size comes from the format, so the data cannot be measured without it.
                if (!haveFormat)
                {
                    error = "the data comes before its format";
                    return null;
                }
                bool isFloat = format == FormatFloat;
                int bytesPerSample = bits / 8;
                // Leaves only sample widths SampleAt can decode; with at least one channel, the
                // frame size below is never zero.
                bool valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (isFloat && bits is 32 or 64);
                if (!valid || channels < 1 || rate < 1000 || rate > 384000)
                {
                    error = $"unsupported WAV format {format} with {bits} bits, {channels} channels at {rate} Hz";
                    return null;
                }
                // A length past the end of the bytes (a cut-off file) reads what is there.
                long available = Math.Min(size, bytes.Length - (long)body);
                // Whole frames only: 1001 bytes of 16-bit stereo give 250, and the odd byte is
                // dropped.
                long frames = available / (channels * bytesPerSample);
                error = "";
                return new WavMonoReader(bytes, body, frames, channels, bytesPerSample, isFloat, rate);
            }
            // Chunk bodies are padded to an even length, so a 5-byte body is stepped over as 6.
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        error = "no audio data in the WAVE file";
        return null;
    }
}
