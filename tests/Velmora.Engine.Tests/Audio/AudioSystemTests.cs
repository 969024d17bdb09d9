/*
 * Drives the engine-wide audio controls through real AudioSource components and a stepped loop.
 * Most tests build sources with NewSource, play them, advance frames with Step, then check either
 * source state or the calls a FakeAudioBackend's voices recorded. AudioSystem's backend and master
 * volume are static, so the tests rely on the base class calling Loop.Reset around each one. A
 * backend has to be assigned before Play for its voices to take part.
 */
namespace Velmora.Engine.Tests.Audio;

public class AudioSystemTests : EngineTest
{
    private static AudioSource NewSource(string name)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        // Five seconds outlasts the 1.1 s any test here plays, so no source stops by reaching its
        // end.
        source.Clip = AudioFixtures.Sine(5f);
        return source;
    }

    [Fact]
    public void ResumeAll_resumes_only_what_PauseAll_paused()
    {
        var playing = NewSource("playing");
        var pausedByGame = NewSource("paused by the game");
        var stopped = NewSource("stopped");
        var delayed = NewSource("delayed");
        playing.Play();
        pausedByGame.Play();
        delayed.PlayDelayed(1f);
        // Six frames are 0.1 s: the playing source stands at 0.1 s and the delayed one has 0.9 s
        // of its delay left.
        Step(6);
        pausedByGame.Pause();

        AudioSystem.PauseAll();
        Step(60);
        var whilePaused = (playing.IsPlaying, delayed.IsPlaying, playing.Time);
        AudioSystem.ResumeAll();
        // One more second takes the playing source to 1.1 s. The delayed one spends 0.9 s waiting
        // and then plays 0.1 s.
        Step(60);

        Assert.Equal((false, false, 0.1f), (whilePaused.Item1, whilePaused.Item2, MathF.Round(whilePaused.Item3, 3)));
        Assert.True(playing.IsPlaying);
        Assert.True(delayed.IsPlaying);
        Assert.False(pausedByGame.IsPlaying);
        Assert.False(stopped.IsPlaying);
        Assert.Equal(1.1f, playing.Time, 3);
        Assert.Equal(0.1f, delayed.Time, 3);   // its delay held during the pause
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("paused again by the game after unpausing")]
    [InlineData("paused by the game while held")]
    public void A_source_the_game_touched_after_PauseAll_is_left_alone_by_ResumeAll(string touch)
    {
        var source = NewSource("music");
        source.Play();
        AudioSystem.PauseAll();
        // Each touch happens while PauseAll still holds the source, so the game's later decision
        // must win over the resume.
        if (touch == "stopped") source.Stop();
        else if (touch == "paused by the game while held") source.Pause();
        else { source.UnPause(); source.Pause(); }

        AudioSystem.ResumeAll();

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PauseAll_pauses_the_voices_and_ResumeAll_resumes_them()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        var source = NewSource("music");
        source.Play();
        Step();

        AudioSystem.PauseAll();
        AudioSystem.ResumeAll();

        // The exact list also rules out a second "play": resuming must continue the same voice,
        // not restart it.
        Assert.Equal(new[] { "play 0", "pause", "resume" }, backend.Voices[0].Calls);
    }

    [Fact]
    public void Reset_returns_to_the_null_backend_and_full_volume()
    {
        var backend = new FakeAudioBackend();
        AudioSystem.Backend = backend;
        AudioSystem.MasterVolume = 0.3f;
        var source = NewSource("music");
        source.Play();

        Loop.Reset();

        Assert.IsType<NullAudioBackend>(AudioSystem.Backend);
        Assert.Equal(1f, AudioSystem.MasterVolume);
        Assert.True(backend.Voices[0].Disposed);
        Assert.False(backend.Disposed);   // the host owns its backend
    }

    [Fact]
    public void A_throwing_backend_is_logged_and_never_stops_the_loop()
    {
        AudioSystem.Backend = new ThrowingBackend();
        var source = NewSource("music");
        int errors = EngineLog.ErrorCount;

        source.Play();
        Step(30);

        // Two backend methods throw, so the test asks for at least one logged error and leaves the
        // number open.
        Assert.True(EngineLog.ErrorCount > errors);
        // 30 frames of 1/60 s give 0.5 s: the source's time moves on without any voice to report a
        // position.
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Stepping_playing_sources_allocates_nothing()
    {
        AudioSystem.Backend = new FakeAudioBackend();
        var sources = new[] { NewSource("a"), NewSource("b"), NewSource("c") };
        sources[0].Play();
        sources[1].PlayDelayed(0.05f);
        sources[2].Loop = true;
        sources[2].Play();
        // Ten frames (about 0.17 s) outlast the 0.05 s delay and get first-use allocations done
        // before measuring.
        Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the audio step directly so that allocations elsewhere in the loop don't count.
        AudioSystem.Step(Frame);
        AudioSystem.Step(Frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public bool IsAvailable => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => throw new InvalidOperationException("device gone");
        public void Update() => throw new InvalidOperationException("device gone");
        public void Dispose() { }
    }
}
