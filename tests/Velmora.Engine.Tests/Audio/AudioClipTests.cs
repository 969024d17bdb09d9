/*
 * Checks what AudioClip reads out of MP3 and WAV bytes: format, playing length, and the refusal of
 * damaged or foreign data. MP3 cases start from the committed fixtures, which tests cut, pad with
 * junk or compare with a full NLayer decode, while WAV cases are built in memory by Wav. Refused
 * data is expected to give a null clip, and for MP3 also one logged error that names the clip. The
 * small builders at the end make the damaged inputs and find frame borders.
 */
using System.Buffers.Binary;
using System.Text;
using NLayer;

namespace Velmora.Engine.Tests.Audio;

public class AudioClipTests : EngineTest
{
    // file, expected playing length, rate, channels, samples per frame (the tolerance: one frame)
    public static TheoryData<string, double, int, int, int> Mp3Fixtures => new()
    {
        // The LAME tag's delay and padding are taken off: the length of the music that went in.
        { AudioFixtures.SineCbrId3, 3.0, 44100, 1, 1152 },
        { AudioFixtures.StereoVbr, 1.0, 48000, 2, 1152 },
        // Without a tag frame nothing says what is padding: the length is that of the frames, as every decoder plays it.
        { AudioFixtures.SineNoTag, 41 * 576 / 22050.0, 22050, 1, 576 },
    };

    [Theory]
    [MemberData(nameof(Mp3Fixtures))]
    public void Mp3_format_and_length_come_from_the_frame_headers(string file, double seconds, int rate, int channels, int frameSamples)
    {
        var bytes = AudioFixtures.Bytes(file);
        var clip = AudioClip.FromMp3("song", bytes);

        Assert.NotNull(clip);
        Assert.Equal("song", clip.Name);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        // The cast comes first because frameSamples / rate in whole numbers would be 0. One frame
        // is 1152 / 44100, about 26 ms, for the first fixture.
        Assert.InRange(clip.Length, seconds - (double)frameSamples / rate, seconds + (double)frameSamples / rate);
        Assert.Equal("mp3", clip.SourceFormat);
        // The clip holds the very array it was given, so a caller that changes the bytes later
        // changes the clip's source as well.
        Assert.Same(bytes, clip.SourceBytes);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
    }

    [Theory]
    [MemberData(nameof(Mp3Fixtures))]
    public void Mp3_length_agrees_with_a_full_decode_within_a_frame_and_the_gapless_trim(string file, double seconds, int rate, int channels, int frameSamples)
    {
        // The two theories share one data set; this one compares against a real decode and has no
        // use for the expected length.
        _ = seconds;
        var clip = AudioFixtures.Clip(file);
        using var mpeg = new MpegFile(new MemoryStream(AudioFixtures.Bytes(file)));
        var buffer = new float[8192];
        long floats = 0;
        int n;
        while ((n = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0) floats += n;
        // ReadSamples counts the floats of all channels together, so the total is divided by the
        // channel count before the rate.
        double decoded = (double)floats / channels / rate;

        // A decoder may or may not drop the encoder's delay and padding (under two frames); never more.
        Assert.InRange(decoded - clip.Length, -(double)frameSamples / rate, 2.0 * frameSamples / rate);
    }

    /// <summary>
    /// The text of each row doubles as the clip name, which the error has to mention. The cut files
    /// here are the tagged ones: their tag tells how long the song should be, so missing frames can
    /// be noticed.
    /// </summary>
    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "an error page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>404 Not Found</h1></body></html>") },
        { "nothing", Array.Empty<byte>() },
        { "silence bytes", new byte[20000] },
        { "noise", Noise(40000) },
        { "sync bytes only", Enumerable.Repeat((byte)0xFF, 5000).ToArray() },
        { "an ID3 tag and no audio", Id3Only() },
        { "an ID3 tag claiming more than the file", Id3Only()[..40] },
        { "a tagged CBR file cut in half", Cut(AudioFixtures.SineCbrId3, 0.5) },
        { "a VBR file cut to a third", Cut(AudioFixtures.StereoVbr, 0.33) },
        { "the first 300 bytes of a song", AudioFixtures.Bytes(AudioFixtures.SineCbrId3)[..300] },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Bytes_that_are_not_a_whole_mp3_give_no_clip_and_an_error(string what, byte[] bytes)
    {
        // The counter is shared by the whole engine, so the test compares it with its value before
        // the call.
        int errors = EngineLog.ErrorCount;

        var clip = AudioClip.FromMp3(what, bytes);

        Assert.Null(clip);
        Assert.Equal(errors + 1, EngineLog.ErrorCount);
        Assert.Contains(what, EngineLog.LastError);
    }

    [Fact]
    public void Junk_between_frames_and_a_trailing_id3v1_tag_do_not_change_the_length()
    {
        var original = AudioFixtures.Bytes(AudioFixtures.SineNoTag);
        // The undamaged file gives the expected value, so the test does not depend on the
        // fixture's exact length.
        var expected = AudioClip.FromMp3("plain", original)!.Length;
        // 100 stray bytes after the tenth frame (each frame of this file is 72 bytes here or there), and an ID3v1 tag.
        int cut = FrameOffset(original, 10);
        // Zero bytes hold no 0xFF, so the junk cannot pass for the start of a frame.
        var junk = new byte[100];
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        var damaged = original[..cut].Concat(junk).Concat(original[cut..]).Concat(tag).ToArray();

        var clip = AudioClip.FromMp3("with junk", damaged);

        Assert.NotNull(clip);
        // Four decimals are far finer than one frame (576 / 22050, about 0.026 s), so a single
        // frame lost or gained would fail.
        Assert.Equal(expected, clip.Length, 4);
    }

    [Fact]
    public void An_untagged_file_cut_short_plays_the_whole_frames_it_has()
    {
        // Nothing in such a file says how long it was meant to be, so it is not refused.
        var bytes = AudioFixtures.Bytes(AudioFixtures.SineNoTag);
        // Ends 30 bytes into the twenty-first frame. That partial frame must not count, which
        // leaves 20 * 576 / 22050, about 0.522 s.
        int cut = FrameOffset(bytes, 20) + 30;

        var clip = AudioClip.FromMp3("cut", bytes[..cut]);

        Assert.NotNull(clip);
        Assert.Equal(20 * 576 / 22050f, clip.Length, 4);
    }

    // bits, float?, channels, rate
    [Theory]
    [InlineData(8, false, 1, 8000)]
    [InlineData(16, false, 2, 44100)]
    [InlineData(24, false, 2, 48000)]
    [InlineData(32, false, 1, 22050)]
    [InlineData(32, true, 2, 44100)]
    public void Wav_formats_give_their_length(int bits, bool isFloat, int channels, int rate)
    {
        // Half a second at any of the rates, so every row expects 0.5 whatever its sample size.
        int frames = rate / 2;
        var wav = Wav(bits, isFloat, channels, rate, frames);

        var clip = AudioClip.FromWav("tone", wav);

        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal("wav", clip.SourceFormat);
    }

    [Theory]
    [InlineData("a data chunk longer than the file")]
    [InlineData("not RIFF")]
    [InlineData("an unsupported format")]
    public void Damaged_wav_gives_no_clip(string what)
    {
        // 4000 frames of 2 bytes make 8044 bytes with the header. Cut to 2000, the data chunk
        // still claims 8000.
        var wav = Wav(16, false, 1, 8000, 4000);
        switch (what)
        {
            case "a data chunk longer than the file": wav = wav[..2000]; break;
            case "not RIFF": wav[0] = (byte)'X'; break;
            // Offset 20 is the format tag. As the default arm, this damage also applies to any new
            // row whose text matches no case above.
            default: BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 2); break;   // ADPCM
        }

        Assert.Null(AudioClip.FromWav(what, wav));
    }

    [Fact]
    public void FromFile_tells_wav_from_mp3_by_content_and_names_the_clip_after_the_file()
    {
        using var temp = new Storage.TempDirectory();
        // Both files carry a misleading extension, so only their content can tell the loader which
        // format to use.
        string wavPath = temp.File("beep.mp3");   // a WAV whatever its name says
        File.WriteAllBytes(wavPath, Wav(16, false, 1, 8000, 8000));
        string mp3Path = temp.File("song.bin");
        File.WriteAllBytes(mp3Path, AudioFixtures.Bytes(AudioFixtures.SineNoTag));

        var wav = AudioClip.FromFile(wavPath);
        var mp3 = AudioClip.FromFile(mp3Path);
        var missing = AudioClip.FromFile(temp.File("missing.mp3"));

        Assert.Equal(("beep", "wav"), (wav!.Name, wav.SourceFormat));
        Assert.Equal(("song", "mp3"), (mp3!.Name, mp3.SourceFormat));
        Assert.Null(missing);
    }

    [Fact]
    public void Unloading_releases_the_data_and_the_clip_then_plays_silently_on_time()
    {
        var clip = AudioFixtures.Clip(AudioFixtures.SineCbrId3);
        // Unloaded before the source gets the clip, so playback never had the data. The length
        // must outlive the bytes, since the position still runs to 1 s in 60 frames.
        clip.UnloadAudioData();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        Step(60);

        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Null(clip.SourceBytes);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Time, 3);
    }

    /// <summary>
    /// A fixed linear congruential generator, so the noise is the same on each run. The uint
    /// product wraps around, and the top byte is taken because the low bits of such a generator
    /// repeat quickly. From 12345 the first state is 87628868 and the first byte 5.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        uint x = 12345;
        for (int i = 0; i < bytes.Length; i++) { x = x * 1664525 + 1013904223; bytes[i] = (byte)(x >> 24); }
        return bytes;
    }

    /// <summary>
    /// Nothing after the tag header but zeros, so a search for a frame finds none.
    /// </summary>
    private static byte[] Id3Only()
    {
        var tag = new byte[10 + 200];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        tag[9] = 200;   // syncsafe size 200
        return tag;
    }

    private static byte[] Cut(string file, double share)
    {
        var bytes = AudioFixtures.Bytes(file);
        // The cast drops the fraction, so the cut falls on a whole byte, usually in the middle of
        // a frame.
        return bytes[..(int)(bytes.Length * share)];
    }

    /// <summary>
    /// Gives the byte offset of the frame with this zero-based index, by adding up the sizes of the
    /// frames before it. It fits a 22050 Hz Layer III file that starts with a frame at byte 0, as
    /// SineNoTag does; a leading tag or another rate would lead it astray.
    /// </summary>
    private static int FrameOffset(byte[] mp3, int index)
    {
        int at = 0;
        for (int i = 0; i < index; i++)
        {
            // The high four bits of the third header byte pick the bitrate; index 15 is invalid
            // and would run off the table.
            int bitrate = new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 }[mp3[at + 2] >> 4] * 1000;
            // A frame holds 576 samples, hence 576 / 8 = 72, rounded down, plus one byte if the
            // padding bit is set. At 32 kbit/s that is 104 or 105 bytes.
            at += 72 * bitrate / 22050 + ((mp3[at + 2] >> 1) & 1);
        }
        // Landing on a sync byte confirms the walk; a wrong size on the way would most likely miss
        // it.
        Assert.Equal(0xFF, mp3[at]);
        return at;
    }

    /// <summary>
    /// Builds a canonical WAV with a 44-byte header and sample bytes left at zero, since the tests
    /// look at format and length alone.
    /// </summary>
    internal static byte[] Wav(int bits, bool isFloat, int channels, int rate, int frames)
    {
        // Bytes for one sample of all channels: 24-bit stereo gives 6.
        int block = channels * bits / 8;
        var wav = new byte[44 + frames * block];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes, so an 8044-byte file states 8036.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        // Format tag 3 is IEEE float and 1 is integer PCM; 32-bit samples can be either, so the
        // bit depth alone does not decide.
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], (short)bits);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], frames * block);
        return wav;
    }
}
