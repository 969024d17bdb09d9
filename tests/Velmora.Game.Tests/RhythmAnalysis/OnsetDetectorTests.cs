/*
 * Checks which sounds count as onsets, and that decoding and slicing the audio do not move them.
 * Pluck, Click and PianoNote add sounds into a mono buffer, which Onsets wraps as a WAV and runs
 * through OnsetAnalysis.Run. Several tests run the same buffer again with one setting at zero, to
 * prove that this setting does the work. Others swap the static DecodedPcm.Mp3Decoder and put it
 * back in a finally block, since the whole process shares it. The rest test the MP3 readers and
 * the OnsetDetector directly.
 */
using Velmora.Desktop;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.RhythmAnalysis;

public sealed class OnsetDetectorTests : GameTest
{
    private const int Rate = 44100;

    /// <summary>
    /// Undecodable audio fails here, so an empty list cannot be mistaken for a broken file. Null
    /// settings mean Unspaced, so the minimum spacing hides no extra onsets.
    /// </summary>
    private static List<double> Onsets(byte[] audio, OnsetSettings? settings = null)
    {
        OnsetAnalysis a = OnsetAnalysis.Run(audio, "fixture", settings ?? OnsetSettings.Unspaced);
        Assert.NotEqual(OnsetOutcome.Undecodable, a.Outcome);
        return a.Onsets.Select(o => (double)o.timestamp).ToList();
    }

    /// <summary>
    /// Float samples keep passages 30 dB down free of 16-bit rounding. Wav clamps to the range -1
    /// to 1, so sounds that add up to more are clipped.
    /// </summary>
    private static List<double> Onsets(float[] mono, OnsetSettings? settings = null) =>
        Onsets(ClickTrack.Wav(mono, 1, Rate, ClickTrack.Format.Float32), settings);

    /// <summary>
    /// The analysis has to finish inside the try, while the swapped decoder is in place. A null
    /// decoder leaves the MP3 to the managed reader. Another analysis running at the same time
    /// would see the swap as well.
    /// </summary>
    private static List<double> WithDecoder(Func<byte[], DecodedPcm?>? decoder, byte[] mp3)
    {
        var saved = DecodedPcm.Mp3Decoder;
        DecodedPcm.Mp3Decoder = decoder;
        try { return Onsets(mp3); }
        finally { DecodedPcm.Mp3Decoder = saved; }
    }

    // With a LAME tag NLayer drops the tag frame and the encoder's delay, which the player plays: without the lead
    // given back, NLayer's onsets came 51 ms before the player's.
    [Theory]
    [InlineData("chirps-lame-tag.mp3")]
    [InlineData("chirps-no-tag.mp3")]
    public void The_managed_and_the_players_decoder_give_the_same_onsets(string fixture)
    {
        byte[] mp3 = ClickTrack.Fixture(fixture);

        // The same bytes go through both decoders, so a difference in the onsets comes from
        // decoding alone.
        var native = WithDecoder(RaylibMp3Pcm.Decode, mp3);
        var managed = WithDecoder(null, mp3);

        Assert.Equal(7, native.Count);
        Assert.Equal(native.Count, managed.Count);
        // One millisecond is 44 samples at 44.1 kHz, far less than a lost frame of 1152 samples.
        for (int i = 0; i < native.Count; i++) Assert.InRange(managed[i] - native[i], -0.001, 0.001);
    }

    /// <summary>
    /// 1152 samples for the dropped tag frame plus 576 for the encoder's delay. Without a tag
    /// nothing is dropped, so the lead is 0.
    /// </summary>
    [Theory]
    [InlineData("chirps-lame-tag.mp3", 1152 + 576)]
    [InlineData("chirps-no-tag.mp3", 0)]
    public void The_lead_NLayer_leaves_out_is_read_from_the_encoders_tag(string fixture, int lead)
    {
        byte[] mp3 = ClickTrack.Fixture(fixture);
        Assert.Equal(lead, Mp3MonoReader.GaplessLead(mp3));
    }

    /// <summary>
    /// The last two begin as a real MP3 does and then stop, so looking at the first bytes is not
    /// enough to turn them away.
    /// </summary>
    public static TheoryData<string, byte[]> NotMp3 => new()
    {
        { "empty", [] },
        { "random", OnsetAnalyzerTests.RandomBytes(20000, 5) },
        { "header only", [0xFF, 0xFB, 0x90, 0x64] },
        { "cut after the tag frame", ClickTrack.Fixture("chirps-lame-tag.mp3")[..420] },
    };

    [Theory]
    [MemberData(nameof(NotMp3))]
    public void The_players_decoder_refuses_what_it_cannot_decode_and_the_analysis_still_ends(string kind, byte[] bytes)
    {
        Assert.False(string.IsNullOrEmpty(kind));
        // The decoder may return null or a result, but a result must hold at least one frame. A
        // using statement accepts null and then disposes nothing.
        using (RaylibMp3Pcm? pcm = RaylibMp3Pcm.Decode(bytes))
            if (pcm != null) Assert.True(pcm.Frames > 0);
        var saved = DecodedPcm.Mp3Decoder;
        DecodedPcm.Mp3Decoder = RaylibMp3Pcm.Decode;
        try
        {
            OnsetAnalysis a = OnsetAnalysis.Run(bytes, kind, OnsetSettings.Game);
            Assert.True(a.IsDone);
            // The outcome is left open, since random bytes can happen to look like frames. What
            // counts is that Run returns a finished analysis and does not throw.
            Assert.True(a.Outcome is OnsetOutcome.Undecodable or OnsetOutcome.NoOnset or OnsetOutcome.Found);
        }
        finally { DecodedPcm.Mp3Decoder = saved; }
    }

    // Stretches decoded apart and stitched must give the samples of one decode of the whole file: a stretch started
    // without its preroll, or kept from the wrong end, shifted or garbled the audio at every seam.
    [Theory]
    [InlineData("chirps-lame-tag.mp3", 16, 0)]
    [InlineData("chirps-no-tag.mp3", 16, 0)]
    [InlineData("chirps-no-tag.mp3", 40, 0)]
    [InlineData("chirps-no-tag.mp3", 16, 100)]
    public void Stretches_decoded_apart_stitch_into_the_whole_decode(string fixture, int stretchFrames, int cutBytes)
    {
        // The cut drops bytes from the end, so the last frame is incomplete. With a cut of 0 the
        // range keeps the whole file.
        byte[] mp3 = ClickTrack.Fixture(fixture);
        mp3 = mp3[..^cutBytes];
        using RaylibMp3Pcm whole = RaylibMp3Pcm.Decode(mp3)!;
        // Reference: the whole file decoded in one go. Sixteen frames of 1152 samples last about
        // 0.42 s, so short stretches put many seams into the comparison.
        var expected = new float[whole.Frames];
        whole.ReadMono(0, expected);

        using SegmentedMp3 stretches = SegmentedMp3.Open(mp3, 0, RaylibMp3Pcm.Decode, stretchFrames)!;
        // The exclamation mark above does nothing at run time, so this is the real check that Open
        // succeeded.
        Assert.NotNull(stretches);
        var got = new List<float>();
        // 1000 is no divisor of the 1152 samples in a frame, so reads end in the middle of frames
        // and run across seams.
        var buffer = new float[1000];
        int n;
        while ((n = stretches.Read(buffer, 0, buffer.Length)) > 0) got.AddRange(buffer.AsSpan(0, n));

        Assert.Equal(1.0, stretches.Position);
        // The frames' samples all come back; a frame cut short at the very end may be left out.
        Assert.InRange(got.Count, expected.Length - 1152, expected.Length);
        // Compared sample by sample at the same index, so a shift at a seam shows as clearly as
        // garbled audio.
        float worst = 0;
        for (int i = 0; i < got.Count; i++) worst = Math.Max(worst, Math.Abs(got[i] - expected[i]));
        Assert.True(worst < 1e-4f, $"largest difference {worst}");
    }

    [Fact]
    public void Decoded_audio_is_read_within_its_frames_and_released_once()
    {
        var pcm = RaylibMp3Pcm.Decode(ClickTrack.Fixture("chirps-no-tag.mp3"));
        Assert.NotNull(pcm);
        Assert.Equal(44100, pcm.SampleRate);
        var tail = new float[10];
        // Ends exactly on the last frame, which is allowed. Five frames later the same length runs
        // past the end and must throw, not return a short read.
        pcm.ReadMono(pcm.Frames - 10, tail);
        Assert.Throws<ArgumentOutOfRangeException>(() => pcm.ReadMono(pcm.Frames - 5, new float[10]));
        // The second call must do nothing, since the native memory may be freed once only; reading
        // afterwards must throw instead of touching it.
        pcm.Dispose();
        pcm.Dispose();
        Assert.Throws<ObjectDisposedException>(() => pcm.ReadMono(0, new float[1]));
    }

    // Blocks of frames are transformed on several cores in fixed pairs: the detection function must not depend on
    // how the samples arrive.
    [Theory]
    [InlineData(1)]
    [InlineData(441)]
    [InlineData(8192)]
    [InlineData(int.MaxValue)]
    public void The_detection_function_does_not_depend_on_how_the_samples_arrive(int piece)
    {
        // Stretching the times by 2.3 puts the last click at 8.97 s, inside the 9.5 s.
        float[] mono = ClickTrack.Mono(9.5, Rate, ClickTrack.Times.Select(t => t * 2.3));
        OnsetFunction whole = Function(mono, mono.Length);
        OnsetFunction cut = Function(mono, piece);

        Assert.Equal(whole.Count, cut.Count);
        // One value per 5 ms hop, plus one. 220.5 rounds to the even 220, and 418950 samples / 220
        // = 1904, so 1905 values.
        Assert.Equal(mono.Length / (int)Math.Round(Rate * 0.005) + 1, whole.Count);
        // Exact equality, with no tolerance: the pieces must lead to the same arithmetic in the
        // same order. Values is cut to Count, as entries beyond it are not part of the result.
        Assert.Equal(whole.Values.AsSpan(0, whole.Count).ToArray(), cut.Values.AsSpan(0, cut.Count).ToArray());
    }

    private static OnsetFunction Function(float[] mono, int piece)
    {
        var detector = new OnsetDetector(OnsetSettings.Game, Rate);
        // The last piece is shortened to what remains. With int.MaxValue the first push takes
        // everything, and the index then stands at that value without overflowing, which ends the
        // loop.
        for (int at = 0; at < mono.Length; at += piece) detector.Push(mono.AsSpan(at, Math.Min(piece, mono.Length - at)));
        return detector.Finish();
    }

    // ------------------------------------------------------------------ what is and is not an onset

    private static void Pluck(float[] into, double start, double frequency, double amplitude, double cut, double downAtCut = 30)
    {
        // Decays so that its tail is `downAtCut` dB down when cut off.
        double decay = cut / Math.Log(Math.Pow(10, downAtCut / 20.0));
        // For a cut of 0.3 s and 30 dB, the ratio is 31.6 and its logarithm 3.45, so decay is
        // 0.087 s. At 80 dB it is 0.033 s.
        int s0 = (int)(start * Rate);
        for (int i = 0; i < (int)(cut * Rate) && s0 + i < into.Length; i++)
        {
            double t = (double)i / Rate, v = 0;
            // Eight harmonics, the k-th at 1/k of the strength and fading k times as fast, so the
            // sound is bright at its start and duller later.
            for (int k = 1; k <= 8; k++) v += Math.Sin(2 * Math.PI * frequency * k * t) / k * Math.Exp(-t * k / decay);
            // Rises over 1 ms, so the attack is sharp but no bare step. There is no fade at the
            // cut: with 30 dB the tail breaks off audibly. Adding lets sounds overlap.
            into[s0 + i] += (float)(amplitude * 0.4 * Math.Min(1, t / 0.001) * v);
        }
    }

    /// <summary>
    /// 44 samples are 1 ms. The fixed seed gives the same noise at each call. Nothing checks the
    /// end of the buffer, so the caller must leave room for the 44 samples.
    /// </summary>
    private static void Click(float[] into, double at, double amplitude)
    {
        var random = new Random(3);
        int s0 = (int)(at * Rate);
        for (int i = 0; i < 44; i++) into[s0 + i] += (float)(amplitude * (random.NextDouble() * 2 - 1));
    }

    /// <summary>
    /// Matches by index, so both lists must ascend. Each onset may be 20 ms off either way.
    /// </summary>
    private static void AssertNear(IReadOnlyList<double> expected, IReadOnlyList<double> found)
    {
        Assert.True(expected.Count == found.Count,
            $"expected {expected.Count} onsets, found {found.Count}: {string.Join(", ", found.Select(t => t.ToString("0.000")))}");
        for (int i = 0; i < expected.Count; i++) Assert.InRange(found[i], expected[i] - 0.02, expected[i] + 0.02);
    }

    [Fact]
    public void A_click_30_dB_under_the_note_whose_tail_it_ends_is_no_onset()
    {
        double[] notes = [0.3, 0.8, 1.25, 1.9, 2.4, 3.0];
        var mono = new float[Rate * 4];
        for (int i = 0; i < notes.Length; i++)
        {
            // Shorter than the smallest gap between notes, 0.45 s, so each tail ends, and its
            // click sounds, before the next note.
            double cut = 0.3;
            Pluck(mono, notes[i], 220 * (1 + i % 3 * 0.25), 0.8, cut);
            Click(mono, notes[i] + cut, 0.8 * Math.Pow(10, -30 / 20.0));
        }

        AssertNear(notes, Onsets(mono));
        // Without the gate every click was a note.
        Assert.Equal(2 * notes.Length, Onsets(mono, OnsetSettings.Unspaced with { GateDb = 0 }).Count);
    }

    [Fact]
    public void Notes_of_a_passage_30_dB_below_the_rest_are_onsets()
    {
        // A second of near silence parts the loud notes from the quiet ones, and loud notes return
        // afterwards. Measuring against the loudest sound of the whole file could lose the middle
        // three.
        double[] loud = [0.3, 0.8, 1.3], quiet = [2.6, 3.1, 3.6], again = [4.9, 5.4];
        var mono = new float[Rate * 6];
        foreach (double t in loud.Concat(again)) Pluck(mono, t, 330, 0.8, 0.35);
        foreach (double t in quiet) Pluck(mono, t, 330, 0.8 * Math.Pow(10, -30 / 20.0), 0.35);

        AssertNear([.. loud, .. quiet, .. again], Onsets(mono));
    }

    // Two held notes a few hertz apart beat: their sum dips and recovers many times a second, under the plucks played
    // over them.
    [Fact]
    public void The_beating_of_two_held_notes_is_no_new_onset()
    {
        var mono = new float[Rate * 4];
        for (int i = (int)(0.5 * Rate); i < mono.Length; i++)
        {
            // The pair at 440 and 453 Hz beats 13 times a second and the pair an octave up 26
            // times. With strengths of 1 and 0.9 the lower pair falls from 1.9 to 0.1, about 26
            // dB. The envelope has a 2 ms attack, a slow decay and a 50 ms fade, so the end of the
            // buffer makes no click.
            double t = (double)i / Rate - 0.5;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 3) * Math.Min(1, (mono.Length - i) / (0.05 * Rate));
            mono[i] = (float)(0.3 * env * (Math.Sin(2 * Math.PI * 440 * t) + 0.9 * Math.Sin(2 * Math.PI * 453 * t)
                + 0.5 * Math.Sin(2 * Math.PI * 880 * t) + 0.45 * Math.Sin(2 * Math.PI * 906 * t)));
        }
        double[] plucks = [1.2, 2.0, 2.8, 3.4];
        // At 80 dB down the pluck has faded to a ten-thousandth when it is cut, so its end cannot
        // pass for an attack.
        foreach (double t in plucks) Pluck(mono, t, 147, 0.6, 0.55, downAtCut: 80);

        AssertNear([0.5, .. plucks], Onsets(mono));
    }

    // Two detuned strings of stretched partials each, decaying fast then slowly: overlapping notes' partials beat.
    private static void PianoNote(float[] into, double start, int midi, double velocity)
    {
        // Note 69 is 440 Hz and twelve steps are an octave, so note 48 is about 131 Hz. The note
        // rings to the end of the buffer.
        double f0 = 440 * Math.Pow(2, (midi - 69) / 12.0);
        int s0 = (int)(start * Rate);
        for (int i = 0; s0 + i < into.Length; i++)
        {
            double t = (double)i / Rate, v = 0;
            for (int k = 1; k <= 10; k++)
            {
                // Stretches the upper partials: the tenth is about 2 % sharp, so partials of
                // different notes seldom coincide and beat instead.
                double f = f0 * k * Math.Sqrt(1 + 0.0004 * k * k);
                // Sixty percent fades quickly and forty percent slowly. For the first partial the
                // rates are 4 and about 0.42 per second, so a note still sounds when the next ones
                // begin.
                double env = 0.6 * Math.Exp(-t * (3 + k)) + 0.4 * Math.Exp(-t * (1 + 0.25 * k) / 3);
                // The second string is 0.07 % higher, a beat of about 0.3 Hz at 440 Hz. Adding k
                // to the phase keeps the partials from peaking together.
                v += Math.Pow(k, -1.2) * env * (Math.Sin(2 * Math.PI * f * t + k) + Math.Sin(2 * Math.PI * f * 1.0007 * t + k)) * 0.5;
            }
            into[s0 + i] += (float)(velocity * 0.25 * Math.Min(1, t / 0.002) * v);
        }
    }

    [Fact]
    public void Long_overlapping_piano_like_decays_make_no_onsets_of_their_own()
    {
        var mono = new float[Rate * 7];
        // The fixed seed makes the same music on each run. Starts, pitches and strengths share
        // this one source, so one more or one fewer draw changes what follows.
        var random = new Random(11);
        var notes = new List<double>();
        // Gaps run from 0.2 to 0.6 s, shorter than the decays, so several notes sound at once.
        for (double t = 0.3; t < 6; t += 0.2 + 0.4 * random.NextDouble()) notes.Add(t);
        foreach (double t in notes) PianoNote(mono, t, 48 + random.Next(24), 0.4 + 0.6 * random.NextDouble());

        AssertNear(notes, Onsets(mono));
        // Compared only with the frame 20 ms back, the dips and recoveries of the beating partials were attacks.
        Assert.True(Onsets(mono, OnsetSettings.Unspaced with { Release = 0 }).Count > notes.Count);
    }

    // Soft piano-like notes 30 dB below a loud start: compressed as loud audio is, their attacks sank into the beating
    // of their own decays and several were lost.
    [Fact]
    public void Soft_notes_of_a_passage_30_dB_below_the_rest_are_found_over_their_decays()
    {
        var mono = new float[Rate * 9];
        var random = new Random(5);
        double[] loud = [0.3, 0.7, 1.1, 1.5];
        foreach (double t in loud) Pluck(mono, t, 262, 0.8, 0.3, downAtCut: 80);
        var quiet = new List<double>();
        for (double t = 2.6; t < 8.2; t += 0.18 + 0.6 * random.NextDouble()) quiet.Add(t);
        // 30 dB down is a factor of 0.032, so the strengths lie between about 0.011 and 0.032 and
        // the softest notes are well below the stated 30 dB.
        foreach (double t in quiet) PianoNote(mono, t, 48 + random.Next(24), Math.Pow(10, -30 / 20.0) * (0.35 + 0.65 * random.NextDouble()));

        AssertNear([.. loud, .. quiet], Onsets(mono));
        // Proves that the boost is what finds the soft notes: without it some are lost from the
        // same audio.
        Assert.True(Onsets(mono, OnsetSettings.Unspaced with { BoostDb = 0 }).Count < loud.Length + quiet.Count);
    }

    // The compression is raised a second after the loud notes end, while a quiet tone goes on sounding: the tone's
    // bands, compared with earlier frames compressed another way, must not read as rising then.
    [Theory]
    [InlineData(1.2)]
    [InlineData(1.9)]
    public void Raising_the_compression_for_a_quiet_passage_makes_no_onset_of_its_own(double toneStart)
    {
        // The loud plucks end at 1.15 s. Both tones, from 1.2 or 1.9 s, therefore sound already
        // when the compression changes about a second later.
        var mono = new float[Rate * 6];
        double[] loud = [0.3, 0.6, 0.9];
        foreach (double t in loud) Pluck(mono, t, 196, 0.9, 0.25, downAtCut: 80);
        double amplitude = 0.9 * Math.Pow(10, -32 / 20.0);
        // The tone stops half a second before the buffer does, after a 0.1 s fade, so its end is
        // analysed as well and must give no onset.
        int end = mono.Length - Rate / 2;
        for (int i = (int)(toneStart * Rate); i < end; i++)
        {
            double t = (double)i / Rate - toneStart;
            double v = Math.Sin(2 * Math.PI * 330 * t) + 0.5 * Math.Sin(2 * Math.PI * 660 * t) + 0.3 * Math.Sin(2 * Math.PI * 990 * t);
            // Slow swells, so the loudest recent frame and with it the compression keep changing.
            double envelope = Math.Min(1, t / 0.003) * Math.Min(1, (end - i) / (0.1 * Rate));
            // The swell at 0.7 Hz moves the level between half and full, 6 dB, over about 1.4 s.
            mono[i] += (float)(amplitude * envelope * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 0.7 * t)) * v);
        }

        AssertNear([.. loud, toneStart], Onsets(mono));
    }

    [Fact]
    public void A_chord_whose_notes_are_spread_over_20_ms_is_one_onset()
    {
        var mono = new float[Rate * 3];
        // Each chord's four notes start 0, 6.7, 13.3 and 20 ms after its time, at 0, 4, 7 and 12
        // semitones above 196 Hz.
        double[] chords = [0.4, 1.4];
        foreach (double t in chords)
            for (int n = 0; n < 4; n++) Pluck(mono, t + 0.02 * n / 3, 196 * Math.Pow(2, new[] { 0, 4, 7, 12 }[n] / 12.0), 0.5, 0.8);

        var found = Onsets(mono);
        Assert.Equal(chords.Length, found.Count);
        // The window reaches further after the chord than before it, because its last note begins
        // 20 ms in.
        for (int i = 0; i < chords.Length; i++) Assert.InRange(found[i], chords[i] - 0.01, chords[i] + 0.04);
    }

    /// <summary>
    /// NaN is tried because every ordered comparison with it is false, so a check for too small or
    /// too large lets it through. For LoudSeconds zero itself is out of range.
    /// </summary>
    [Theory]
    [InlineData(nameof(OnsetSettings.Release), -1f)]
    [InlineData(nameof(OnsetSettings.GateDb), -3f)]
    [InlineData(nameof(OnsetSettings.GateDb), float.NaN)]
    [InlineData(nameof(OnsetSettings.GateSeconds), 5f)]
    [InlineData(nameof(OnsetSettings.LoudDb), float.NaN)]
    [InlineData(nameof(OnsetSettings.BoostDb), -1f)]
    [InlineData(nameof(OnsetSettings.BoostDb), float.PositiveInfinity)]
    [InlineData(nameof(OnsetSettings.LoudSeconds), 0f)]
    public void Settings_out_of_range_are_refused(string name, float value)
    {
        // The last arm stands for GateSeconds. A new setting needs an arm of its own, or its case
        // would change GateSeconds instead.
        OnsetSettings settings = name switch
        {
            nameof(OnsetSettings.Release) => OnsetSettings.Game with { Release = value },
            nameof(OnsetSettings.GateDb) => OnsetSettings.Game with { GateDb = value },
            nameof(OnsetSettings.LoudDb) => OnsetSettings.Game with { LoudDb = value },
            nameof(OnsetSettings.BoostDb) => OnsetSettings.Game with { BoostDb = value },
            nameof(OnsetSettings.LoudSeconds) => OnsetSettings.Game with { LoudSeconds = value },
            _ => OnsetSettings.Game with { GateSeconds = value },
        };
        // Calls Validate directly, with no analyzer or audio involved.
        Assert.Throws<ArgumentOutOfRangeException>(settings.Validate);
    }
}
