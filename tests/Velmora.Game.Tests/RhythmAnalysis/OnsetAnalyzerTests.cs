/*
 * Checks the onset analysis from end to end, against clicks generated at known times, one packaged
 * song and input that holds nothing to find. Some tests call OnsetAnalysis.Run, which hands back a
 * finished result at once. The others build an OnsetAnalyzer with NewKit, start it with Analyze
 * and pass it to Finish, which lets frames run until the report arrives. NewKit subscribes its
 * Reports before the caller can start anything, so a report cannot be missed. The last tests
 * compare the Fourier transform with a reference library and check that bad settings are refused.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Tests.Services;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.RhythmAnalysis;

public sealed class OnsetAnalyzerTests : LoopTest
{
    /// <summary>
    /// In seconds. At 44100 Hz this is 441 samples, while a generated click is 4 ms long.
    /// </summary>
    private const double ClickTolerance = 0.010;

    private sealed class Reports
    {
        /// <summary>
        /// The thread and frame are taken inside the event handler, so they tell where the event
        /// was raised and not where the test later reads it.
        /// </summary>
        public readonly List<(OnsetAnalysis Analysis, int Thread, int Frame)> Raised = new();
        public void Add(OnsetAnalysis a) => Raised.Add((a, Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    /// <summary>
    /// Null settings mean OnsetSettings.Game, which has a minimum spacing. Tests that need closely
    /// spaced onsets pass Unspaced instead.
    /// </summary>
    private static (OnsetAnalyzer Kit, Reports Reports) NewKit(OnsetSettings? settings = null)
    {
        var kit = new OnsetAnalyzer(settings ?? OnsetSettings.Game);
        var reports = new Reports();
        kit.Initialized += reports.Add;
        return (kit, reports);
    }

    /// <summary>
    /// Returns the one report of the kit. It must be the kit's Current analysis, so a report from a
    /// replaced analysis fails here too.
    /// </summary>
    private static OnsetAnalysis Finish(OnsetAnalyzer kit, Reports reports)
    {
        WaitFor(() => reports.Raised.Count > 0);
        // Runs on for a moment after the first report, so that a second one would be in the list
        // before Assert.Single counts it.
        StepFor(0.05);
        Assert.Single(reports.Raised);
        Assert.Same(kit.Current, reports.Raised[0].Analysis);
        return reports.Raised[0].Analysis;
    }

    /// <summary>
    /// Compares by index, so both lists must be in ascending order. The count is checked first,
    /// because one missing onset would otherwise show up as a row of wrong times.
    /// </summary>
    private static void AssertClicks(IReadOnlyList<double> expected, IReadOnlyList<Onset> onsets)
    {
        var times = onsets.Select(o => (double)o.timestamp).ToList();
        Assert.True(expected.Count == times.Count, $"expected {expected.Count} onsets, got {times.Count}: {string.Join(", ", times.Select(t => t.ToString("0.000")))}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Math.Abs(times[i] - expected[i]) <= ClickTolerance, $"click at {expected[i]:0.000} s found at {times[i]:0.000} s");
    }

    /// <summary>
    /// Rate, channels and format. The extensible row has a 40-byte format chunk, so its samples
    /// begin at byte 68 and not at 44 as in the other rows; a reader with a fixed offset fails on
    /// it.
    /// </summary>
    public static TheoryData<int, int, ClickTrack.Format> Formats => new()
    {
        { 44100, 1, ClickTrack.Format.Pcm16 },
        { 44100, 2, ClickTrack.Format.Pcm16 },
        { 48000, 2, ClickTrack.Format.Pcm24 },
        { 22050, 1, ClickTrack.Format.Pcm8 },
        { 32000, 1, ClickTrack.Format.Pcm32 },
        { 44100, 2, ClickTrack.Format.Float32 },
        { 96000, 1, ClickTrack.Format.Float64 },
        { 44100, 2, ClickTrack.Format.Extensible16 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Clicks_are_found_within_10_ms_whatever_the_wav_format(int rate, int channels, ClickTrack.Format format)
    {
        // Each channel carries the same signal, so mixing down to mono must leave the click times
        // as they are. The 4.5 s leave 0.6 s after the last click at 3.9 s.
        byte[] wav = ClickTrack.Wav(ClickTrack.Interleave(ClickTrack.Mono(4.5, rate, ClickTrack.Times), channels), channels, rate, format);

        OnsetAnalysis analysis = OnsetAnalysis.Run(wav, "clicks", OnsetSettings.Unspaced);

        Assert.Equal(OnsetOutcome.Found, analysis.Outcome);
        AssertClicks(ClickTrack.Times, analysis.Onsets);
        // A misread channel count shows here: stereo taken as mono would last 9 s.
        Assert.InRange(analysis.AudioSeconds, 4.49, 4.51);
    }

    [Fact]
    public void A_click_at_the_very_start_is_found()
    {
        // The first burst begins on sample 0, so there is no earlier audio for it to rise from.
        double[] clicks = [0.0, 0.5, 1.0];

        OnsetAnalysis analysis = OnsetAnalysis.Run(ClickTrack.Clip("start", 1.5, clicks).SourceBytes, "start", OnsetSettings.Unspaced);

        AssertClicks(clicks, analysis.Onsets);
    }

    [Fact]
    public void Analyses_in_the_background_and_reports_once_on_the_main_thread_with_progress_rising_to_1()
    {
        var (kit, reports) = NewKit();
        // 120 clicks from 0.3 s to 59.8 s, all inside the 61 s clip and half a second apart.
        var clicks = Enumerable.Range(0, 120).Select(i => 0.3 + i * 0.5).ToArray();
        AudioClip clip = ClickTrack.Clip("long", 61, clicks);
        int mainThread = Environment.CurrentManagedThreadId;

        OnsetAnalysis started = kit.Analyze(clip, (int)clip.Length);
        var progress = new List<float>();
        // The work may already be over at this point, but then its report must still be waiting,
        // since no frame has run since Analyze.
        Assert.False(kit.IsDone && reports.Raised.Count > 0);
        WaitFor(() =>
        {
            // Sampling inside the condition takes a reading at each poll, including the one that
            // sees the report.
            progress.Add(kit.Progress);
            return reports.Raised.Count > 0;
        });
        OnsetAnalysis done = Finish(kit, reports);

        Assert.Same(started, done);
        Assert.Equal(mainThread, reports.Raised[0].Thread);
        Assert.True(kit.IsDone);
        Assert.False(kit.Failed);
        Assert.Equal(1f, kit.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Equal neighbours are allowed, as several polls can fall between two steps of progress.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], $"progress fell from {progress[i - 1]} to {progress[i]}");
        AssertClicks(clicks, done.Onsets);
    }

    [Fact]
    public void Only_the_given_whole_seconds_are_analysed_and_onsets_are_given_by_range()
    {
        var (kit, reports) = NewKit(OnsetSettings.Unspaced);
        AudioClip clip = ClickTrack.Clip("clicks", 4.5, ClickTrack.Times);

        // The second argument is the limit in whole seconds: of the ten clicks, the five from 0.25
        // to 1.62 s lie below 2.
        kit.Analyze(clip, 2);
        OnsetAnalysis done = Finish(kit, reports);

        AssertClicks(ClickTrack.Times.Where(t => t < 2).ToArray(), done.Onsets);
        // The list starts with a foreign onset at 99 s, so the checks below also prove that
        // GetOnsets clears it before filling it.
        var into = new List<Onset> { new(99f, 1f) };
        Assert.Equal(2, kit.GetOnsets(into, 0.6f, 1.1f));
        AssertClicks([0.61, 1.0], into);
        // A range past the last onset gives 0 and leaves the list empty, with no leftovers from
        // the call before.
        Assert.Equal(0, kit.GetOnsets(into, 5f, 999f));
        Assert.Empty(into);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    [InlineData(0.15)]
    public void Onsets_keep_the_minimum_spacing(double spacing)
    {
        // Clicks 0.1 s apart, every third one louder, so spacing must choose between neighbours.
        var clicks = Enumerable.Range(0, 30).Select(i => 0.2 + i * 0.1).ToArray();
        var mono = new float[(int)(3.6 * 44100)];
        for (int i = 0; i < clicks.Length; i++)
        {
            // Mono applies one level to all its clicks, so each click is made alone and summed.
            // The seed differs per click, which gives each its own noise.
            float[] one = ClickTrack.Mono(3.6, 44100, [clicks[i]], level: i % 3 == 0 ? 0.9f : 0.3f, seed: i);
            for (int s = 0; s < mono.Length; s++) mono[s] += one[s];
        }
        byte[] wav = ClickTrack.Wav(mono, 1, 44100, ClickTrack.Format.Pcm16);

        var onsets = OnsetAnalysis.Run(wav, "dense", OnsetSettings.Game with { MinSpacing = (float)spacing }).Onsets;

        // The small allowance covers the rounding of float timestamps.
        for (int i = 1; i < onsets.Count; i++) Assert.True(onsets[i].timestamp - onsets[i - 1].timestamp >= spacing - 1e-4, $"onsets {onsets[i - 1]} and {onsets[i]}");
        // Spacings of 0 and 0.08 are below the 0.1 s between clicks, so all 30 must remain. At
        // 0.15 the ten loud clicks, 0.3 s apart, fit, while a quiet one between two of them is 0.1
        // s from one or the other. The last click is 0.2 s after the last loud one and may stay,
        // hence a range of 10 to 16 and not an exact count.
        if (spacing < 0.1) AssertClicks(clicks, onsets);
        else
        {
            // Of each loud click and its quiet neighbours, the loud one stays.
            Assert.InRange(onsets.Count, clicks.Length / 3, clicks.Length / 2 + 1);
            foreach (double loud in clicks.Where((_, i) => i % 3 == 0))
                Assert.Contains(onsets, o => Math.Abs(o.timestamp - loud) <= ClickTolerance);
        }
    }

    /// <summary>
    /// Separates bytes that cannot be decoded from audio that decodes but is silent. The cut at 36
    /// bytes keeps the RIFF header and the format chunk and ends just before the data tag.
    /// </summary>
    public static TheoryData<string, byte[], OnsetOutcome> Nothing => new()
    {
        { "random bytes", RandomBytes(40000, 3), OnsetOutcome.Undecodable },
        { "an empty file", [], OnsetOutcome.Undecodable },
        { "a WAV header without data", ClickTrack.Wav([], 1, 44100, ClickTrack.Format.Pcm16)[..36], OnsetOutcome.Undecodable },
        { "silence (MP3 made by lame from zeros)", ClickTrack.Fixture("silence-3s.mp3"), OnsetOutcome.NoOnset },
        { "silence (WAV)", ClickTrack.Wav(new float[44100 * 2], 1, 44100, ClickTrack.Format.Pcm16), OnsetOutcome.NoOnset },
    };

    [Theory]
    [MemberData(nameof(Nothing))]
    public void Audio_without_onsets_ends_with_nothing_and_a_reason(string what, byte[] bytes, OnsetOutcome outcome)
    {
        var (kit, reports) = NewKit();

        kit.Analyze(bytes, what);
        OnsetAnalysis done = Finish(kit, reports);

        // Silence counts as failed too, with an error text, although it was decoded; Outcome tells
        // the two cases apart.
        Assert.True(done.Failed, what);
        Assert.Equal(outcome, done.Outcome);
        Assert.False(string.IsNullOrEmpty(done.Error));
        Assert.Empty(done.Onsets);
        Assert.True(kit.IsDone);
        Assert.Equal(1f, kit.Progress);
    }

    [Fact]
    public void A_clip_whose_data_was_released_ends_with_nothing()
    {
        var (kit, reports) = NewKit();
        AudioClip clip = ClickTrack.Clip("gone", 2, [0.5]);
        // Released before Analyze, which must still accept the clip and deliver the failure as an
        // ordinary report.
        clip.UnloadAudioData();

        kit.Analyze(clip, 2);

        Assert.Equal(OnsetOutcome.Undecodable, Finish(kit, reports).Outcome);
    }

    [Fact]
    public void A_new_analysis_replaces_the_running_one_which_reports_nothing()
    {
        var (kit, reports) = NewKit();
        AudioClip first = ClickTrack.Clip("first", 60, Enumerable.Range(0, 100).Select(i => 0.5 + i * 0.5));
        AudioClip second = ClickTrack.Clip("second", 2, [1.0]);

        OnsetAnalysis replaced = kit.Analyze(first, 60);
        OnsetAnalysis latest = kit.Analyze(second, 2);
        Finish(kit, reports);
        // The replaced analysis has to end first, and the extra frames after it give a late report
        // time to appear; checking sooner could pass by luck.
        WaitFor(() => replaced.IsDone);
        StepFor(0.1);

        Assert.Single(reports.Raised);
        Assert.Same(latest, reports.Raised[0].Analysis);
        Assert.Single(latest.Onsets);
    }

    [Fact]
    public void An_analysis_finished_but_not_yet_delivered_is_dropped_when_replaced()
    {
        var (kit, reports) = NewKit();
        OnsetAnalysis early = kit.Analyze(ClickTrack.Clip("early", 2, [0.5]), 2);
        // Sleeps instead of using WaitFor, because running frames would deliver the report that
        // this test needs undelivered. The 20 s limit keeps a stuck analysis from hanging the run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!early.IsDone && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        Assert.True(early.IsDone);
        Assert.Empty(reports.Raised);   // the report waits for the main thread's next frame

        OnsetAnalysis latest = kit.Analyze(ClickTrack.Clip("latest", 2, [1.5]), 2);
        Finish(kit, reports);

        Assert.Same(latest, reports.Raised.Single().Analysis);
    }

    [Fact]
    public void Mp3_onsets_line_up_with_the_packaged_song_notes()
    {
        // The packaged song's note content holds real hits of its arrangement, in seconds from the start of the
        // decoded audio; a decoder lag or a wrong frame time shows as a shift or as missed notes.
        string mp3 = Path.Combine(RepoFiles.Content, "Audios", "Varnel.mp3");
        var notes = Velmora.Game.Services.NoteReader.Read(File.ReadAllBytes(Path.ChangeExtension(mp3, ".bin")), Defines.NoteTab.Expert).Notes;

        OnsetAnalysis analysis = OnsetAnalysis.Run(File.ReadAllBytes(mp3), "Varnel", OnsetSettings.Unspaced);

        var times = analysis.Onsets.Select(o => (double)o.timestamp).ToArray();
        var deviations = new List<double>();
        foreach (var note in notes)
        {
            // Starts from the notes, so extra onsets in the song do no harm. With no onsets at
            // all, MinBy throws on the empty array and the test fails there.
            double nearest = times.MinBy(t => Math.Abs(t - note.timeAppear));
            // A note with no onset within 50 ms counts as missed and stays out of the deviations,
            // so it cannot distort the median.
            if (Math.Abs(nearest - note.timeAppear) <= 0.05) deviations.Add(nearest - note.timeAppear);
        }
        Assert.True(deviations.Count >= 0.97 * notes.Count, $"{deviations.Count} of {notes.Count} notes found");
        // The deviations keep their sign, so after sorting the middle one shows a constant lag,
        // while scattered errors to both sides cancel out.
        deviations.Sort();
        Assert.InRange(deviations[deviations.Count / 2], -0.01, 0.01);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_off_or_damaged_mp3_is_analysed_up_to_where_it_breaks(bool garbageAfter)
    {
        byte[] song = File.ReadAllBytes(Path.Combine(RepoFiles.Content, "Audios", "Varnel.mp3"));
        byte[] start = song[..200_000];
        byte[] bytes = garbageAfter ? [.. start, .. RandomBytes(300_000, 5)] : start;
        var (kit, reports) = NewKit();

        kit.Analyze(bytes, "damaged");
        OnsetAnalysis done = Finish(kit, reports);

        Assert.Equal(OnsetOutcome.Found, done.Outcome);
        // The same range holds with and without the garbage, so 300,000 random bytes must not add
        // noticeable length.
        Assert.InRange(done.AudioSeconds, 12, 13.5);
        Assert.All(done.Onsets, o => Assert.InRange(o.timestamp, 0f, (float)done.AudioSeconds));
        Assert.True(done.Onsets.Count > 20);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(1024)]
    [InlineData(2048)]
    public void The_transform_agrees_with_FftSharp(int size)
    {
        // Seeded by the size, so each case gets the same input on each run. Both parts are filled,
        // which tests complex input and not just real samples.
        GameRandom.Seed(size);
        var re = new double[size];
        var im = new double[size];
        var reference = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            re[i] = GameRandom.Range(-1f, 1f);
            im[i] = GameRandom.Range(-1f, 1f);
            reference[i] = new Complex(re[i], im[i]);
        }

        // Both transforms overwrite their input, so the reference was copied beforehand. To agree,
        // they must share sign and scaling as well as the order of the bins.
        new Radix2Fft(size).Forward(re, im);
        FftSharp.FFT.Forward(reference);

        for (int k = 0; k < size; k++)
        {
            Assert.Equal(reference[k].Real, re[k], 1e-9);
            Assert.Equal(reference[k].Imaginary, im[k], 1e-9);
        }
    }

    [Fact]
    public void Settings_out_of_range_are_refused()
    {
        // The constructor itself must throw, before any audio is given. 1000 lies between the
        // powers of two 512 and 1024.
        Assert.Throws<ArgumentOutOfRangeException>(() => new OnsetAnalyzer(OnsetSettings.Game with { WindowSize = 1000 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OnsetAnalyzer(OnsetSettings.Game with { MinSpacing = -0.1f }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OnsetAnalyzer(OnsetSettings.Game with { MaxFilterBands = 2 }));
        Assert.InRange(OnsetSettings.Game.MinSpacing, 0f, 0.15f);
    }

    /// <summary>
    /// The same seed gives the same bytes on each run. The upper bound of Next is exclusive, so 256
    /// lets all byte values occur.
    /// </summary>
    internal static byte[] RandomBytes(int count, int seed)
    {
        // Theory data is made before any test's context exists, so not from the game's random source.
        var random = new Random(seed);
        var bytes = new byte[count];
        for (int i = 0; i < count; i++) bytes[i] = (byte)random.Next(0, 256);
        return bytes;
    }
}
