/*
 * Builds the start of an MP3 byte by byte and checks how many samples PlaybackLead.Mp3Samples
 * reads out of it. Frame writes one frame with an optional tag and delay, Files pairs such bytes
 * with the expected count, and the theory compares the two, printing the count it got on failure.
 */
using Velmora.Game.Services;

namespace Velmora.Game.Tests.RhythmAnalysis;

/// <summary>Where the game's playback puts an MP3's sound against the analysis decoder: later by a Xing/Info frame and the LAME delay.</summary>
public sealed class PlaybackLeadTests
{
    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz: 417-byte frames; the Xing fields after the 4-byte header and the side information.
    private static byte[] Frame(bool mono, string? tag, int? lameDelay, int flags = 0x0F, int version = 1)
    {
        byte b1 = version == 1 ? (byte)0xFB : (byte)0xF3;
        byte b2 = version == 1 ? (byte)0x90 : (byte)0x80;
        byte b3 = mono ? (byte)0xC4 : (byte)0x64;
        var frame = new byte[version == 1 ? 417 : 288];
        frame[0] = 0xFF; frame[1] = b1; frame[2] = b2; frame[3] = b3;
        // The tag follows the side information, whose size depends on version and channels: MPEG-1
        // stereo puts it at 4 + 32 = 36.
        int side = version == 1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int at = 4 + side;
        if (tag != null)
        {
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(frame, at);
            frame[at + 7] = (byte)flags;
            // Each flag bit adds an optional field, so the LAME part moves: from 36, flags 0x0F
            // give 36 + 8 + 4 + 4 + 100 + 4 = 156, and 0x03 give 52.
            int lame = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
            if (lameDelay is int d && lame + 24 <= frame.Length)
            {
                "LAME3.100"u8.CopyTo(frame.AsSpan(lame));
                // The delay takes 12 bits, high eight first: 576 (0x240) becomes 0x24, 0x00 and
                // 1000 (0x3E8) becomes 0x3E, 0x80.
                frame[lame + 21] = (byte)(d >> 4);
                frame[lame + 22] = (byte)((d & 0x0F) << 4);
            }
        }
        return frame;
    }

    public static TheoryData<string, byte[], int> Files => new()
    {
        { "no tag frame", Frame(false, null, null), 0 },
        { "Info with LAME delay", Frame(false, "Info", 576), 1152 + 576 },
        { "Xing with another delay, mono", Frame(true, "Xing", 1000), 1152 + 1000 },
        { "Xing without the LAME extension", Frame(false, "Xing", null), 1152 },
        { "Xing without a table of contents", Frame(false, "Xing", 576, flags: 0x03), 1152 + 576 },
        { "after an ID3v2 tag", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[10], .. Frame(false, "Info", 576)], 1152 + 576 },
        { "MPEG-2 halves the frame", Frame(false, "Info", 576, version: 2), 576 + 576 },
        { "cut inside the header", Frame(false, "Info", 576)[..30], 0 },
        { "not MPEG at all", new byte[600], 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_lead_is_the_skipped_frame_and_the_stated_delay(string what, byte[] bytes, int samples)
    {
        Assert.True(samples == PlaybackLead.Mp3Samples(bytes), $"{what}: {PlaybackLead.Mp3Samples(bytes)}");
    }

}
