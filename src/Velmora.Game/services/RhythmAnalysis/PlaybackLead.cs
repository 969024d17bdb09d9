using Velmora.Engine.Audio.Codecs;

namespace Velmora.Game.Services;

/// <summary>
/// How much earlier NLayer starts an MP3 than the game's playback does, in samples: with a Xing/Info frame, NLayer
/// skips that frame and the encoder delay its LAME tag states, while the playback decoder plays the frame as silence
/// and keeps the delay. The MP3 reader gives this lead back as silence, so onsets fall where the player hears them.
/// </summary>
internal static class PlaybackLead
{
    /// <summary>The lead in samples for MP3 bytes; 0 when they start with no Xing/Info frame.</summary>
    public static int Mp3Samples(byte[] bytes)
    {
        int at = PcmDecoder.Id3v2End(bytes);
        // The first frame header after the tags (the same search the reader makes, without the chain test).
        int limit = (int)Math.Min(bytes.Length - 4L, at + 256L * 1024);
        while (at < limit && !MpegHeader.TryRead(bytes, at, out _)) at++;
        if (!MpegHeader.TryRead(bytes, at, out var header) || header.Layer != 3) return 0;
        bool mono = (bytes[at + 3] >> 6) == 3;
        int sideInfo = header.Version == 1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int tag = at + 4 + sideInfo;
        if (tag + 4 > bytes.Length || tag + 4 > at + header.FrameLength) return 0;
        var id = bytes.AsSpan(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8)) return 0;
        int samplesPerFrame = header.Version == 1 ? 1152 : 576;
        // LAME's extension sits after the Xing fields; its encoder delay is the first 12 of the three delay bytes.
        int flags = tag + 8 <= bytes.Length ? bytes[tag + 7] : 0;
        int lame = tag + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        int delay = 0;
        if (lame + 24 <= at + header.FrameLength && lame + 24 <= bytes.Length && bytes.AsSpan(lame, 4).SequenceEqual("LAME"u8))
            delay = bytes[lame + 21] << 4 | bytes[lame + 22] >> 4;
        return samplesPerFrame + delay;
    }
}
