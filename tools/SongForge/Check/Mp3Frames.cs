/*
 * Reads the format and length of an MP3 from its frame headers without decoding any audio. Read
 * steps over tags at both ends, then jumps from frame to frame by the length TryHeader computes,
 * moving on byte by byte where no valid frame starts. ContentCheck compares the resulting Mp3Info
 * with the format it demands.
 */
namespace SongForge.Check;

/// <summary>What the frame headers of an MP3 file say: frame count, sample rate, bit rates, channel mode and the resulting duration.</summary>
public sealed record Mp3Info(int Frames, int SampleRate, int SamplesPerFrame, IReadOnlySet<int> Bitrates, IReadOnlySet<string> ChannelModes, bool HasTag, int JunkBytes)
{
    /// <summary>
    /// The lower bound on the rate makes a file without frames last 0 s instead of dividing by
    /// zero. For example, 2297 frames of 1152 samples at 44100 Hz last 60.003 s.
    /// </summary>
    public double Seconds => (double)Frames * SamplesPerFrame / Math.Max(1, SampleRate);
}

/// <summary>
/// Counts MPEG audio frames by walking their headers. The duration of a CBR file without a Xing
/// frame is exactly frames × samples per frame, which is what a player will play.
/// </summary>
public static class Mp3Frames
{
    /// <summary>
    /// Indexed by the four-bit field of the header. The zeros at both ends only fill the table, as
    /// TryHeader rejects indexes 0 and 15 before the lookup.
    /// </summary>
    private static readonly int[] Mpeg1Layer3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] Mpeg2Layer3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000, 0];
    private static readonly string[] Modes = ["stereo", "joint stereo", "dual channel", "mono"];

    public static Mp3Info Read(string path) => Read(File.ReadAllBytes(path));

    public static Mp3Info Read(byte[] data)
    {
        int pos = 0;
        bool tag = false;
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
        {
            // Each size byte carries seven bits, so the bytes 0, 0, 2, 1 mean 2 * 128 + 1 = 257.
            // The size leaves out the ten-byte header, and a flag bit announces a footer of ten
            // more, both added below.
            int size = (data[6] << 21) | (data[7] << 14) | (data[8] << 7) | data[9];
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
            tag = true;
        }
        int end = data.Length;
        if (end >= 128 && data[end - 128] == 'T' && data[end - 127] == 'A' && data[end - 126] == 'G')
        {
            end -= 128;
            tag = true;
        }

        int frames = 0, rate = 0, perFrame = 0, junk = 0;
        var bitrates = new HashSet<int>();
        var modes = new HashSet<string>();
        while (pos + 4 <= end)
        {
            // A frame that would run past the end is treated like an invalid header, so a cut-off
            // last frame ends up in the junk count and not in the duration.
            if (!TryHeader(data, pos, out int length, out int sr, out int spf, out int kbps, out string mode) || pos + length > end)
            {
                pos++;
                junk++;
                continue;
            }
            frames++;
            // The rate and samples per frame of the last frame win, whereas bit rates and modes
            // are collected in sets.
            rate = sr;
            perFrame = spf;
            bitrates.Add(kbps);
            modes.Add(mode);
            pos += length;
        }
        return new Mp3Info(frames, rate, perFrame, bitrates, modes, tag, junk);
    }

    private static bool TryHeader(byte[] d, int p, out int length, out int rate, out int samples, out int kbps, out string mode)
    {
        length = rate = samples = kbps = 0;
        mode = "";
        // A frame starts with eleven set bits: the whole first byte and the top three bits of the
        // second.
        if (d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0) return false;
        int version = (d[p + 1] >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
        int layer = (d[p + 1] >> 1) & 3;   // 1 Layer III
        if (version == 1 || layer != 1) return false;
        int bitrateIndex = d[p + 2] >> 4;
        int rateIndex = (d[p + 2] >> 2) & 3;
        int padding = (d[p + 2] >> 1) & 1;
        if (bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        bool mpeg1 = version == 3;
        kbps = mpeg1 ? Mpeg1Layer3[bitrateIndex] : Mpeg2Layer3[bitrateIndex];
        // The table holds the MPEG-1 rates; MPEG-2 halves them and MPEG-2.5 quarters them, so
        // 44100 becomes 22050 or 11025.
        rate = Mpeg1Rates[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        samples = mpeg1 ? 1152 : 576;
        // The factor is samples per frame divided by eight bits. At 128 kbps and 44100 Hz the
        // integer division gives 417 bytes, or 418 with the padding byte.
        length = (mpeg1 ? 144 : 72) * kbps * 1000 / rate + padding;
        mode = Modes[d[p + 3] >> 6];
        return length > 4;
    }
}
