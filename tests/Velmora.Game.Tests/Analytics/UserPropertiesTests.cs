/*
 * Checks how the user properties tracker turns calls and elapsed time into stored values and
 * Firebase user-property records. The tests drive the inherited Tracker and then compare what
 * lands in Preferences, in the tracker's own Properties and in the lines recorded for the Firebase
 * service. Time comes from TestClock, and frames, pauses and the quit are raised by hand on Loop,
 * so the expected seconds can be worked out exactly.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Analytics;

public sealed class UserPropertiesTests : AnalyticsTest
{
    [Theory]
    [InlineData("not_a_key")]
    [InlineData("Session")]
    [InlineData("")]
    public void An_unregistered_key_is_refused_and_nothing_is_set(string key)
    {
        var errors = new List<string>();
        // Keeps error lines alone, so the exact comparison at the end also proves that one refusal
        // logs one error.
        EngineLog.Sink = (level, line) => { if (level == EngineLog.Level.Error) errors.Add(line); };

        Assert.False(Tracker.SetProperty(key, 5));

        Assert.False(Tracker.Properties.ContainsKey(key));
        Assert.Empty(Lines(FirebaseAnalytics.SERVICE));
        Assert.Equal([nameof(UserPropertiesTracker) + " you are not init for this key, and it not be tracked!"], errors);
    }

    [Fact]
    public void Every_registered_key_is_accepted_and_mirrored_as_a_Firebase_user_property()
    {
        foreach (var key in UserPropertiesTracker.KEYS) Assert.True(Tracker.SetProperty(key, 1.5f));

        var stored = Lines(FirebaseAnalytics.SERVICE);
        // Compares whole sequences: one record per key, in the order of KEYS, with no extras.
        Assert.Equal(UserPropertiesTracker.KEYS, stored.Select(l => l.GetProperty("user_property").GetString()));
        // The float reaches the record as text with a decimal point, not as a JSON number.
        Assert.All(stored, l => Assert.Equal("1.5", l.GetProperty("value").GetString()));
    }

    /// <summary>
    /// Pairs a method with the preference key it must raise. The names go through nameof, so
    /// renaming a method breaks the build here instead of the lookup at run time.
    /// </summary>
    public static TheoryData<string, string> Counters => new()
    {
        { nameof(UserPropertiesTracker.AddInterstitialClickCount), "fullads_click" },
        { nameof(UserPropertiesTracker.AddInterstitialShowCount), "fullads_show" },
        { nameof(UserPropertiesTracker.AddInterstitialFinishCount), "fullads_finish" },
        { nameof(UserPropertiesTracker.AddRewardVideoClickCount), "videoads_click" },
        { nameof(UserPropertiesTracker.AddRewardVideoShowCount), "videoads_show" },
        { nameof(UserPropertiesTracker.AddRewardVideoFinishCount), "videoads_finish" },
        { nameof(UserPropertiesTracker.AddBannerAdsClickCount), "bannerads_click" },
        { nameof(UserPropertiesTracker.AddBannerAdsShowCount), "bannerads_show" },
        { nameof(UserPropertiesTracker.AddSessionCount), "session" },
        { nameof(UserPropertiesTracker.AddSongStart), "song_start" },
        { nameof(UserPropertiesTracker.AddSongEnd), "song_end" },
        { nameof(UserPropertiesTracker.AddSongBuy), "song_buy" },
        { nameof(UserPropertiesTracker.AddSownCount), "sown" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_goes_on_from_the_stored_value_and_stores_the_new_one(string operation, string key)
    {
        Preferences.SetInt(key, 6);
        // GetMethod(string) finds public methods only; a method made non-public would give null
        // and fail at the first Invoke.
        var bump = typeof(UserPropertiesTracker).GetMethod(operation)!;

        bump.Invoke(Tracker, null);
        bump.Invoke(Tracker, null);

        // 6 stored + 2 calls = 8. A counter that ignored the stored value would end at 2.
        Assert.Equal(8, Preferences.GetInt(key));
        Assert.Equal(8, Tracker.GetCachedInt(key));
        Assert.Equal("8", Tracker.Properties[key]);
    }

    [Fact]
    public void A_completed_level_adds_its_counted_play_time_to_the_stored_play_time()
    {
        Preferences.SetFloat("play_time", 100f);
        // Moves the clock off Now, so that curPlayTime can be seen to take the moment of the song
        // start.
        TestClock.Advance(5);

        Tracker.AddSongStart();
        Tracker.AddPlayTimePass(20f);
        Tracker.AddPlayTimePass(2.5f);
        Tracker.AddSongEnd();

        Assert.Equal(Now.AddSeconds(5), Tracker.curPlayTime);
        // 100 stored + 20 + 2.5 passed in = 122.5; the 5 seconds on the clock add nothing.
        Assert.Equal(122.5f, Preferences.GetFloat("play_time"));
        Assert.Equal("122.5", Tracker.Properties["play_time"]);

        // A new level starts its count from zero.
        Tracker.AddSongStart();
        // No time was passed for this level. If the previous 22.5 were still held, the total would
        // rise to 145.
        Tracker.AddSongEnd();
        Assert.Equal(122.5f, Preferences.GetFloat("play_time"));
    }

    [Fact]
    public void Foreground_time_is_counted_from_the_start_to_each_pause_and_quit_but_not_while_in_the_background()
    {
        Preferences.SetFloat("total_time", 10f);
        Loop.Step(1f / 60f);   // the tracker starts its stopwatch
        TestClock.Set(Now.AddSeconds(30));
        Loop.RaiseApplicationPause(true);
        Assert.Equal(10f + 30f, Preferences.GetFloat("total_time"), 1);

        // The 470 seconds from 30 to 500 are spent in the background and must not count. Resuming
        // restarts the stopwatch, so quitting at 512 adds 12.
        TestClock.Set(Now.AddSeconds(500));
        Loop.RaiseApplicationPause(false);
        TestClock.Set(Now.AddSeconds(512));
        Loop.RaiseApplicationQuit();

        Assert.Equal(10f + 30f + 12f, Preferences.GetFloat("total_time"), 1);
        Assert.Equal(52f, float.Parse(Tracker.Properties["total_time"], CultureInfo.InvariantCulture), 1);
    }

    [Fact]
    public void The_stopwatch_read_before_it_ever_started_gives_nothing_and_starts_it()
    {
        // The first read has no start time to measure from, so it returns 0 and starts the
        // stopwatch; the next read gives the 7.25 seconds since then.
        Assert.Equal(0f, Tracker.ReadTotalTimeStopwatch());
        TestClock.Advance(7.25);
        Assert.Equal(7.25f, Tracker.ReadTotalTimeStopwatch(), 3);
    }

    [Fact]
    public void A_second_tracker_destroys_itself_and_the_first_keeps_its_state()
    {
        Tracker.AddScreen("Shop");
        var second = new GameObject("second").AddComponent<UserPropertiesTracker>();
        // The duplicate is checked after one frame, not straight after AddComponent.
        Loop.Step(1f / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Equal("Shop", UserPropertiesTracker.Instance.Properties["screen"]);
    }
}
