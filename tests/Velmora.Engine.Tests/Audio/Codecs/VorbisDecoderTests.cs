/*
 * Checks Ogg Vorbis decoding on files made by oggenc, and the way AudioClip opens compressed
 * files. Vorbis is lossy, so the output is judged by frame count and error energy instead of equal
 * samples. Seeking is checked against the decoder's own earlier output.
 */
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine.Tests.Audio.Codecs;

public class VorbisDecoderTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 48000)]
    [InlineData(2, 22050)]
    public void Decodes_to_the_length_and_sound_that_went_in(int channels, int rate)
    {
        string dir = CodecTools.TempFolder();
        try
        {
            // The odd 333 frames make the length unlikely to match a block boundary, so the end
            // must be trimmed exactly.
            int frames = rate * 2 + 333;
            int[] input = CodecTools.Signal(frames, channels, 16, 5);
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(input, channels, 16, rate));
            CodecTools.Run(dir, "oggenc", "-Q", "-q", "6", "-o", "in.ogg", "in.wav");

            using var decoder = PcmDecoder.OpenCompressed(File.ReadAllBytes(Path.Combine(dir, "in.ogg")), out string error);
            // The type check also fails on null, and then shows the error from opening.
            Assert.True(decoder is VorbisDecoder, error);
            Assert.Equal(channels, decoder.Channels);
            Assert.Equal(rate, decoder.SampleRate);
            Assert.Equal(frames, decoder.TotalFrames);
            var output = new float[(frames + 5000) * channels];
            int n = 0, step;
            while ((step = decoder.Read(output, n * channels, 777)) > 0) n += step;
            Assert.Equal(frames, n);
            // Lossy, but in time with the input: the error is small against the signal, with no shift.
            double signal = 0, noise = 0;
            for (int i = 0; i < frames * channels; i++)
            {
                double x = input[i] / 32768.0;
                signal += x * x;
                noise += (output[i] - x) * (output[i] - x);
            }
            // Error energy under a twentieth of the signal is about 13 dB. A time shift would push
            // the error far above that, so this also checks alignment.
            Assert.True(noise < signal * 0.05, $"noise {noise:0.0} against signal {signal:0.0}");

            // Reading has reached the end, so this seeks back to one second. In stereo at 48000
            // that frame starts at index 96000 of the full output.
            Assert.True(decoder.Seek(rate));
            var after = new float[8 * channels];
            Assert.Equal(8, decoder.Read(after, 0, 8));
            // Compared to three decimals, not bit for bit.
            for (int i = 0; i < after.Length; i++) Assert.Equal(output[rate * channels + i], after[i], 3);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_clip_of_each_compressed_format_has_its_length_and_a_fresh_decoder_for_playback()
    {
        string dir = CodecTools.TempFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(CodecTools.Signal(88200, 2, 16, 9), 2, 16, 44100));
            CodecTools.Run(dir, "oggenc", "-Q", "-o", "in.ogg", "in.wav");
            CodecTools.Run(dir, "flac", "--silent", "-f", "-o", "in.flac", "in.wav");
            foreach (string format in new[] { "ogg", "flac" })
            {
                var clip = AudioClip.FromFile(Path.Combine(dir, "in." + format));
                Assert.NotNull(clip);
                Assert.Equal(format, clip.SourceFormat);
                // 88200 frames at 44100 make 2 seconds.
                Assert.Equal(2.0, clip.Length, 3);
                using var decoder = clip.OpenDecoder();
                Assert.NotNull(decoder);
                // Finding the length must not leave the playback decoder part way through.
                Assert.Equal(0, decoder.FramePosition);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
