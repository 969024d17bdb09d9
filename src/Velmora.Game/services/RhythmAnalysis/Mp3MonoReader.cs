using NLayer;

namespace Velmora.Game.Services;

/// <summary>
/// MP3 bytes mixed down to mono: decoded by the host's decoder where it has one (<see cref="DecodedPcm.Mp3Decoder"/>),
/// else with NLayer.
/// </summary>
internal sealed class Mp3MonoReader : MonoPcmReader
{
    // Where the first frame must be found; past this the bytes are taken for something else.
    private const int SearchLimit = 256 * 1024;
    // Frames that must follow each other at their stated lengths before the bytes count as MPEG audio, so that
    // random data (which holds a plausible header every few kilobytes) is not decoded as noise.
    private const int ChainedFrames = 4;

    private readonly MemoryStream? mStream;
    private readonly MpegFile? mFile;
    private readonly DecodedPcm? mPcm;
    private readonly SegmentedMp3? mStretches;
    private long mNext;
    private readonly int mSampleRate;

    // Silent samples still to give before NLayer's first one (see GaplessLead).
    private int mLead;

    private Mp3MonoReader(MemoryStream stream, MpegFile file, int sampleRate, int lead)
    {
        mStream = stream;
        mFile = file;
        mSampleRate = sampleRate;
        mLead = lead;
    }

    private Mp3MonoReader(DecodedPcm pcm)
    {
        mPcm = pcm;
        mSampleRate = pcm.SampleRate;
    }

    private Mp3MonoReader(SegmentedMp3 stretches)
    {
        mStretches = stretches;
        mSampleRate = stretches.SampleRate;
    }

    public override int SampleRate => mSampleRate;

    public override double Position => mStretches != null ? mStretches.Position : mPcm != null
        ? (mPcm.Frames == 0 ? 1 : (double)mNext / mPcm.Frames)
        : mStream!.Length == 0 ? 1 : (double)mStream.Position / mStream.Length;

    public override int Read(float[] buffer, int offset, int count)
    {
        if (mStretches != null) return mStretches.Read(buffer, offset, count);
        if (mPcm == null)
        {
            if (mLead <= 0 || count <= 0) return mFile!.ReadSamples(buffer, offset, count);
            int silent = Math.Min(mLead, count);
            Array.Clear(buffer, offset, silent);
            mLead -= silent;
            return silent;
        }
        ArgumentNullException.ThrowIfNull(buffer);
        int take = (int)Math.Min(count, mPcm.Frames - mNext);
        if (take <= 0) return 0;
        mPcm.ReadMono(mNext, buffer.AsSpan(offset, take));
        mNext += take;
        return take;
    }

    public override void Dispose()
    {
        mFile?.Dispose();
        mPcm?.Dispose();
        mStretches?.Dispose();
        base.Dispose();
    }

    public static Mp3MonoReader? OpenMp3(byte[] bytes, out string error)
    {
        int start = SkipId3v2(bytes);
        int first = FindFrameChain(bytes, start, out int sampleRate);
        if (first < 0)
        {
            error = "no MPEG audio frames found";
            return null;
        }
        if (DecodedPcm.Mp3Decoder is { } decoder)
        {
            error = "";
            if (SegmentedMp3.Open(bytes, first, decoder) is { } stretches) return new Mp3MonoReader(stretches);
            if (Native(decoder, bytes) is { } pcm) return new Mp3MonoReader(pcm);
        }
        var stream = new MemoryStream(bytes, first, bytes.Length - first, writable: false);
        try
        {
            var file = new MpegFile(stream) { StereoMode = StereoMode.DownmixToMono };
            error = "";
            return new Mp3MonoReader(stream, file, sampleRate, GaplessLead(bytes));
        }
        catch (Exception e)
        {
            error = "the MP3 decoder refused the file: " + e.Message;
            return null;
        }
    }

    // The whole file, as the player is given it, so the samples line up with what is heard. Audio the host's decoder
    // refuses still gets notes from NLayer.
    private static DecodedPcm? Native(Func<byte[], DecodedPcm?> decoder, byte[] bytes)
    {
        DecodedPcm? pcm = null;
        try { pcm = decoder(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        if (pcm == null) return null;
        if (pcm.Frames > 0 && pcm.SampleRate is >= 4000 and <= 384000) return pcm;
        pcm.Dispose();
        return null;
    }

    /// <summary>
    /// Samples NLayer leaves out at the start that the player plays: where the first frame is an encoder's Xing or
    /// Info frame with a LAME (or ffmpeg "Lavc") tag, NLayer drops that frame and the encoder delay the tag gives,
    /// where the player's decoder plays both (measured by matching the two decoders' samples). Giving them back as
    /// silence puts both decoders' onsets at the same times. 0 when there is no such tag.
    /// </summary>
    internal static int GaplessLead(byte[] bytes) => PlaybackLead.Mp3Samples(bytes);

    // ID3v2 tags (possibly several) before the audio: "ID3", version, flags, then a 28-bit size in four 7-bit bytes.
    private static int SkipId3v2(byte[] bytes)
    {
        int at = 0;
        while (at + 10 <= bytes.Length && bytes[at] == (byte)'I' && bytes[at + 1] == (byte)'D' && bytes[at + 2] == (byte)'3')
        {
            int size = (bytes[at + 6] & 0x7F) << 21 | (bytes[at + 7] & 0x7F) << 14 | (bytes[at + 8] & 0x7F) << 7 | (bytes[at + 9] & 0x7F);
            bool footer = (bytes[at + 5] & 0x10) != 0;
            at += 10 + size + (footer ? 10 : 0);
        }
        return Math.Min(at, bytes.Length);
    }

    private static int FindFrameChain(byte[] bytes, int start, out int sampleRate)
    {
        int limit = (int)Math.Min(bytes.Length - 4L, (long)start + SearchLimit);
        for (int at = start; at < limit; at++)
        {
            if (bytes[at] != 0xFF || (bytes[at + 1] & 0xE0) != 0xE0) continue;
            if (!MpegHeader.TryRead(bytes, at, out var header)) continue;
            int next = at + header.FrameLength;
            int chained = 1;
            while (chained < ChainedFrames && next + 4 <= bytes.Length
                   && MpegHeader.TryRead(bytes, next, out var following) && following.SameStream(header))
            {
                next += following.FrameLength;
                chained++;
            }
            // A short file may end before the chain is complete; it still counts when it ends exactly on a frame.
            if (chained == ChainedFrames || (next == bytes.Length && chained >= 2))
            {
                sampleRate = header.SampleRate;
                return at;
            }
        }
        sampleRate = 0;
        return -1;
    }
}
