using System.Diagnostics;

namespace Velmora.Engine.Tests.Audio;

/// <summary>A song's decoded samples are handed on to the next song instead of being left behind one buffer per song.</summary>
public class ClipPcmReuseTests : EngineTest
{
    private const int Bins = 512;
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(20);

    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > DecodeWait) Assert.Fail($"{what} within {DecodeWait.TotalSeconds} s");
            Thread.Sleep(1);
        }
    }

    private static ClipPcm Decoded(AudioClip clip)
    {
        var pcm = clip.Pcm!;
        WaitFor(() => pcm.IsFinished, "the background decode did not finish");
        return pcm;
    }

    private static float[] Spectrum(AudioClip clip, float at)
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Time = at;
        source.Play();
        Decoded(clip);
        var bins = new float[Bins];
        source.GetSpectrumData(bins, 0, FftWindow.Blackman);
        return bins;
    }

    // seconds of the next clip after a 3 s one, whether it takes the buffer the first one left
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2f, true)]
    [InlineData(1f, false)]    // a short clip leaves a song's buffer for the next song
    [InlineData(4f, false)]    // too small for it
    public void The_next_clip_of_about_the_same_length_decodes_into_the_buffer_the_last_one_released(float seconds, bool reused)
    {
        var first = AudioFixtures.Sine(3f, 1000f);
        Decoded(first);
        first.UnloadAudioData();
        var spare = ClipPcm.Spare;
        Assert.NotNull(spare);

        var next = AudioFixtures.Sine(seconds, 5000f);
        var bins = Spectrum(next, seconds / 2);

        Assert.Equal(reused, ClipPcm.Spare == null);
        // Whatever buffer it got, the spectrum is the new clip's own: 5 kHz falls in bin 116, the old 1 kHz in bin 23.
        int peak = Array.IndexOf(bins, bins.Max());
        Assert.InRange(peak, 115, 117);
        Assert.True(bins[23] < 0.01f, $"the old tone shows through: bin 23 holds {bins[23]}");
    }

    [Fact]
    public void A_clip_unloaded_while_it_decodes_reads_nothing_more_and_hands_its_buffer_on_only_once_its_worker_stopped()
    {
        var clip = AudioFixtures.Clip(AudioFixtures.SineCbrId3);
        var pcm = clip.Pcm!;
        // The worker takes its buffer before it decodes; once samples arrive, there is one to hand on.
        WaitFor(() => pcm.Decoded > 0, "the decode did not start");

        clip.UnloadAudioData();

        Assert.False(pcm.TryRead(0, new float[64]));
        Assert.Null(clip.Pcm);
        WaitFor(() => ClipPcm.Spare != null, "the released buffer was not handed on");
        Assert.True(pcm.IsFinished);
    }

    [Fact]
    public void Songs_played_one_after_another_leave_one_buffer_behind_not_one_each()
    {
        var buffers = new HashSet<float[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 4; i++)
        {
            var song = AudioFixtures.Sine(3f, 500f + 100f * i);
            Decoded(song);
            song.UnloadAudioData();
            var spare = ClipPcm.Spare;
            Assert.NotNull(spare);
            buffers.Add(spare);
        }

        Assert.Single(buffers);
    }

    [Fact]
    public void A_songs_sample_buffer_is_made_by_the_decoder_not_by_the_thread_that_asks_for_it()
    {
        var song = AudioFixtures.Sine(60f, 440f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var pcm = song.Pcm!;
        long asked = GC.GetAllocatedBytesForCurrentThread() - before;

        // A minute of mono floats is 10 MB; asking starts the decode and costs the asking thread next to nothing.
        Assert.True(asked < 100_000, $"the asking thread allocated {asked} bytes");
        Decoded(song);
        Assert.True(pcm.TryRead(44100 * 30, new float[64]));
    }
}
