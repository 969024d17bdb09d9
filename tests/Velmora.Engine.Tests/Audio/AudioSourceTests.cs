/*
 * Pins down how AudioSource keeps its playing position and how it drives the backend's voices.
 * Tests make a source through NewSource, call it, and advance the engine with Step at 60 frames a
 * second, so 30 frames stand for 0.5 s. The first group runs without setting a backend and checks
 * the source's own clock through play, pause, delay, seek and loop. The later ones put a
 * FakeAudioBackend into AudioSystem before playing, then inspect its voices or play the part of
 * the device by setting their state.
 */
namespace Velmora.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    /// <summary>
    /// The default clip of 3 s outlasts the playing time of the tests that use it, so none of them
    /// meets the end of the clip by accident.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, string name = "music")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip ?? AudioFixtures.Sine(3f);
        return source;
    }

    /// <summary>
    /// Expected time is frames / 60 * pitch: 48 frames at 1.25 make 1.0. Pitch 0 freezes the
    /// position, yet the source still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1.0)]
    [InlineData(0.5f, 60, 0.5)]
    [InlineData(1.25f, 48, 1.0)]
    [InlineData(0f, 30, 0.0)]
    public void Time_advances_with_frame_time_times_pitch(float pitch, int frames, double expected)
    {
        var source = NewSource();
        source.Pitch = pitch;

        source.Play();
        Step(frames);

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 3);
    }

    [Fact]
    public void Time_counts_unscaled_frame_time_so_a_zero_time_scale_does_not_stop_the_music()
    {
        var source = NewSource();
        Time.TimeScale = 0f;

        source.Play();
        Step(30);

        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_continues_from_it()
    {
        var source = NewSource();
        source.Play();
        Step(30);

        source.Pause();
        Step(60);
        // Read after 60 paused frames, so 0.5 shows that they added nothing; the 30 frames after
        // UnPause then bring it to 1.0.
        float held = source.Time;
        bool playingWhilePaused = source.IsPlaying;
        source.UnPause();
        Step(30);

        Assert.Equal(0.5f, held, 3);
        Assert.False(playingWhilePaused);
        Assert.Equal(1.0f, source.Time, 3);
    }

    // delay, start position set before the call, frames stepped, expected time
    [Theory]
    [InlineData(0.5f, 0f, 30, 0.0)]         // exactly at the end of the delay
    [InlineData(0.5f, 0f, 45, 0.25)]
    [InlineData(0.1f, 0f, 7, 1 / 60.0 * 7 - 0.1)]   // the part of the frame after the delay counts
    [InlineData(1.45f, 0.75f, 120, 0.75 + 2.0 - 1.45)]
    [InlineData(0f, 0f, 60, 1.0)]           // no delay: plays at once
    [InlineData(-1f, 0f, 60, 1.0)]
    public void PlayDelayed_starts_from_the_set_position_after_the_delay(float delay, float start, int frames, double expected)
    {
        var source = NewSource();
        // Set before the call, because PlayDelayed starts from the current position and does not
        // rewind. With 0.75 set, a delay of 1.45 and 120 frames (2 s), 0.55 s are played and the
        // time is 1.3.
        source.Time = start;

        source.PlayDelayed(delay);
        bool playingDuringDelay = source.IsPlaying;
        Step(frames);

        // A source waiting out its delay already reports that it is playing.
        Assert.True(playingDuringDelay);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 3);
    }

    [Fact]
    public void The_position_holds_during_the_delay()
    {
        var source = NewSource();
        source.Time = 0.75f;

        source.PlayDelayed(1f);
        Step(30);

        // Compared without a tolerance: the position must not move at all while the delay runs.
        Assert.Equal(0.75f, source.Time);
    }

    [Fact]
    public void Pausing_during_a_delay_holds_what_is_left_of_it()
    {
        var source = NewSource();
        source.PlayDelayed(1f);
        // Uses up half of the 1 s delay. The 120 paused frames must take nothing from the rest, so
        // 30 more frames reach the end of the delay at position 0 and the last 30 give 0.5.
        Step(30);

        source.Pause();
        Step(120);
        source.UnPause();
        Step(30);
        float atEndOfDelay = source.Time;
        Step(30);

        Assert.Equal(0f, atEndOfDelay, 3);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Stop_rewinds_and_the_next_play_starts_from_the_start()
    {
        var source = NewSource();
        source.Play();
        Step(60);

        source.Stop();
        bool playing = source.IsPlaying;
        // Read before the next Play, so the rewind is shown to come from Stop itself.
        float rewound = source.Time;
        source.Play();
        Step(6);

        Assert.False(playing);
        Assert.Equal(0f, rewound);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_not_playing_and_rewound()
    {
        var source = NewSource(AudioFixtures.Sine(1f));
        source.Play();

        // 59 frames are 0.983 s of a 1 s clip; the 60th frame reaches the end, and the time then
        // reads 0 and not 1.
        Step(59);
        bool playingJustBefore = source.IsPlaying;
        Step(1);

        Assert.True(playingJustBefore);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        var source = NewSource(AudioFixtures.Sine(1f));
        source.Loop = true;
        source.Play();

        // 150 frames are 2.5 s, so the 1 s clip wraps twice and stands at 0.5.
        Step(150);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Setting_time_seeks_and_is_kept_within_the_clip()
    {
        var source = NewSource(AudioFixtures.Sine(2f));
        source.Play();
        Step(6);

        // Seeking while playing goes on from the new place: 1.5 plus 6 frames (0.1 s) gives 1.6.
        source.Time = 1.5f;
        Step(6);
        float afterSeek = source.Time;
        // Limited as soon as it is set, with no frame in between: 10 becomes the clip length of 2,
        // and -3 becomes 0.
        source.Time = 10f;
        float clamped = source.Time;
        source.Time = -3f;

        Assert.Equal(1.6f, afterSeek, 3);
        Assert.Equal(2f, clamped);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Assigning_another_clip_stops_and_rewinds()
    {
        var source = NewSource();
        source.Play();
        Step(30);

        // The setter alone stops and rewinds; no frame is stepped before the checks.
        source.Clip = AudioFixtures.Sine(2f);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        var source = NewSource();
        source.Play();
        Step(10);

        source.GameObject.SetActive(false);
        bool playingAfterDisable = source.IsPlaying;
        int warnings = 0;
        // Installed after the source is disabled, so the one warning counted comes from the
        // refused Play. The sink is shared by the engine, hence the reset to null right after.
        EngineLog.Sink = (level, _) => { if (level == EngineLog.Level.Warning) warnings++; };
        source.Play();
        EngineLog.Sink = null;

        Assert.False(playingAfterDisable);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, warnings);
    }

    /// <summary>
    /// Values outside 0 to MaxPitch are moved to the nearer limit and not refused.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, AudioSource.MaxPitch)]
    public void Pitch_is_kept_in_range(float set, float expected)
    {
        var source = NewSource();
        source.Pitch = set;
        Assert.Equal(expected, source.Pitch);
    }

    [Fact]
    public void The_backend_voice_starts_when_a_delay_runs_out_at_the_position_reached()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Time = 0.5f;

        // The voice exists from this call on but must not start yet. Six frames are 0.1 s, still
        // short of 0.11, and the seventh reaches 0.1167, so the start position is about 0.5067.
        source.PlayDelayed(0.11f);
        var voice = Assert.Single(backend.Voices);
        Step(6);
        bool startedEarly = voice.PlayedFrom != null;
        Step(1);

        Assert.False(startedEarly);
        // The delay ran out 6.7 ms before the end of the 7th frame: the device starts that far in.
        Assert.Equal(0.5 + 7 / 60.0 - 0.11, voice.PlayedFrom!.Value, 4);
    }

    [Fact]
    public void Volume_mute_pitch_and_loop_reach_the_voice_with_the_master_volume_applied()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Play();
        var voice = backend.Voices[0];

        source.Volume = 0.5f;
        // The source's 0.5 times the master's 0.5 gives the 0.25 expected at the voice.
        AudioSystem.MasterVolume = 0.5f;
        source.Pitch = 1.2f;
        source.Loop = true;
        Step();
        // Copies the values now, since the muting below changes the same voice.
        var settings = (voice.Volume, voice.Pitch, voice.Loop);
        source.Mute = true;
        Step();

        Assert.Equal((0.25f, 1.2f, true), settings);
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Time_follows_the_device_smoothly_for_small_drift_and_jumps_for_large()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Play();
        var voice = backend.Voices[0];

        // The device runs 20 ms behind our clock: the clock eases towards it.
        for (int i = 0; i < 120; i++)
        {
            // Set before Step, so the source sees the device's position for this frame: 20 ms less
            // than the time elapsed by then.
            voice.Position = (i + 1) * Frame - 0.02;
            Step();
        }
        double smallDrift = source.Time - source.BackendTime!.Value;
        // The device stalls half a second: the clock jumps to it.
        voice.Position -= 0.5;
        Step();
        double afterStall = source.Time - voice.Position;

        // Most of the 20 ms gap has been closed, and the lower bound of 0 means the clock has not
        // overshot to behind the device.
        Assert.InRange(smallDrift, 0, 0.002);
        Assert.InRange(afterStall, -0.001, 0.001);
    }

    [Fact]
    public void A_device_that_has_not_started_playing_is_not_followed()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Play();
        var voice = backend.Voices[0];

        Step(30);   // the device still reports its start position

        // Following the resting device would have pulled the time back to 0; the source keeps its
        // own clock, while BackendTime still reports the device's 0.
        Assert.Equal(0.5f, source.Time, 3);
        Assert.Equal(0.0, source.BackendTime);
    }

    [Fact]
    public void Without_a_voice_there_is_no_backend_time()
    {
        var source = NewSource();
        source.Play();
        Step(10);
        Assert.Null(source.BackendTime);
    }

    [Fact]
    public void Changing_the_backend_gives_a_playing_source_a_new_voice_at_its_position()
    {
        var first = new FakeAudioBackend();
        AudioSystem.Backend = first;
        var source = NewSource();
        source.Play();
        Step(30);

        var second = new FakeAudioBackend();
        AudioSystem.Backend = second;
        // One frame is enough to move a playing source over to the new backend and drop the old
        // voice.
        Step();

        Assert.True(first.Voices[0].Disposed);
        var voice = Assert.Single(second.Voices);
        // Exactly the 30 frames before the change: counting the frame of the move as well would
        // give 0.517.
        Assert.Equal(0.5, voice.PlayedFrom!.Value, 3);
        Assert.Equal(1, second.Updates);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_its_voice_is_released_when_it_ends()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Volume = 0.8f;
        source.Play();

        source.PlayOneShot(AudioFixtures.Sine(0.2f), 0.5f);
        // Voice 0 belongs to the clip started by Play; the one-shot adds its own after it.
        var shot = backend.Voices[1];
        Step();
        var whilePlaying = (shot.Disposed, shot.Volume, source.IsPlaying);
        shot.IsPlaying = false;   // the device reached its end
        Step();

        // The shot's volume is the source's 0.8 times the 0.5 passed to the call.
        Assert.Equal((false, 0.4f, true), whilePlaying);
        Assert.True(shot.Disposed);
        // The end of the one-shot must leave the clip's own voice alone.
        Assert.False(backend.Voices[0].Disposed);
    }

    [Fact]
    public void Destroying_the_source_releases_its_voice()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource();
        source.Play();

        Objects.Destroy(source.GameObject);
        // The voice is checked after a frame has passed, not straight after Destroy.
        Step();

        Assert.True(backend.Voices[0].Disposed);
    }
}
