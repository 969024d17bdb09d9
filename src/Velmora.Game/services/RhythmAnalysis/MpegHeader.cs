namespace Velmora.Game.Services;

/// <summary>The four-byte header of an MPEG audio frame: enough of it to find the next frame.</summary>
internal readonly struct MpegHeader
{
    private static readonly int[][] sBitrates =
    [
        [32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2/2.5 layer I
        [8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2/2.5 layers II and III
    ];
    private static readonly int[] sRates = [44100, 48000, 32000];

    /// <summary>1 for MPEG-1, 2 for MPEG-2, 25 for MPEG-2.5.</summary>
    public int Version { get; init; }
    public int Layer { get; init; }
    public int SampleRate { get; init; }
    /// <summary>Bytes of the whole frame, header included.</summary>
    public int FrameLength { get; init; }

    public bool SameStream(MpegHeader other) => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;

    /// <summary>Reads a header at <paramref name="at"/>; false when the bytes there are not a usable one (free format included).</summary>
    public static bool TryRead(byte[] bytes, int at, out MpegHeader header)
    {
        header = default;
        if (at < 0 || at + 4 > bytes.Length) return false;
        int b1 = bytes[at + 1], b2 = bytes[at + 2];
        if (bytes[at] != 0xFF || (b1 & 0xE0) != 0xE0) return false;
        int versionBits = (b1 >> 3) & 3, layerBits = (b1 >> 1) & 3;
        int bitrateIndex = b2 >> 4, rateIndex = (b2 >> 2) & 3, padding = (b2 >> 1) & 1;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;
        if ((bytes[at + 3] & 3) == 2) return false; // reserved emphasis
        int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        int layer = 4 - layerBits;
        int table = version == 1 ? layer - 1 : layer == 1 ? 3 : 4;
        int bitrate = sBitrates[table][bitrateIndex - 1] * 1000;
        int rate = sRates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        int length = layer == 1
            ? (12 * bitrate / rate + padding) * 4
            : (layer == 3 && version != 1 ? 72 : 144) * bitrate / rate + padding;
        if (length < 21) return false;
        header = new MpegHeader { Version = version, Layer = layer, SampleRate = rate, FrameLength = length };
        return true;
    }
}
