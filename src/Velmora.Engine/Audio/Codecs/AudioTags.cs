/*
 * Extracts an artist and a title from the tag formats an audio file may carry and turns them into
 * short text fit for display. ReadFile loads the start of the file and its last 128 bytes and
 * hands both to Read, which tries an ID3v2 tag first, then the container after it (FLAC, Ogg or
 * RIFF), then ID3v1. The parsers share two ref strings and fill them with ??=, so the order of
 * calls in Read decides which source wins. Values pass through Clean, whose null for empty text
 * leaves the place open to a later source.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Velmora.Engine.Audio.Codecs;

/// <summary>
/// The artist and title an audio file's tags give: ID3v2 (2.2 to 2.4) and ID3v1 for MP3 (and WAV or FLAC that carry
/// them), Vorbis comments in FLAC and Ogg. Tags are outside input: every length is checked, any bytes decode to some
/// text, and control, format and unpaired surrogate characters are dropped, so a tag can neither crash the reader nor
/// reorder or hide what the list shows.
/// </summary>
public static class AudioTags
{
    /// <summary>Longest artist or title kept, in characters as the eye counts them.</summary>
    public const int MaxLength = 100;
    /// <summary>How much of a file's start is read for its tags (cover pictures can sit before the title).</summary>
    public const int HeadBytes = 16 * 1024 * 1024;

    private static readonly Encoding sLatin1 = Encoding.Latin1;
    /// <summary>
    /// Built not to throw: a malformed sequence decodes to U+FFFD, which Clean then drops. The two
    /// UTF-16 decoders below are set the same way.
    /// </summary>
    private static readonly Encoding sUtf8 = new UTF8Encoding(false, false);
    private static readonly Encoding sUtf16Le = new UnicodeEncoding(false, false, false);
    private static readonly Encoding sUtf16Be = new UnicodeEncoding(true, false, false);

    /// <summary>Artist and title, each cleaned and null when absent or empty.</summary>
    public readonly record struct Tags(string? Artist, string? Title)
    {
        /// <summary>"Artist – Title", the title alone, or null when there is no title.</summary>
        public string? Display => Title == null ? null : Artist == null ? Title : Artist + " \u2013 " + Title;
    }

    /// <summary>The tags of a file on disk, reading at most <see cref="HeadBytes"/> from its start and 128 from its end; none when unreadable.</summary>
    public static Tags ReadFile(string path)
    {
        try
        {
            // A buffer size of 1 turns off FileStream's own buffer, which would gain nothing here
            // because both reads go straight into arrays of the full size.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = file.Length;
            // The minimum is taken as a long, so the cast to int holds for files over 2 GB too.
            var head = new byte[(int)Math.Min(length, HeadBytes)];
            // If the file shrinks after its length was read, this throws EndOfStreamException, an
            // IOException, and the caller gets empty tags.
            file.ReadExactly(head);
            byte[] tail = Array.Empty<byte>();
            // A shorter file has no room for an ID3v1 tag, and the empty tail makes Read pass over
            // that step. In a small file head and tail cover some of the same bytes.
            if (length >= 128)
            {
                tail = new byte[128];
                file.Seek(length - 128, SeekOrigin.Begin);
                file.ReadExactly(tail);
            }
            return Read(head, tail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return default;
        }
    }

    /// <summary>The tags in a file's first bytes and its last 128 bytes (ID3v1); the first found of each kind wins.</summary>
    public static Tags Read(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        // These locals go by ref into the parsers, so a value assigned before an exception
        // survives it and is still returned.
        string? artist = null, title = null;
        try
        {
            if (head.StartsWith("ID3"u8)) Id3v2(head, ref artist, ref title);
            // The container is looked for behind a leading ID3v2 tag. If the offset lies beyond
            // the head, the slice throws, the catch below takes it, and the ID3v1 step still runs.
            int audio = PcmDecoder.Id3v2End(head);
            var rest = head[audio..];
            if (rest.StartsWith("fLaC"u8)) FlacComments(rest, ref artist, ref title);
            else if (rest.StartsWith("OggS"u8)) OggComments(rest, ref artist, ref title);
            else if (rest.Length >= 12 && rest.StartsWith("RIFF"u8)) RiffId3(rest, ref artist, ref title);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or DecoderFallbackException or OverflowException)
        {
            // A tag that lies about its sizes gives what was read before the lie.
        }
        if (tail.Length == 128 && tail.StartsWith("TAG"u8))
        {
            // ID3v1 has fixed fields: the title in bytes 3 to 32 and the artist in 33 to 62. They
            // fill just what the earlier sources left null.
            title ??= Clean(Latin1Field(tail.Slice(3, 30)));
            artist ??= Clean(Latin1Field(tail.Slice(33, 30)));
        }
        return new Tags(artist, title);
    }

    /// <summary>Text from a tag made fit to show: no control, format or lone surrogate characters, spaces folded, at most <see cref="MaxLength"/>; null when nothing is left.</summary>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var kept = new StringBuilder(Math.Min(text.Length, MaxLength * 2));
        // Remembers a blank that has been seen but not written. It is written before the next kept
        // character, and then only if something precedes it, so runs fold to one space and both
        // ends come out trimmed: "  A \t B " gives "A B".
        bool space = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A valid pair is copied as a unit, with ++i stepping over its second half. Taken
            // singly, each half would fall into the Surrogate category below and be dropped.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (space && kept.Length > 0) kept.Append(' ');
                space = false;
                kept.Append(c).Append(text[++i]);
                continue;
            }
            var category = char.GetUnicodeCategory(c);
            // Control characters count as blanks, so a line break between two words still
            // separates them.
            if (char.IsWhiteSpace(c) || category is UnicodeCategory.Control)
            {
                space = true;
                continue;
            }
            // These vanish without setting the pending space, so a zero-width character inside a
            // word does not split it.
            if (category is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned || c == '\uFFFD')
                continue;
            if (space && kept.Length > 0) kept.Append(' ');
            space = false;
            kept.Append(c);
        }
        if (kept.Length == 0) return null;
        string result = kept.ToString();
        var info = new StringInfo(result);
        // The length is counted in text elements, so the cut does not part a letter from its
        // combining marks or halve a surrogate pair. TrimEnd removes a space the cut may have left
        // last.
        if (info.LengthInTextElements > MaxLength) result = info.SubstringByTextElements(0, MaxLength).TrimEnd();
        return result;
    }

    private static string Latin1Field(ReadOnlySpan<byte> field)
    {
        // Short fields are padded; text stops at the first NUL, and padding made of spaces is
        // trimmed later by Clean.
        int end = field.IndexOf((byte)0);
        return sLatin1.GetString(end >= 0 ? field[..end] : field);
    }

    // ---- ID3v2

    private static void Id3v2(ReadOnlySpan<byte> data, ref string? artist, ref string? title)
    {
        // The tag header is 10 bytes: "ID3", version, revision, flags, then a four-byte size that
        // does not count the header.
        if (data.Length < 10) return;
        int version = data[3];
        if (version is < 2 or > 4) return;
        int flags = data[5];
        int size = Syncsafe(data.Slice(6, 4));
        // The size is capped at the bytes at hand, so a tag longer than the head still yields the
        // frames that were read.
        var body = data.Slice(10, Math.Min(size, data.Length - 10));
        byte[]? owned = null;
        // Before version 4 unsynchronisation covers the whole tag and must be undone before any
        // frame size is used, since those sizes count the restored bytes. Version 4 marks it frame
        // by frame, handled in the loop.
        if (version < 4 && (flags & 0x80) != 0)
        {
            owned = Resync(body);
            body = owned;
        }
        int at = 0;
        if (version >= 3 && (flags & 0x40) != 0 && body.Length >= 4)
        {
            // Version 3 gives the extended header's size without its own four bytes, hence the 4
            // added; version 4 includes them. A result that is negative or beyond the body ends
            // the parse.
            int ext = version == 3 ? BinaryPrimitives.ReadInt32BigEndian(body) + 4 : Syncsafe(body[..4]);
            if (ext < 0 || ext > body.Length) return;
            at = ext;
        }
        int idLength = version == 2 ? 3 : 4;
        int headerLength = version == 2 ? 6 : 10;
        string? artistAlt = null;
        // A zero where a frame id should start is padding, which ends the frames.
        while (at + headerLength <= body.Length && body[at] != 0)
        {
            var id = body.Slice(at, idLength);
            int length = version switch
            {
                2 => body[at + 3] << 16 | body[at + 4] << 8 | body[at + 5],
                3 => BinaryPrimitives.ReadInt32BigEndian(body.Slice(at + 4, 4)),
                _ => Syncsafe(body.Slice(at + 4, 4)),
            };
            // The loop condition guarantees that the subtraction is not negative, and comparing
            // this way avoids the overflow that adding a huge length to the offset could cause.
            // Leaving by break still lets the album artist stand in below.
            if (length < 0 || length > body.Length - at - headerLength) break;
            int frameFlags = version == 2 ? 0 : body[at + 8] << 8 | body[at + 9];
            var content = body.Slice(at + headerLength, length);
            // Advanced before the checks that follow, so each continue lands on the next frame.
            at += headerLength + length;

            bool compressedOrEncrypted = version == 3 ? (frameFlags & 0x00C0) != 0 : version == 4 && (frameFlags & 0x000C) != 0;
            if (compressedOrEncrypted) continue;
            // This flag means a four-byte data length precedes the content; left in, its first
            // byte would be taken for the text encoding.
            if (version == 4 && (frameFlags & 0x0001) != 0)
            {
                if (content.Length < 4) continue;
                content = content[4..];
            }
            byte[]? resynced = null;
            if (version == 4 && (frameFlags & 0x0002) != 0) content = resynced = Resync(content);
            _ = resynced;

            if (id.SequenceEqual("TIT2"u8) || id.SequenceEqual("TT2"u8)) title ??= Clean(TextFrame(content));
            else if (id.SequenceEqual("TPE1"u8) || id.SequenceEqual("TP1"u8)) artist ??= Clean(TextFrame(content));
            else if (id.SequenceEqual("TPE2"u8) || id.SequenceEqual("TP2"u8)) artistAlt ??= Clean(TextFrame(content));
        }
        // TPE2 is a fallback whatever the frame order, so it is held apart until the frames are
        // done.
        artist ??= artistAlt;
        _ = owned;
    }

    /// <summary>
    /// Seven bits count in each byte and the top bit is masked off: 00 00 02 01 gives 2 * 128 + 1 =
    /// 257. The result fits in 28 bits and cannot be negative.
    /// </summary>
    private static int Syncsafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    // Unsynchronisation put a 0 after every 0xFF; taken out again.
    private static byte[] Resync(ReadOnlySpan<byte> data)
    {
        var output = new byte[data.Length];
        int n = 0;
        for (int i = 0; i < data.Length; i++)
        {
            output[n++] = data[i];
            // Just one zero is skipped after an 0xFF, so FF 00 00 becomes FF 00 and FF 00 E0
            // becomes FF E0.
            if (data[i] == 0xFF && i + 1 < data.Length && data[i + 1] == 0) i++;
        }
        return output.AsSpan(0, n).ToArray();
    }

    private static string? TextFrame(ReadOnlySpan<byte> content)
    {
        // The first byte names the encoding, so a frame needs a second one to hold text. An
        // unknown encoding gives an empty string, which Clean turns into null.
        if (content.Length < 2) return null;
        int encoding = content[0];
        var text = content[1..];
        string value = encoding switch
        {
            0 => sLatin1.GetString(text),
            1 => Utf16WithBom(text),
            2 => sUtf16Be.GetString(text[..(text.Length & ~1)]),
            3 => sUtf8.GetString(text),
            _ => "",
        };
        // Several values are separated by NUL; the first is the one shown.
        int nul = value.IndexOf('\0');
        return nul >= 0 ? value[..nul] : value;
    }

    private static string Utf16WithBom(ReadOnlySpan<byte> text)
    {
        // Without a byte order mark the text is read as little-endian.
        bool bigEndian = false;
        if (text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF) { bigEndian = true; text = text[2..]; }
        else if (text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE) text = text[2..];
        // Clearing the lowest bit of the length drops an odd last byte, which is half a code unit.
        text = text[..(text.Length & ~1)];
        return (bigEndian ? sUtf16Be : sUtf16Le).GetString(text);
    }

    // ---- Vorbis comments

    private static void FlacComments(ReadOnlySpan<byte> data, ref string? artist, ref string? title)
    {
        // Starts behind the "fLaC" marker. Each metadata block has a four-byte header: a
        // last-block bit, a 7-bit type and a 24-bit length.
        int at = 4;
        while (at + 4 <= data.Length)
        {
            bool last = (data[at] & 0x80) != 0;
            int type = data[at] & 0x7F;
            int length = data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3];
            // A block that reaches past the loaded head ends the walk, so comments behind a very
            // large picture are not found.
            if (at + 4 + (long)length > data.Length) return;
            if (type == 4) VorbisComment(data.Slice(at + 4, length), ref artist, ref title);
            at += 4 + length;
            if (last) return;
        }
    }

    private static void OggComments(ReadOnlySpan<byte> data, ref string? artist, ref string? title)
    {
        // The comment header is the stream's second packet; it may run over several pages.
        var packet = new List<byte>();
        int packetIndex = 0, at = 0;
        int serial = -1;
        while (at + 27 <= data.Length && data[at..].StartsWith("OggS"u8))
        {
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at + 14, 4));
            int segments = data[at + 26];
            if (at + 27 + segments > data.Length) return;
            var table = data.Slice(at + 27, segments);
            int body = at + 27 + segments;
            int bodyLength = 0;
            // The page body's length is the sum of its lacing values.
            foreach (byte lace in table) bodyLength += lace;
            if (body + bodyLength > data.Length) return;
            // The first page's serial number picks the stream to follow; pages of other streams
            // are stepped over.
            if (serial == -1) serial = pageSerial;
            if (pageSerial == serial)
            {
                int p = body;
                foreach (byte lace in table)
                {
                    if (packetIndex == 1) packet.AddRange(data.Slice(p, lace).ToArray());
                    p += lace;
                    // A lacing value of 255 says the packet goes on, a smaller one ends it: 600
                    // bytes are laced as 255, 255, 90. A packet ending on a full 255 is closed by
                    // a 0.
                    if (lace < 255)
                    {
                        if (packetIndex == 1)
                        {
                            var bytes = packet.ToArray();
                            // A Vorbis comment packet begins with type 3 and "vorbis", seven bytes
                            // in all. The walk ends after the second packet whether or not it has
                            // that form.
                            if (bytes.Length > 7 && bytes[0] == 3 && bytes.AsSpan(1, 6).SequenceEqual("vorbis"u8))
                                VorbisComment(bytes.AsSpan(7), ref artist, ref title);
                            return;
                        }
                        packetIndex++;
                    }
                }
            }
            at = body + bodyLength;
        }
    }

    private static void VorbisComment(ReadOnlySpan<byte> data, ref string? artist, ref string? title)
    {
        if (data.Length < 8) return;
        long vendor = BinaryPrimitives.ReadUInt32LittleEndian(data);
        // The 8 leaves room for the two four-byte fields, vendor length and entry count, so the
        // read of the count stays inside the data.
        if (vendor > data.Length - 8) return;
        int at = 4 + (int)vendor;
        long count = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        string? albumArtist = null;
        // The count is the file's own claim, so the loop also stops when no full length field
        // remains.
        for (long i = 0; i < count && at + 4 <= data.Length; i++)
        {
            long length = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            at += 4;
            if (length > data.Length - at) return;
            var entry = data.Slice(at, (int)length);
            at += (int)length;
            int eq = entry.IndexOf((byte)'=');
            // Passes over entries with no "=" or with nothing before it.
            if (eq <= 0) continue;
            string key = Encoding.ASCII.GetString(entry[..eq]).ToUpperInvariant();
            if (key is not ("TITLE" or "ARTIST" or "ALBUMARTIST")) continue;
            string? value = Clean(sUtf8.GetString(entry[(eq + 1)..]));
            if (key == "TITLE") title ??= value;
            else if (key == "ARTIST") artist ??= value;
            else albumArtist ??= value;
        }
        artist ??= albumArtist;
    }

    // ---- WAV: an "id3 " chunk holds an ID3v2 tag

    private static void RiffId3(ReadOnlySpan<byte> data, ref string? artist, ref string? title)
    {
        // Skips "RIFF", the four-byte size and the four-byte form type.
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if ((id.SequenceEqual("id3 "u8) || id.SequenceEqual("ID3 "u8)) && size <= data.Length - body)
            {
                var tag = data.Slice(body, (int)size);
                if (tag.StartsWith("ID3"u8)) Id3v2(tag, ref artist, ref title);
                return;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6. The sum is a long
            // because the size may approach 4 GB.
            long next = body + size + (size & 1);
            if (next > data.Length) return;
            at = (int)next;
        }
    }
}
