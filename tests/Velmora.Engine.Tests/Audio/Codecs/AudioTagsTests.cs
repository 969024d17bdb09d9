/*
 * Tests AudioTags, which turns a song's tags into the name shown, mostly on tags built byte by
 * byte in memory. The helpers nest as the formats do: Id3Frame results go into Id3v2, and
 * VorbisComment results into Flac. Each case passes the start and end of an imagined file to
 * AudioTags.Read and compares Display, which is artist, dash and title, the title alone, or null
 * when there is no title. The Ogg test encodes a real file and goes through ReadFile instead.
 */
using System.Buffers.Binary;
using System.Text;
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine.Tests.Audio.Codecs;

public class AudioTagsTests
{
    /// <summary>
    /// The body is one encoding byte followed by the text. Version 2 has a three-letter id and a
    /// three-byte size with no flags; later versions use ten header bytes, the last two being flags
    /// left at zero. The id must have the length its version calls for.
    /// </summary>
    private static byte[] Id3Frame(int version, string id, byte encoding, byte[] text)
    {
        var body = new byte[1 + text.Length];
        body[0] = encoding;
        text.CopyTo(body, 1);
        if (version == 2)
            return [.. Encoding.ASCII.GetBytes(id), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length, .. body];
        var header = new byte[10];
        Encoding.ASCII.GetBytes(id).CopyTo(header, 0);
        // Version 4 stores the size syncsafe, version 3 as a plain integer. They agree only below
        // 128: a body of 200 bytes is 00 00 01 48 in the first and 00 00 00 C8 in the second.
        if (version == 4) Syncsafe(body.Length).CopyTo(header, 4);
        else BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), body.Length);
        return [.. header, .. body];
    }

    /// <summary>
    /// Spreads the number over four bytes of seven bits, keeping each top bit clear; it holds
    /// values below 2^28.
    /// </summary>
    private static byte[] Syncsafe(int n) => [(byte)((n >> 21) & 0x7F), (byte)((n >> 14) & 0x7F), (byte)((n >> 7) & 0x7F), (byte)(n & 0x7F)];

    private static byte[] Id3v2(int version, params byte[][] frames)
    {
        byte[] body = frames.SelectMany(f => f).ToArray();
        // The declared size covers the frames alone, neither the ten header bytes nor the 64 zero
        // bytes that follow the tag.
        return [.. "ID3"u8, (byte)version, 0, 0, .. Syncsafe(body.Length), .. body, .. new byte[64]];
    }

    /// <summary>
    /// FF FE is the little-endian byte order mark, matching the byte order Encoding.Unicode writes.
    /// </summary>
    private static byte[] Utf16(string s) => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(s)];

    private static byte[] Id3v1(string title, string artist)
    {
        // ID3v1 is a fixed 128-byte block with 30 bytes each for title and artist, so a title
        // beyond 30 characters would run into the artist at offset 33.
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        Encoding.Latin1.GetBytes(title).CopyTo(tag, 3);
        Encoding.Latin1.GetBytes(artist).CopyTo(tag, 33);
        return tag;
    }

    private static byte[] VorbisComment(params string[] entries) => VorbisCommentBytes(entries.Select(e => Encoding.UTF8.GetBytes(e)).ToArray());

    /// <summary>
    /// Takes raw bytes so that a case can hold invalid UTF-8, which the string overload could not
    /// express.
    /// </summary>
    private static byte[] VorbisCommentBytes(params byte[][] entries)
    {
        var list = new List<byte>();
        void U32(long v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v); list.AddRange(b); }
        // A vendor string comes first, then the entry count, then each entry behind its own
        // length, with all numbers 32-bit little-endian.
        U32(4); list.AddRange("test"u8.ToArray());
        U32(entries.Length);
        foreach (byte[] b in entries) { U32(b.Length); list.AddRange(b); }
        return list.ToArray();
    }

    /// <summary>
    /// The first block is a zeroed stream info of 34 bytes. In 0x84 the top bit marks the last
    /// block and the 4 means comments; block lengths are 24-bit big-endian, unlike the numbers
    /// inside the comment.
    /// </summary>
    private static byte[] Flac(byte[] comment) =>
        [.. "fLaC"u8, 0x00, 0, 0, 34, .. new byte[34], 0x84, (byte)(comment.Length >> 16), (byte)(comment.Length >> 8), (byte)comment.Length, .. comment];

    // head bytes, tail bytes, the name shown (null: none, the file name is used)
    public static TheoryData<string, byte[], byte[], string?> Cases => new()
    {
        { "ID3v2.3 UTF-16 with BOM", Id3v2(3, Id3Frame(3, "TPE1", 1, Utf16("Ａ Artist")), Id3Frame(3, "TIT2", 1, Utf16("Song ☆"))), [], "Ａ Artist \u2013 Song ☆" },
        { "ID3v2.4 UTF-8, several values", Id3v2(4, Id3Frame(4, "TIT2", 3, Encoding.UTF8.GetBytes("ソング\0second")), Id3Frame(4, "TPE1", 3, "Björk"u8.ToArray())), [], "Björk \u2013 ソング" },
        { "ID3v2.2 Latin-1", Id3v2(2, Id3Frame(2, "TT2", 0, Encoding.Latin1.GetBytes("Caf\u00e9")), Id3Frame(2, "TP1", 0, "Duo"u8.ToArray())), [], "Duo \u2013 Caf\u00e9" },
        { "title alone", Id3v2(3, Id3Frame(3, "TIT2", 0, "Only Title"u8.ToArray())), [], "Only Title" },
        { "artist alone is no name", Id3v2(3, Id3Frame(3, "TPE1", 0, "Nobody"u8.ToArray())), [], null },
        { "album artist stands in", Id3v2(3, Id3Frame(3, "TPE2", 0, "Band"u8.ToArray()), Id3Frame(3, "TIT2", 0, "Tune"u8.ToArray())), [], "Band \u2013 Tune" },
        { "ID3v1 at the end", [0xFF, 0xFB, 0x90, 0], Id3v1("Old Song", "Old Band"), "Old Band \u2013 Old Song" },
        { "ID3v2 wins over ID3v1", Id3v2(3, Id3Frame(3, "TIT2", 0, "New"u8.ToArray())), Id3v1("Old", "Band"), "Band \u2013 New" },
        { "FLAC comments, keys in any case", Flac(VorbisComment("title=Flac Tune", "Artist=Flac Band")), [], "Flac Band \u2013 Flac Tune" },
        // Odd bytes: invalid UTF-8, control characters and line breaks, bidirectional overrides, zero-width marks.
        { "invalid UTF-8", Flac(VorbisCommentBytes([.. "TITLE=A"u8, 0xC3, 0x28, (byte)'B', 0xFF])), [], "A(B" },
        { "controls and line breaks", Id3v2(3, Id3Frame(3, "TIT2", 0, "Line\r\nTwo\tThree\u0007"u8.ToArray())), [], "Line Two Three" },
        { "direction overrides", Flac(VorbisComment("TITLE=\u202Egnos\u202C\u200B!", "ARTIST=\u2066x\u2069")), [], "x \u2013 gnos!" },
        { "only blanks", Id3v2(3, Id3Frame(3, "TIT2", 0, "  \0 "u8.ToArray())), Id3v1("   ", ""), null },
        { "a lone surrogate", Id3v2(3, Id3Frame(3, "TIT2", 1, [0xFF, 0xFE, 0x00, 0xD8, 0x41, 0x00])), [], "A" },
        // Lying sizes: a frame longer than its tag, a comment count of four billion, a vendor length past the end.
        { "frame longer than the tag", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 20, .. "TIT2"u8, 0x7F, 0xFF, 0xFF, 0xFF, 0, 0, 0, (byte)'x'], [], null },
        { "comment count past the end", Flac([4, 0, 0, 0, .. "test"u8, 0xFF, 0xFF, 0xFF, 0xFF, 3, 0, 0, 0]), [], null },
        { "vendor length past the end", Flac([0xF0, 0xFF, 0xFF, 0xFF, 1, 2]), [], null },
        { "metadata block past the end", [.. "fLaC"u8, 0x84, 0x7F, 0xFF, 0xFF, 1, 2, 3], [], null },
    };

    /// <summary>
    /// Fields are merged one by one: in "ID3v2 wins over ID3v1" the title New comes from the head,
    /// and Band fills the missing artist from the tail. In "invalid UTF-8" the stray C3 and FF
    /// vanish, while 28 is a valid "(" and stays, giving "A(B".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shown_name_comes_from_the_tags_and_odd_bytes_are_made_harmless(string what, byte[] head, byte[] tail, string? shown)
    {
        Assert.True(shown == AudioTags.Read(head, tail).Display, $"{what}: got \"{AudioTags.Read(head, tail).Display}\"");
    }

    [Fact]
    public void A_title_of_megabytes_is_cut_to_a_line()
    {
        // Thumb and skin tone are four UTF-16 units but one text element, so the title is 1.2
        // million units long and 2.4 MB in UTF-8, still within a 24-bit block length.
        string longTitle = string.Concat(Enumerable.Repeat("👍🏽", 300_000));
        var tags = AudioTags.Read(Flac(VorbisComment("TITLE=" + longTitle)), []);
        // Counting text elements shows that the limit applies to visible characters; a cut by
        // UTF-16 units would leave about a quarter as many.
        Assert.Equal(AudioTags.MaxLength, new System.Globalization.StringInfo(tags.Title!).LengthInTextElements);
    }

    [Fact]
    public void Ogg_vorbis_comments_are_read_from_the_second_packet()
    {
        string dir = CodecTools.TempFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(CodecTools.Signal(30000, 2, 16, 1), 2, 16, 44100));
            // Needs the oggenc tool. The title carries a direction override, which must be gone
            // from the name shown.
            CodecTools.Run(dir, "oggenc", "-Q", "-a", "Ogg Band", "-t", "Ogg \u202ETune", "-o", "in.ogg", "in.wav");
            Assert.Equal("Ogg Band \u2013 Ogg Tune", AudioTags.ReadFile(Path.Combine(dir, "in.ogg")).Display);
        }
        finally { Directory.Delete(dir, true); }
    }
}
