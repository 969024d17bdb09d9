/*
 * Parses a RIFF/WAVE byte span into its format and the position of its sample bytes, then decodes
 * single samples on demand. Read walks the chunks in file order, gathers the format in locals and
 * builds the object at the first data chunk, so nothing after that chunk is looked at. The object
 * keeps offsets rather than the bytes, so SampleAt must be given the same data that Read saw.
 */
using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>The format and sample data of a RIFF/WAVE file: integer PCM of 8 to 32 bits or 32-bit float.</summary>
internal sealed class WavLayout
{
    public int SampleRate { get; private init; }
    public int Channels { get; private init; }
    public int BitsPerSample { get; private init; }
    public bool IsFloat { get; private init; }
    public int DataOffset { get; private init; }
    public int DataLength { get; private init; }
    public int BlockAlign => Channels * (BitsPerSample / 8);
    /// <summary>
    /// Counts frames, one sample per channel, not single values: 400 bytes of 16-bit stereo have a
    /// BlockAlign of 4 and give 100.
    /// </summary>
    public long Samples => DataLength / BlockAlign;

    public static WavLayout? Read(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "";
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "not a RIFF/WAVE file";
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) { problem = "short format chunk"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                // Capped before the cast because a larger unsigned value would turn negative; the
                // range check at the data chunk then rejects it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The sample width and channel count must be known here to validate the data and
                // cut it to whole frames.
                if (!haveFormat) { problem = "data before format"; return null; }
                bool isFloat = format == 3;
                if ((format != 1 && !isFloat) || (isFloat && bits != 32) || (!isFloat && bits is not (8 or 16 or 24 or 32)))
                {
                    problem = $"unsupported sample format {format}/{bits} bits";
                    return null;
                }
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { problem = "unusable channel count or sample rate"; return null; }
                long available = data.Length - body;
                long length = size;
                // Streaming writers leave the size at 0 or all ones when they cannot seek back.
                if (size == 0 || size == uint.MaxValue) length = available;
                else if (size > available) { problem = $"truncated: {available} of {size} data bytes present"; return null; }
                int block = channels * (bits / 8);
                // Drops a partial last frame: with 4-byte blocks, 10 bytes become 8.
                length -= length % block;
                if (length == 0) { problem = "no samples"; return null; }
                return new WavLayout
                {
                    SampleRate = rate,
                    Channels = channels,
                    BitsPerSample = bits,
                    IsFloat = isFloat,
                    DataOffset = body,
                    DataLength = (int)length,
                };
            }
            // Chunk bodies are padded to an even length, so a 17-byte body at offset 20 puts the
            // next chunk at 38.
            at = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        problem = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    /// <summary>The sample of one channel at a frame, as a float in [−1, 1].</summary>
    public float SampleAt(ReadOnlySpan<byte> data, long frame, int channel)
    {
        int bytes = BitsPerSample / 8;
        // Expects frame below Samples and channel below Channels; channels are interleaved, so
        // channel 1 of 16-bit stereo frame 3 lies 14 bytes past DataOffset.
        int at = DataOffset + (int)(frame * BlockAlign) + channel * bytes;
        var s = data.Slice(at, bytes);
        if (IsFloat) return BinaryPrimitives.ReadSingleLittleEndian(s);
        // One byte is unsigned with silence at 128; wider samples are signed. For three bytes,
        // shifting left then right by 8 copies the sign bit into the top byte, so FF FF FF becomes
        // -1, not 16777215.
        return bytes switch
        {
            1 => (s[0] - 128) / 128f,
            2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
