namespace Velmora.Engine.Audio.Codecs;

/// <summary>
/// Audio file bytes decoded in order into interleaved floats in [−1, 1]. One decoder serves playback, the spectrum
/// and the onset analysis, so all three hear the same samples at the same times.
/// </summary>
public abstract class PcmDecoder : IDisposable
{
    /// <summary>Sample rate in Hz.</summary>
    public abstract int SampleRate { get; }
    /// <summary>Channels per frame.</summary>
    public abstract int Channels { get; }
    /// <summary>Frames the source says it holds; −1 when it does not say.</summary>
    public abstract long TotalFrames { get; }
    /// <summary>How much of the source has been read, 0 to 1.</summary>
    public abstract double Position { get; }
    /// <summary>The next frame <see cref="Read"/> gives.</summary>
    public abstract long FramePosition { get; }

    /// <summary>Fills up to <paramref name="frames"/> interleaved frames from <paramref name="offset"/>; 0 at the end.</summary>
    public abstract int Read(float[] interleaved, int offset, int frames);

    /// <summary>Continues from this frame (clamped to the audio); false when the source cannot go there.</summary>
    public abstract bool Seek(long frame);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The format the bytes are in, told by their content: "flac", "ogg", "wav", "mp3" or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("fLaC"u8)) return "flac";
        if (bytes.StartsWith("OggS"u8)) return "ogg";
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        // Taggers put ID3v2 in front of FLAC too; the audio decides what lies behind it.
        if (bytes.Length >= 10 && bytes.StartsWith("ID3"u8))
        {
            int after = Id3v2End(bytes);
            if (after + 4 <= bytes.Length && bytes[after..].StartsWith("fLaC"u8)) return "flac";
        }
        return bytes.Length > 0 ? "mp3" : null;
    }

    /// <summary>Where the audio starts after any ID3v2 tags.</summary>
    public static int Id3v2End(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at + 10 <= bytes.Length && bytes[at] == 'I' && bytes[at + 1] == 'D' && bytes[at + 2] == '3')
        {
            int size = (bytes[at + 6] & 0x7F) << 21 | (bytes[at + 7] & 0x7F) << 14 | (bytes[at + 8] & 0x7F) << 7 | (bytes[at + 9] & 0x7F);
            bool footer = (bytes[at + 5] & 0x10) != 0;
            long next = at + 10L + size + (footer ? 10 : 0);
            if (next > bytes.Length) return bytes.Length;
            at = (int)next;
        }
        return at;
    }

    /// <summary>
    /// A decoder of FLAC or Ogg Vorbis bytes (told by content) that has proved it decodes by giving its first samples,
    /// or null with the reason. MP3 and WAV have decoders of their own elsewhere.
    /// </summary>
    public static PcmDecoder? OpenCompressed(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? kind = Sniff(bytes);
        PcmDecoder? decoder = kind switch
        {
            "flac" => FlacDecoder.Open(bytes, out error),
            "ogg" => VorbisDecoder.Open(bytes, out error),
            _ => Refuse(out error, "neither FLAC nor Ogg Vorbis"),
        };
        if (decoder == null) return null;
        if (!decoder.Probe(out error))
        {
            decoder.Dispose();
            return null;
        }
        return decoder;
    }

    // Reads the first samples and goes back, so bytes that merely start right are not taken for audio.
    private bool Probe(out string error)
    {
        try
        {
            var probe = new float[1024 * Channels];
            int n = Read(probe, 0, 1024);
            if (n <= 0)
            {
                error = "the decoder produced no samples";
                return false;
            }
            if (!Seek(0))
            {
                error = "the decoder cannot go back to the start";
                return false;
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "the decoder failed: " + e.Message;
            return false;
        }
    }

    private static PcmDecoder? Refuse(out string error, string why)
    {
        error = why;
        return null;
    }
}
