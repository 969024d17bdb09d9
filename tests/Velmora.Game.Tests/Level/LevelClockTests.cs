using Defines;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests.Level;

public class LevelClockTests : LevelTest
{
    /// <summary>
    /// A sound device whose clock runs at its own rate (a little fast or slow against the game's frame time) and
    /// whose reported position wobbles by a couple of milliseconds, as a real device's does. Like a real device it
    /// reports where it is now, during the frame: this frame's time has already passed for it.
    /// </summary>
    private sealed class DriftingDevice(double rate, double wobble, int seed = 5) : IAudioBackend
    {
        public double Rate => rate;

        private readonly List<Voice> mVoices = new();
        private readonly Random mRandom = new(seed);

        public bool IsAvailable => true;

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            var voice = new Voice(this);
            mVoices.Add(voice);
            return voice;
        }

        public void Update()
        {
            foreach (var v in mVoices)
            {
                // A voice started this frame has already been credited the part of the frame it played.
                if (v.Playing && !v.JustStarted) v.Exact += Time.UnscaledDeltaTime * rate * v.Pitch;
                v.JustStarted = false;
                v.Noise = (mRandom.NextDouble() * 2 - 1) * wobble;
            }
        }

        public void Dispose() { }

        private sealed class Voice(DriftingDevice device) : IAudioVoice
        {
            public double Exact, Noise;
            public bool Playing, JustStarted;

            public void Play(double fromSeconds)
            {
                Exact = fromSeconds;
                Playing = true;
                JustStarted = true;
            }

            public void Pause() => Playing = false;
            public void Resume() => Playing = true;
            public void Stop() { Playing = false; Exact = 0; }
            public double Position => Exact + (Playing ? Noise + (JustStarted ? 0 : Time.UnscaledDeltaTime * device.Rate * Pitch) : 0);
            public bool IsPlaying => Playing;
            public float Volume { get; set; }
            public float Pitch { get; set; } = 1f;
            public bool Loop { get; set; }
            public void Dispose() => device.mVoices.Remove(this);
        }
    }

    [Theory]
    [InlineData(1.004, 0.002, 0)]
    [InlineData(0.996, 0.002, 0)]
    [InlineData(1.01, 0.003, 0)]
    [InlineData(1.004, 0.002, 1)]   // an endless replay: the music plays 20 % faster
    public void The_level_clock_follows_a_drifting_music_within_10_ms_without_jumps(double rate, double wobble, int replay)
    {
        AudioSystem.Backend = new DriftingDevice(rate, wobble);
        Config.Firebase.Difficult.SkipThrowBallDuration = 0f;
        SetUpLevel(Chart(150, 0.2f, 0.4f));
        for (int i = 0; i < replay; i++) Spawner.EndlessMode();
        Play();

        float previous = Spawner.mCurrentTime;
        float worstStep = 0f;
        int frames = 0;
        while (Spawner.mState == ObjectMgr.STATE.ACTIVE && frames++ < 60 * 60)
        {
            Step(1);
            float step = Spawner.mCurrentTime - previous;
            previous = Spawner.mCurrentTime;
            worstStep = MathF.Max(worstStep, MathF.Abs(step - Frame));
        }
        Assert.True(Spawner.Clock.Samples > 60 * 30, $"{Spawner.Clock.Samples} measurements");
        Assert.True(Spawner.MaxDrift < 0.010, $"largest drift {Spawner.MaxDrift * 1000:0.0} ms");
        Assert.True(MathF.Abs((float)Spawner.CurrentDrift) < 0.010f);
        // The clock never runs more than a quarter faster or slower than the frames: no visible jump.
        Assert.True(worstStep <= Frame * LevelClock.MaxCorrectionShare + 1e-5f, $"step off by {worstStep * 1000:0.00} ms");
    }

    /// <summary>Starts the level from inside a frame, in the update or the late update, as a controller would.</summary>
    private sealed class Starter : Component
    {
        public ObjectMgr? Spawner;
        public bool Late;
        public bool Go;

        protected override void Update()
        {
            if (Go && !Late) Start();
        }

        protected override void LateUpdate()
        {
            if (Go && Late) Start();
        }

        private new void Start()
        {
            Go = false;
            Spawner!.SetStateActive(0);
        }
    }

    [Theory]
    [InlineData(false, false)]   // a controller made before the level world, starting play in its update
    [InlineData(true, false)]    // one made after it
    [InlineData(true, true)]     // starting play in its late update
    public void Wherever_in_the_frame_the_level_starts_the_clock_meets_the_music_exactly(bool starterAfterWorld, bool late)
    {
        Starter? starter = null;
        if (!starterAfterWorld) starter = new GameObject("controller").AddComponent<Starter>();
        SetUpLevel(Chart(40, 0.3f, 0.5f));
        starter ??= new GameObject("controller").AddComponent<Starter>();
        starter.Spawner = Spawner;
        starter.Late = late;
        Step(1);
        starter.Go = true;
        StepUntil(() => Spawner.Clock.Samples > 120, 60 * 10);
        Assert.True(Math.Abs(Spawner.ClockStartOffset) <= Frame * 1.001, $"offset {Spawner.ClockStartOffset}");
        Assert.True(Spawner.MaxDrift < 1e-4, $"{Spawner.MaxDrift * 1000:0.00} ms");
    }

    [Fact]
    public void Without_a_voice_the_music_keeps_the_clocks_time_exactly()
    {
        SetUpLevel(Chart(40, 0.3f, 0.5f));
        Play();
        StepUntil(() => Spawner.mState != ObjectMgr.STATE.ACTIVE || Spawner.Clock.Samples > 300, 60 * 60);
        Assert.True(Spawner.MaxDrift < 1e-4, $"{Spawner.MaxDrift}");
    }

    [Fact]
    public void Nothing_is_measured_before_the_delayed_start_nor_while_paused()
    {
        AudioSystem.Backend = new DriftingDevice(1.004, 0.002);
        SetUpLevel(Notes(1.5f, 2f, 30f));
        Play();   // clock at −0.5, the music 0.45 s later
        Step(25);
        Assert.Equal(0, Spawner.Clock.Samples);
        Step(60);
        int measured = Spawner.Clock.Samples;
        Assert.True(measured > 0);

        Time.TimeScale = 0f;
        World.Music.Pause();
        float clock = Spawner.mCurrentTime;
        Step(120);
        Assert.Equal(measured, Spawner.Clock.Samples);
        Assert.Equal(clock, Spawner.mCurrentTime);

        Time.TimeScale = 1f;
        World.Music.UnPause();
        Step(120);
        Assert.True(Spawner.Clock.Samples > measured);
        Assert.True(Spawner.MaxDrift < 0.010, $"{Spawner.MaxDrift * 1000:0.0} ms");
    }

    [Theory]
    [InlineData(0.04)]
    [InlineData(-0.04)]
    public void A_sudden_jump_of_the_music_is_caught_up_gently_within_a_second(double jump)
    {
        var clock = new LevelClock();
        clock.Start(0);
        double music = Config.AUDIO_DELAY_TIME;
        const double dt = 1.0 / 60;
        double worstStep = 0;
        for (int f = 0; f < 180; f++)
        {
            if (f == 30) music += jump;
            double before = clock.CurrentTime;
            clock.Sync(music, 1f, dt);
            if (f == 30) Assert.Equal(jump, clock.RawDrift, 4);
            clock.Advance(dt);
            worstStep = Math.Max(worstStep, Math.Abs(clock.CurrentTime - before - dt));
            music += dt;
            if (f > 30 + 60) Assert.True(Math.Abs(clock.Drift) < 0.010, $"frame {f}: {clock.Drift * 1000:0.0} ms");
        }
        // The estimate smooths single readings, so it sees most, not all, of a jump at once.
        Assert.InRange(clock.MaxDrift, 0.5 * Math.Abs(jump), Math.Abs(jump));
        Assert.True(worstStep <= dt * LevelClock.MaxCorrectionShare + 1e-9);
    }

    /// <summary>
    /// Frames of uneven length against a music that plays at real time, read by a device clock that is sometimes read
    /// late in its frame (a collection or a wait for the device lock before the reading) and otherwise wobbles a little.
    /// Returns the clock readings after each frame.
    /// </summary>
    private static List<double> RunAgainstJitteryDevice(LevelClock clock, double lateShare, double lateMax, double offset, int seed)
    {
        LevelClock.PlayerOffset = offset;
        var random = new Random(seed);
        clock.Start(0);
        double wall = 0;
        double Music(double at) => at + Config.AUDIO_DELAY_TIME;
        var readings = new List<double>();
        clock.Align(Music(0), 1f, 0, fromDevice: true);
        for (int f = 0; f < 60 * 120; f++)
        {
            double dt = random.NextDouble() < 0.05 ? 0.012 + random.NextDouble() * 0.02 : 0.002 + random.NextDouble() * 0.004;
            wall += dt;
            double late = random.NextDouble() < lateShare ? random.NextDouble() * lateMax : 0;
            double wobble = (random.NextDouble() * 2 - 1) * 0.0003;
            clock.Sync(Music(wall + late) + wobble, 1f, dt, dt);
            clock.Advance(dt);
            readings.Add(clock.CurrentTime);
        }
        return readings;
    }

    [Theory]
    [InlineData(0.0, 0.0, 1)]
    [InlineData(0.05, 0.020, 2)]    // a late reading every twentieth frame, up to a long frame's worth
    [InlineData(0.2, 0.010, 3)]
    [InlineData(0.3, 0.004, 4)]     // often a little late, as while the device's lock is busy
    public void Readings_made_late_in_their_frame_move_the_clock_by_less_than_2_ms(double lateShare, double lateMax, int seed)
    {
        var clock = new LevelClock();
        var readings = RunAgainstJitteryDevice(clock, lateShare, lateMax, 0, seed);
        Assert.True(clock.MaxDrift < 0.002, $"largest drift {clock.MaxDrift * 1000:0.00} ms");
        for (int i = 1; i < readings.Count; i++)
            Assert.True(readings[i] > readings[i - 1], $"the clock ran backwards at frame {i}");
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(-0.12)]
    public void The_players_offset_shifts_the_clock_by_exactly_the_offset_however_the_readings_jitter(double offset)
    {
        try
        {
            var plain = RunAgainstJitteryDevice(new LevelClock(), 0.2, 0.010, 0, 7);
            var shifted = RunAgainstJitteryDevice(new LevelClock(), 0.2, 0.010, offset, 7);
            // Notes arrive by the clock: every arrival comes the offset later against the music.
            for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i] - offset, shifted[i], 9);
        }
        finally
        {
            LevelClock.PlayerOffset = 0;
        }
    }
}
