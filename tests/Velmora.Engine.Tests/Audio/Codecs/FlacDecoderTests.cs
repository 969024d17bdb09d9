/*
 * Checks FlacDecoder against files made by the flac tool: integer output against the tool's own
 * decode, seeking against a full decode, and behaviour on damaged data. Each test that encodes
 * works in its own temporary folder and deletes it in a finally block. Open takes the whole file
 * as bytes, read lengths and positions count frames, and buffers hold interleaved samples, so
 * offsets are multiplied by the channel count.
 */
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine.Tests.Audio.Codecs;

public class FlacDecoderTests
{
    // channels, bits, rate, block size, encoder options: fixed blocks of odd and even sizes, every stereo
    // decorrelation the encoder tries (-m, -M), exhaustive LPC orders and Rice parameters (-8 -e -p), verbatim (-0 on noise).
    public static TheoryData<int, int, int, int, string> Streams => new()
    {
        { 1, 16, 44100, 4096, "-5" },
        { 2, 16, 44100, 1152, "-8" },
        { 2, 16, 48000, 4608, "-0" },
        { 2, 24, 96000, 4096, "-8 -e -p" },
        { 1, 24, 44100, 576, "-6" },
        { 2, 8, 22050, 192, "-3" },
        { 3, 16, 44100, 2048, "-5" },
        { 6, 24, 48000, 1024, "-7 -M" },
        { 2, 16, 44100, 16, "-2 -m" },
        { 2, 16, 32000, 65535, "-4" },
    };

    /// <summary>
    /// Encodes raw samples with the row's options, lets the flac tool decode the result to a WAV,
    /// and compares that with what FlacDecoder reads from the same FLAC file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void Decodes_sample_for_sample_what_the_reference_decoder_gives(int channels, int bits, int rate, int blockSize, string options)
    {
        string dir = CodecTools.TempFolder();
        try
        {
            // The extra 77 frames leave a short last block in every row: 44100 gives 66227 frames,
            // which is 16 blocks of 4096 and 691 over. With block size 65535 the whole stream is
            // one short block.
            int frames = rate * 3 / 2 + 77;
            File.WriteAllBytes(Path.Combine(dir, "in.raw"), CodecTools.Raw(CodecTools.Signal(frames, channels, bits, seed: channels * 31 + bits), bits));
            // Raw input has no header, so layout, width and rate must be given here. The --lax
            // option lets the encoder accept settings outside the streamable subset, such as
            // blocks of 65535.
            var args = new List<string> { "--silent", "-f", "--lax", "-b", blockSize.ToString(), "--force-raw-format", "--endian=little", "--sign=signed",
                $"--channels={channels}", $"--bps={bits}", $"--sample-rate={rate}" };
            args.AddRange(options.Split(' '));
            args.AddRange(new[] { "-o", "in.flac", "in.raw" });
            CodecTools.Run(dir, "flac", args.ToArray());
            CodecTools.Run(dir, "flac", "--silent", "-d", "-f", "-o", "ref.wav", "in.flac");
            int[] expected = CodecTools.WavSamples(File.ReadAllBytes(Path.Combine(dir, "ref.wav")), out int refChannels, out _);

            using var decoder = FlacDecoder.Open(File.ReadAllBytes(Path.Combine(dir, "in.flac")), out string error);
            Assert.True(decoder != null, error);
            Assert.Equal(refChannels, decoder.Channels);
            Assert.Equal(rate, decoder.SampleRate);
            Assert.Equal(bits, decoder.BitsPerSample);
            Assert.Equal(expected.Length / channels, decoder.TotalFrames);
            // Ten spare frames leave room for output past the expected end, which the count check
            // below would then catch.
            var got = new int[expected.Length + channels * 10];
            int n = 0, step;
            // Odd read sizes cross the frame boundaries everywhere.
            while ((step = decoder.ReadIntegers(got, n * channels, 1000)) > 0) n += step;
            Assert.Equal(expected.Length / channels, n);
            // Compared by hand so that a failure names the place: index 7 in stereo is sample 3 of
            // channel 1.
            for (int i = 0; i < expected.Length; i++)
                if (expected[i] != got[i]) Assert.Fail($"sample {i / channels} of channel {i % channels}: {got[i]}, the reference decoder gives {expected[i]}");
        }
        finally { Directory.Delete(dir, true); }
    }

    // Seek targets in a stream of 1152-sample frames: inside a frame, on a boundary, the first and last samples,
    // past the end, and back to the start after being far in.
    [Theory]
    [InlineData(12345)]
    [InlineData(1152 * 7)]
    [InlineData(1152 * 7 - 1)]
    [InlineData(1)]
    [InlineData(199_999)]
    [InlineData(0)]
    public void A_seek_lands_on_the_samples_a_full_decode_gives_there(int target)
    {
        string dir = CodecTools.TempFolder();
        try
        {
            const int frames = 200_000;
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(CodecTools.Signal(frames, 2, 16, 7), 2, 16, 44100));
            CodecTools.Run(dir, "flac", "--silent", "-f", "-b", "1152", "-o", "in.flac", "in.wav");
            byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "in.flac"));
            using var a = FlacDecoder.Open(bytes, out _)!;
            var all = new float[frames * 2];
            Assert.Equal(frames, a.Read(all, 0, frames));
            // Ties the float scale to the input: FLAC is lossless, so the left sample of frame
            // 12345 must be exactly the integer divided by 32768.
            Assert.Equal(CodecTools.Signal(frames, 2, 16, 7)[12345 * 2] / 32768f, all[12345 * 2]);

            // Going far in first makes the smaller targets backward seeks, so a decoder that can
            // only skip ahead fails.
            Assert.True(a.Seek(150_000));
            Assert.True(a.Seek(target));
            Assert.Equal(target, a.FramePosition);
            var after = new float[20];
            int n = a.Read(after, 0, 10);
            // Near the end fewer frames are left: target 199,999 gives 1.
            Assert.Equal(Math.Min(10, frames - target), n);
            Assert.Equal(all.AsSpan(target * 2, n * 2).ToArray(), after.AsSpan(0, n * 2).ToArray());

            // A seek past the end succeeds, and the next read reports the end with 0.
            Assert.True(a.Seek(frames + 500));
            Assert.Equal(0, a.Read(after, 0, 10));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Lost frames shorten the output instead of being filled with silence, so the frame count
    /// shows how many blocks were dropped.
    /// </summary>
    [Fact]
    public void A_damaged_frame_drops_out_and_the_rest_still_decodes()
    {
        string dir = CodecTools.TempFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(CodecTools.Signal(44100, 1, 16, 3), 1, 16, 44100));
            CodecTools.Run(dir, "flac", "--silent", "-f", "-b", "4096", "-o", "in.flac", "in.wav");
            byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "in.flac"));
            // XOR with a nonzero value changes every one of the 300 bytes, so none keeps its old
            // value by chance.
            for (int i = bytes.Length / 2; i < bytes.Length / 2 + 300; i++) bytes[i] ^= 0x5A;
            using var decoder = FlacDecoder.Open(bytes, out _)!;
            // Room for all 44100 frames and one more request of 4096. The stream is mono, so n
            // serves as the offset unscaled.
            var buffer = new float[50000];
            int n = 0, step;
            while ((step = decoder.Read(buffer, n, 4096)) > 0) n += step;
            // The damage may lie inside one block or straddle two, so between 35908 and 40004
            // frames must remain.
            Assert.InRange(n, 44100 - 2 * 4096, 44100 - 4096);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Random data, a cut stream info, a header with nothing after it: refused or empty, never a crash.
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "random bytes after the magic", [.. "fLaC"u8, .. RandomBytes(5000, 1)] },
        { "stream info cut short", [.. "fLaC"u8, 0x80, 0, 0, 34, 0x10, 0x00] },
        { "metadata only", [.. "fLaC"u8, 0x80, 0, 0, 34, 0x10, 0, 0x10, 0, 0, 0, 0, 0, 0, 0, 0x0A, 0xC4, 0x42, 0xF0, 0, 0, 0, 0, .. new byte[16]] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_streams_are_refused_without_throwing(string what, byte[] bytes)
    {
        var decoder = PcmDecoder.OpenCompressed(bytes, out string error);
        // All of these must be turned down on opening, with a null decoder and a message.
        Assert.True(decoder == null, what);
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}
