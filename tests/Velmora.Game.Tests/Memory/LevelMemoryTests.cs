using System.Diagnostics;
using System.Runtime.CompilerServices;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game.DevTools;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Memory;

/// <summary>Levels played one after another, as "--play varnel --autoplay --levels N" plays them.</summary>
public sealed class LevelMemoryTests : FlowTest
{
    /// <summary>
    /// Runs the scene until the driver has played its levels, giving the loads between levels real time; calls
    /// <paramref name="onTouchToPlay"/> once per level when it waits for the first touch.
    /// </summary>
    internal static void PlayThrough(AutoPlayDriver driver, Action<int> onTouchToPlay, double seconds = 240)
    {
        var clock = Stopwatch.StartNew();
        int levels = 0;
        // Holds whether the previous frame was already waiting, so the callback fires on the
        // change only: a level that waits five frames reports one start, not five.
        bool waiting = false;
        while (!driver.IsDone)
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{driver.Levels.Count} of {driver.LevelCount} levels played within {seconds} s (state {State})");
            Loop.Step(Frame);
            // State is read only while a GameMgr exists. With none, touch is false, which also
            // arms the callback for the next level.
            bool touch = Singleton<GameMgr>.HasInstance && State == GameMgr.STATE.INGAME_TOUCH_TO_PLAY;
            if (touch && !waiting) onTouchToPlay(++levels);
            waiting = touch;
            // The song's file is read in the background.
            if (!Singleton<GameMgr>.HasInstance || State is GameMgr.STATE.INGAME_INIT_OBJECT or GameMgr.STATE.INGAME_LOAD_DATA) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the clip ends with this call. Inlined, a
    /// temporary in the test's own frame could keep the clip alive and make the test fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CurrentClip() => new(Game.MainAudio!.Clip ?? throw new InvalidOperationException("no clip loaded"));

    [Fact]
    public void A_level_started_again_from_its_result_lets_go_of_the_clip_the_last_level_played()
    {
        Launch();
        var driver = MainScene.AddAutoPlay(Song, autoplay: true, levels: 3);
        var clips = new List<WeakReference>();

        PlayThrough(driver, _ => clips.Add(CurrentClip()));

        Assert.Null(driver.Error);
        Assert.Equal(3, driver.Levels.Count);
        // A first state of INGAME_INIT_OBJECT shows that each level began from its start.
        Assert.All(driver.Levels, l => Assert.Equal("INGAME_INIT_OBJECT", l.States[0]));
        Assert.Equal(3, clips.Count);
        Assert.True(clips[2].IsAlive, "the level on screen lost its clip");
        // A clip's decode worker may still be winding down after its clip was released: give it a moment.
        var clock = Stopwatch.StartNew();
        // Stops as soon as both clips are gone. On timeout it breaks instead of failing, so the
        // asserts below can say which of the two is still held.
        while (clips[0].IsAlive || clips[1].IsAlive)
        {
            if (clock.Elapsed.TotalSeconds > 10) break;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }
        Assert.False(clips[0].IsAlive, "the first level's clip is still held after two more levels");
        Assert.False(clips[1].IsAlive, "the second level's clip is still held after the third level loaded");
    }

    /// <summary>A device that keeps count of the voices alive on it (each holds a native stream or sound).</summary>
    private sealed class CountingDevice : IAudioBackend
    {
        public int Alive;
        public bool IsAvailable => true;

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            Alive++;
            return new Voice(this);
        }

        public void Update() { }
        public void Dispose() { }

        private sealed class Voice(CountingDevice device) : IAudioVoice
        {
            private bool mDisposed;
            private double mFrom;
            private bool mPlaying;
            public void Play(double fromSeconds) { mFrom = fromSeconds; mPlaying = true; }
            public void Pause() => mPlaying = false;
            public void Resume() => mPlaying = true;
            public void Stop() { mPlaying = false; mFrom = 0; }
            public double Position => mFrom;
            public bool IsPlaying => mPlaying;
            public float Volume { get; set; }
            public float Pitch { get; set; } = 1f;
            public bool Loop { get; set; }

            public void Dispose()
            {
                if (mDisposed) return;
                mDisposed = true;
                device.Alive--;
            }
        }
    }

    [Fact]
    public void Levels_played_one_after_another_keep_the_same_voices_alive_on_the_device()
    {
        var device = new CountingDevice();
        AudioSystem.Backend = device;
        Launch();
        var driver = MainScene.AddAutoPlay(Song, autoplay: true, levels: 3);
        var alive = new List<int>();

        PlayThrough(driver, _ => alive.Add(device.Alive));

        Assert.Null(driver.Error);
        Assert.Equal(3, alive.Count);
        // The first level may still hold what the menu made; from then on a level leaves no voice behind.
        Assert.True(alive[2] == alive[1], $"voices alive at each level's first touch: {string.Join(", ", alive)}");
    }

    [Fact]
    public void Every_level_load_hands_native_leftovers_back_after_its_full_collection()
    {
        Launch();
        var driver = MainScene.AddAutoPlay(Song, autoplay: true, levels: 2);
        // The full collections counted when each release ran, and the releases seen by each touch-to-play.
        var releases = new List<int>();
        var seenAtTouch = new List<int>();
        Velmora.Game.UI.Loading.NativeLeftovers = () => releases.Add(GC.CollectionCount(2));
        try
        {
            PlayThrough(driver, _ => seenAtTouch.Add(releases.Count));
        }
        finally
        {
            Velmora.Game.UI.Loading.NativeLeftovers = null;
        }

        Assert.Null(driver.Error);
        // Before each level waits for its touch, its load has released what the level before left.
        Assert.Equal(new[] { 1, 2 }, seenAtTouch);
        // Each release follows a full collection of its own, so the renderer's copies are let go before the trim.
        Assert.True(releases[0] > 0 && releases[1] > releases[0], $"full collections at the releases: {string.Join(", ", releases)}");
    }

    [Fact]
    public void Leaving_a_level_for_the_menu_unloads_its_song_and_the_menu_plays_its_own_music()
    {
        Launch();
        SeasonedPlayer();
        StartLevel();
        TouchToPlay();
        Step(30);
        // Taken before leaving because MainAudio gets another clip in the menu. This strong
        // reference is harmless here: the test looks at the load state, not at collection.
        var song = Game.MainAudio!.Clip!;

        GameEventMgr.SendEvent("home");
        WaitFor(() => ViewKit.CurrentView is Velmora.Game.UI.MainMenu);
        Step(5);

        Assert.Equal(AudioDataLoadState.Unloaded, song.LoadState);
        var menuMusic = Game.MainAudio!.Clip;
        Assert.NotNull(menuMusic);
        Assert.NotSame(song, menuMusic);
        Assert.Equal(AudioDataLoadState.Loaded, menuMusic.LoadState);
        Assert.True(Game.MainAudio.IsPlaying);
    }

    /// <summary>
    /// The last row gives no --levels at all and still yields 1.
    /// </summary>
    [Theory]
    [InlineData("--play varnel --autoplay --levels 10", 10)]
    [InlineData("--play varnel --autoplay --levels 1", 1)]
    [InlineData("--play varnel", 1)]
    public void Levels_counts_the_levels_of_a_played_song(string line, int levels)
    {
        Assert.True(OptionsParser.TryParse(line.Split(' '), out var options, out var error), error);
        Assert.Equal(levels, options.Levels);
    }

    /// <summary>
    /// 2.5 is not whole and 99999999999 is beyond int, so both get the same message as 0. A good
    /// number is still refused when --play or --autoplay is missing.
    /// </summary>
    [Theory]
    [InlineData("--play varnel --autoplay --levels 0", "--levels needs a whole number from 1")]
    [InlineData("--play varnel --autoplay --levels -2", "--levels needs a whole number from 1")]
    [InlineData("--play varnel --autoplay --levels many", "--levels needs a whole number from 1")]
    [InlineData("--play varnel --autoplay --levels 2.5", "--levels needs a whole number from 1")]
    [InlineData("--play varnel --autoplay --levels 99999999999", "--levels needs a whole number from 1")]
    [InlineData("--levels 3 --autoplay", "--levels counts the levels --play plays with --autoplay")]
    [InlineData("--play varnel --levels 3", "--levels counts the levels --play plays with --autoplay")]
    [InlineData("--play varnel --autoplay --levels", "--levels needs a value")]
    public void A_bad_level_count_is_refused_in_one_line(string line, string message)
    {
        Assert.False(OptionsParser.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(message, error);
    }
}
