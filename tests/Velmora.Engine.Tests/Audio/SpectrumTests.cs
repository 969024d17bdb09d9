namespace Velmora.Engine.Tests.Audio;

public class SpectrumTests : EngineTest
{
    /// <summary>
    /// 512 bins span half the sample rate, so one bin is rate / 1024 wide: about 43 Hz at 44100.
    /// </summary>
    private const int Bins = 512;

    private static AudioSource Playing(AudioClip clip, float at)
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Time = at;
        source.Play();
        return source;
    }

    /// <summary>Steps frames until the background decode has reached the play position and the spectrum fills in.</summary>
    private static float[] SpectrumOnceDecoded(AudioSource source, FftWindow window = FftWindow.Blackman)
    {
        var bins = new float[Bins];
        // 2000 tries of 0.0001 s move the position by at most 0.2 s, while the sleeps give the
        // worker about two seconds or more of real time.
        for (int i = 0; i < 2000; i++)
        {
            source.GetSpectrumData(bins, 0, window);
            if (bins.Max() > 0) return bins;
            Thread.Sleep(1);
            Step(1, 0.0001f);   // keep the position nearly still while the worker decodes
        }
        Assert.Fail("spectrum stayed empty");
        return bins;
    }

    /// <summary>
    /// Gives the first index among equal maxima, so an all-zero spectrum yields 0.
    /// </summary>
    private static int Peak(float[] bins) => Array.IndexOf(bins, bins.Max());

    [Fact]
    public void A_1khz_sine_from_an_mp3_peaks_in_the_1khz_bin_with_about_its_amplitude()
    {
        var source = Playing(AudioFixtures.Clip(AudioFixtures.SineCbrId3), 1.5f);

        var bins = SpectrumOnceDecoded(source);

        // Bin k covers k × 44100 / 1024 Hz: 1 kHz falls in bin 23.
        Assert.InRange(Peak(bins), 22, 24);
        // The sine went in at amplitude 0.5; a Blackman window loses at most ~10 % between bin centres.
        Assert.InRange(bins[Peak(bins)], 0.35f, 0.6f);
        // Far from the tone the spectrum is close to silent.
        Assert.True(bins[200] < 0.01f, $"bin 200 holds {bins[200]}");
    }

    // frequency, rate, window
    [Theory]
    [InlineData(1000f, 44100, FftWindow.Blackman)]
    [InlineData(1000f, 44100, FftWindow.Hanning)]
    [InlineData(1000f, 44100, FftWindow.Rectangular)]
    [InlineData(5000f, 48000, FftWindow.Blackman)]
    [InlineData(200f, 22050, FftWindow.Blackman)]
    public void A_sine_peaks_at_its_frequency_for_every_window(float frequency, int rate, FftWindow window)
    {
        var source = Playing(AudioFixtures.Sine(2f, frequency, rate), 1f);

        var bins = SpectrumOnceDecoded(source, window);

        // 1000 Hz at 44100 gives 23.2, so bin 23; 5000 Hz at 48000 gives 106.7, so bin 107; 200 Hz
        // at 22050 gives 9.3, so bin 9. One bin either way is accepted.
        int expected = (int)Math.Round(frequency * 2 * Bins / rate);
        Assert.InRange(Peak(bins), expected - 1, expected + 1);
    }

    [Fact]
    public void Volume_scales_the_spectrum()
    {
        var source = Playing(AudioFixtures.Sine(2f), 1f);
        var loud = SpectrumOnceDecoded(source);
        float full = loud[Peak(loud)];

        source.Volume = 0.25f;
        // No frame is stepped between the two reads, so both see the same position and differ by
        // volume alone.
        source.GetSpectrumData(loud, 0, FftWindow.Blackman);

        Assert.Equal(full * 0.25f, loud[Peak(loud)], 3);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("paused")]
    [InlineData("waiting on a delay")]
    [InlineData("past the clip's channels")]
    public void The_spectrum_is_zero_when_nothing_is_heard(string state)
    {
        var source = Playing(AudioFixtures.Sine(2f), 1f);
        // Waiting for a filled spectrum first proves that samples are ready and leaves old values
        // in the array. The zeros checked below must therefore be written by the next call, not
        // left over from an empty array.
        var bins = SpectrumOnceDecoded(source);
        int channel = 0;
        switch (state)
        {
            case "stopped": source.Stop(); break;
            case "paused": source.Pause(); break;
            case "waiting on a delay": source.PlayDelayed(5f); break;
            default: channel = 1; break;
        }

        source.GetSpectrumData(bins, channel, FftWindow.Blackman);

        Assert.All(bins, b => Assert.Equal(0f, b));
    }

    /// <summary>
    /// 0 and 500 are not powers of two; 16384 is one but exceeds the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(16384)]
    public void Spectrum_sizes_must_be_powers_of_two_from_64_to_8192(int size)
    {
        var source = Playing(AudioFixtures.Sine(1f), 0f);
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[size], 0, FftWindow.Blackman));
    }

    [Fact]
    public void Reading_the_spectrum_every_frame_allocates_nothing()
    {
        var source = Playing(AudioFixtures.Sine(2f), 1f);
        var bins = SpectrumOnceDecoded(source);
        // The decode's end is noted by the loop (its worker leaves the background work): that is not steady state
        // either, and on a busy machine it can fall inside the frames measured below.
        for (int i = 0; i < 2000 && !source.Clip!.Pcm!.IsFinished; i++) Thread.Sleep(1);
        Assert.True(source.Clip!.Pcm!.IsFinished, "the decode did not end");
        Step(3);   // the loop's own first-use caches (a fixed step's first run) are not steady state
        // Nor is the first read of the whole decoded clip.
        for (int i = 0; i < 3; i++)
        {
            source.GetSpectrumData(bins, 0, FftWindow.Blackman);
            Step();
        }

        // Only the reads are counted: the frames between them belong to the loop, whose work is not this test's.
        long allocated = 0;
        for (int i = 0; i < 30; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.GetSpectrumData(bins, 0, FftWindow.Blackman);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Step();
        }

        Assert.Equal(0, allocated);
    }
}
