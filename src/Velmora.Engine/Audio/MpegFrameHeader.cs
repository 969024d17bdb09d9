namespace Velmora.Engine;

/// <summary>The four-byte header in front of every MPEG audio frame: enough to know the frame's length and sound format.</summary>
internal readonly struct MpegFrameHeader
{
    // Kilobits per second by [version row][layer][index]; row 0 is MPEG-1, row 1 is MPEG-2 and 2.5.
    private static readonly short[,,] sBitrates =
    {
        {
            { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
            { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        },
        {
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
        },
    };

    private static readonly int[] sSampleRatesMpeg1 = { 44100, 48000, 32000 };

    /// <summary>1 for MPEG-1, 2 for MPEG-2, 25 for MPEG-2.5.</summary>
    public int Version { get; init; }
    /// <summary>1, 2 or 3.</summary>
    public int Layer { get; init; }
    public int SampleRate { get; init; }
    public int Channels { get; init; }
    public int FrameLength { get; init; }
    public int SamplesPerFrame { get; init; }
    public bool HasCrc { get; init; }

    /// <summary>Reads a header at the start of the span; false when it is not a usable one (free-format frames are not).</summary>
    public static bool TryRead(ReadOnlySpan<byte> b, out MpegFrameHeader header)
    {
        header = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        int versionBits = (b[1] >> 3) & 3;
        int layerBits = (b[1] >> 1) & 3;
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;

        int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        int layer = 4 - layerBits;
        int sampleRate = sSampleRatesMpeg1[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        int bitrate = sBitrates[version == 1 ? 0 : 1, layer - 1, bitrateIndex] * 1000;
        int padding = (b[2] >> 1) & 1;
        int samples = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
        int length = layer == 1
            ? (12 * bitrate / sampleRate + padding) * 4
            : samples / 8 * bitrate / sampleRate + padding;

        header = new MpegFrameHeader
        {
            Version = version,
            Layer = layer,
            SampleRate = sampleRate,
            Channels = (b[3] >> 6) == 3 ? 1 : 2,
            FrameLength = length,
            SamplesPerFrame = samples,
            HasCrc = (b[1] & 1) == 0,
        };
        return true;
    }

    /// <summary>True when another frame belongs to the same stream (the fields an encoder never changes mid-stream).</summary>
    public bool SameStream(in MpegFrameHeader other)
        => other.Version == Version && other.Layer == Layer && other.SampleRate == SampleRate;

    /// <summary>Offset of the side information's end, where a Xing or Info tag sits in a Layer III frame.</summary>
    public int SideInfoEnd => 4 + (HasCrc ? 2 : 0) + (Version == 1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17));
}
