using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// What an MP3 file's frame headers say about it, read without decoding: sound format, frame count and playing length.
/// Tags in front (ID3v2) and behind (ID3v1, APE) are stepped over; a Xing/Info or VBRI tag frame gives the encoder's
/// frame count and, with a LAME tag, the encoder delay and padding, so the length is that of the music itself.
/// </summary>
internal sealed class Mp3Layout
{
    // Encoders and taggers sometimes leave junk before the first frame; look this far for it.
    private const int MaxLeadingJunk = 64 * 1024;
    // A run of consistent headers this long is an MPEG stream, not a lucky pattern in other bytes.
    private const int FramesToConfirm = 3;
    // A frame count in a tag this far above the frames present means the file was cut off.
    private const int TruncationSlackFrames = 2;

    public int SampleRate { get; private init; }
    public int Channels { get; private init; }
    public int SamplesPerFrame { get; private init; }
    /// <summary>Byte offset of the first frame (the tag frame when there is one).</summary>
    public int FirstFrameOffset { get; private init; }
    /// <summary>Frames of audio (a Xing/Info/VBRI frame not counted).</summary>
    public long AudioFrames { get; private init; }
    /// <summary>Sample frames that play, per channel, after the encoder's delay and padding are taken off.</summary>
    public long Samples { get; private init; }
    public double Seconds => (double)Samples / SampleRate;
    /// <summary>Where the frame count came from: "xing", "info", "vbri" or "scan".</summary>
    public string CountSource { get; private init; } = "scan";

    /// <summary>Reads the layout; null with a reason when the bytes are not a whole MPEG audio stream.</summary>
    public static Mp3Layout? Read(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "";
        int start = SkipId3v2(data);
        if (start < 0) { problem = "damaged ID3v2 tag"; return null; }

        int first = FindFirstFrame(data, start);
        if (first < 0) { problem = "no MPEG audio frames found"; return null; }
        MpegFrameHeader.TryRead(data[first..], out var head);

        var tag = ReadTagFrame(data[first..], head);
        int audioStart = tag.IsTag ? first + head.FrameLength : first;
        long scanned = CountFrames(data, audioStart, head);
        if (scanned == 0 && !tag.IsTag) { problem = "no complete MPEG audio frame"; return null; }

        long frames = scanned;
        string source = "scan";
        if (tag.Frames > 0)
        {
            if (scanned + TruncationSlackFrames < tag.Frames)
            {
                problem = $"truncated: {scanned} of {tag.Frames} frames present";
                return null;
            }
            frames = tag.Frames;
            source = tag.Kind;
        }
        if (frames == 0) { problem = "no audio frames"; return null; }

        long samples = frames * head.SamplesPerFrame;
        long trimmed = samples - tag.Delay - tag.Padding;
        if (tag.Delay + tag.Padding > 0 && trimmed > 0) samples = trimmed;

        return new Mp3Layout
        {
            SampleRate = head.SampleRate,
            Channels = head.Channels,
            SamplesPerFrame = head.SamplesPerFrame,
            FirstFrameOffset = first,
            AudioFrames = frames,
            Samples = samples,
            CountSource = source,
        };
    }

    /// <summary>Offset after any ID3v2 tags at the start; −1 when a tag's size runs past the data or is malformed.</summary>
    private static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        int at = 0;
        while (data.Length - at >= 10 && data[at] == 'I' && data[at + 1] == 'D' && data[at + 2] == '3')
        {
            var h = data.Slice(at, 10);
            if (h[3] == 0xFF || h[4] == 0xFF) return -1;
            int size = 0;
            for (int i = 6; i < 10; i++)
            {
                if ((h[i] & 0x80) != 0) return -1;    // sizes are syncsafe: seven bits a byte
                size = (size << 7) | h[i];
            }
            bool footer = (h[5] & 0x10) != 0;
            long next = (long)at + 10 + size + (footer ? 10 : 0);
            if (next > data.Length) return -1;
            at = (int)next;
        }
        return at;
    }

    private static int FindFirstFrame(ReadOnlySpan<byte> data, int from)
    {
        int limit = (int)Math.Min(data.Length - 4L, (long)from + MaxLeadingJunk);
        for (int p = from; p <= limit; p++)
        {
            if (data[p] != 0xFF) continue;
            if (!MpegFrameHeader.TryRead(data[p..], out var h)) continue;
            if (Confirms(data, p, h)) return p;
        }
        return -1;
    }

    /// <summary>True when the headers that follow the one at p continue the same stream for a few frames.</summary>
    private static bool Confirms(ReadOnlySpan<byte> data, int p, in MpegFrameHeader first)
    {
        int at = p + first.FrameLength;
        for (int n = 1; n < FramesToConfirm; n++)
        {
            if (at + 4 > data.Length) return false;
            if (!MpegFrameHeader.TryRead(data[at..], out var h) || !first.SameStream(h)) return false;
            at += h.FrameLength;
        }
        return true;
    }

    /// <summary>Complete frames from <paramref name="at"/> on, stepping over junk between frames and stopping at trailing tags.</summary>
    private static long CountFrames(ReadOnlySpan<byte> data, int at, in MpegFrameHeader stream)
    {
        long count = 0;
        while (at + 4 <= data.Length)
        {
            if (MpegFrameHeader.TryRead(data[at..], out var h) && stream.SameStream(h))
            {
                if (at + h.FrameLength > data.Length) break;    // a last frame cut short plays nothing whole
                count++;
                at += h.FrameLength;
                continue;
            }
            if (IsTrailingTag(data[at..])) break;
            int next = Resync(data, at + 1, stream);
            if (next < 0) break;
            at = next;
        }
        return count;
    }

    private static int Resync(ReadOnlySpan<byte> data, int from, in MpegFrameHeader stream)
    {
        int limit = (int)Math.Min(data.Length - 4L, (long)from + MaxLeadingJunk);
        for (int p = from; p <= limit; p++)
        {
            if (data[p] != 0xFF || !MpegFrameHeader.TryRead(data[p..], out var h) || !stream.SameStream(h)) continue;
            int after = p + h.FrameLength;
            if (after == data.Length) return p;
            if (after + 4 <= data.Length && MpegFrameHeader.TryRead(data[after..], out var h2) && stream.SameStream(h2)) return p;
        }
        return -1;
    }

    private static bool IsTrailingTag(ReadOnlySpan<byte> rest)
        => (rest.Length == 128 && rest.StartsWith("TAG"u8))
           || rest.StartsWith("APETAGEX"u8)
           || rest.StartsWith("LYRICSBEGIN"u8);

    private readonly record struct TagFrame(bool IsTag, string Kind, long Frames, int Delay, int Padding);

    /// <summary>A Xing/Info or VBRI header in the first frame, if any.</summary>
    private static TagFrame ReadTagFrame(ReadOnlySpan<byte> frame, in MpegFrameHeader head)
    {
        if (head.Layer != 3) return default;
        frame = frame[..Math.Min(frame.Length, head.FrameLength)];

        int x = head.SideInfoEnd;
        if (frame.Length >= x + 8 && (frame.Slice(x, 4).SequenceEqual("Xing"u8) || frame.Slice(x, 4).SequenceEqual("Info"u8)))
        {
            string kind = frame[x] == 'X' ? "xing" : "info";
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(x + 4, 4));
            int at = x + 8;
            long frames = 0;
            if ((flags & 1) != 0 && frame.Length >= at + 4) { frames = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(at, 4)); at += 4; }
            if ((flags & 2) != 0) at += 4;
            if ((flags & 4) != 0) at += 100;
            if ((flags & 8) != 0) at += 4;
            int delay = 0, padding = 0;
            // The LAME extension (also written by FFmpeg) follows; bytes 21..23 hold delay and padding, 12 bits each.
            if (frame.Length >= at + 24 && (frame.Slice(at, 4).SequenceEqual("LAME"u8) || frame.Slice(at, 3).SequenceEqual("Lav"u8)))
            {
                int d = at + 21;
                delay = (frame[d] << 4) | (frame[d + 1] >> 4);
                padding = ((frame[d + 1] & 0x0F) << 8) | frame[d + 2];
            }
            return new TagFrame(true, kind, frames, delay, padding);
        }

        const int vbri = 4 + 32;
        if (frame.Length >= vbri + 18 && frame.Slice(vbri, 4).SequenceEqual("VBRI"u8))
        {
            int delay = BinaryPrimitives.ReadUInt16BigEndian(frame.Slice(vbri + 6, 2));
            long frames = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(vbri + 14, 4));
            // VBRI's delay is the encoder's own; there is no padding field.
            return new TagFrame(true, "vbri", frames, delay, 0);
        }
        return default;
    }
}
