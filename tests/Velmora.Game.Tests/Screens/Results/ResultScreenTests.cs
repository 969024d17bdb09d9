/*
 * Checks the result view at the end of a level really played and, in other tests, by filling it
 * with SetInfo and showing it through ViewKit. Watch steps the shown view frame by frame and
 * returns a Timeline of the score, its tick and the stars, which AssertStarTimes compares with the
 * expected delays. Watch counts from its own call, so it has to follow the showing or the refill
 * directly. ListenToCalls records the controller's operations, so a test can tell what a click or
 * the back key set off.
 */
using System.Globalization;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Results;

/// <summary>
/// The result view in the real main scene: what a won level shows and when (the score's count-up and its tick, the
/// stars at 1.0, 1.5 and 2.0 s), the diamonds and their multiplication, the button group, the suggested song's
/// buttons, and the first activation at the scene load doing nothing.
/// </summary>
public sealed class ResultScreenTests : FlowTest
{
    private static YouWin View => Game.YouWin!;

    // The controller's screen operations, from the moment this is called.
    private static List<string> ListenToCalls()
    {
        var calls = new List<string>();
        // The list goes on filling as operations happen; both users start listening after their
        // setup, so earlier operations do not enter it.
        Game.Called += calls.Add;
        return calls;
    }

    /// <summary>No ball is left for the gift screen, so a won level goes straight to the result.</summary>
    private static void NoGiftLeft() => Game.ProfileMgr!.RewardCompleteCount = Game.GetLockedBall();

    /// <summary>
    /// Single throws unless exactly one song in the list has this ID.
    /// </summary>
    private static void ShortSong(float seconds) => Game.SongManager!.SongList.Single(s => s.ID == Song).MaxDuration = seconds;

    /// <summary>
    /// ScoreReachedAt is -1 when the final score was never seen, CountedUp means that no frame
    /// showed less than the one before, and Stars holds a time in seconds per star, the same one
    /// twice if two stars came in one frame.
    /// </summary>
    private sealed record Timeline(float ScoreReachedAt, bool CountedUp, bool TickedWhileCounting, bool TickAfter, List<float> Stars);

    // Runs the shown result for a few seconds, noting when the score reaches its value and when each star plays.
    private static Timeline Watch(int score, float seconds = 3f)
    {
        float t = 0f, reachedAt = -1f;
        int last = -1;
        bool monotonic = true, ticked = false;
        var stars = new List<float>();
        while (t < seconds)
        {
            Step();
            t += Frame;
            // Parsing accepts plain digits with an optional sign, so a grouped score such as 1,234
            // would throw here.
            int shown = int.Parse(View.ScoreText, CultureInfo.InvariantCulture);
            if (shown < last) monotonic = false;
            last = shown;
            if (reachedAt < 0f && shown == score) reachedAt = t;
            // The tick is sampled up to 1.8 seconds, short of the count's end near 2; whether it
            // has stopped is read after the loop.
            if (t < 1.8f && View.IsScoreTicking) ticked = true;
            while (View.StarsShown > stars.Count) stars.Add(t);
        }
        return new Timeline(reachedAt, monotonic, ticked, View.IsScoreTicking, stars);
    }

    private static void AssertStarTimes(int count, List<float> times)
    {
        Assert.Equal(count, times.Count);
        // Star k is due at 1 + 0.5k seconds, so three stars fall at 1.0, 1.5 and 2.0, with 0.05
        // allowed either way.
        for (int k = 0; k < count; k++) Assert.InRange(times[k], 1f + 0.5f * k - 0.05f, 1f + 0.5f * k + 0.05f);
    }

    [Fact]
    public void A_won_level_shows_the_result_counting_the_score_up_with_its_tick_and_the_stars_at_one_one_and_a_half_and_two_seconds()
    {
        Launch();
        SeasonedPlayer();
        NoGiftLeft();
        Config.IS_AUTO_PLAY = true;
        // The song is cut short before the level starts, so that auto play can finish it within
        // the 3000 frames waited for below.
        ShortSong(8f);
        StartLevel();
        TouchToPlay();

        StepUntil(() => ViewKit.CurrentView is YouWin, 3000);
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);
        // Read once the result is up, this is the value the counter has to reach.
        int score = Game.mScore;
        Assert.True(score > 0);
        Assert.Equal("NEON VARNEL", View.TitleText);
        Assert.Equal("+" + Game.mDiamondReward, View.DiamondText);
        Assert.Equal(3, View.mStar);

        var run = Watch(score);

        Assert.True(run.CountedUp, "the score went down while counting");
        Assert.InRange(run.ScoreReachedAt, 1.9f, 2.1f);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), View.ScoreText);
        Assert.True(run.TickedWhileCounting);
        Assert.False(run.TickAfter);
        AssertStarTimes(3, run.Stars);
        Assert.Equal("YouWin", UserPropertiesTracker.Instance.Properties["screen"]);
        Assert.False(Game.MainCamera!.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_the_earned_stars_play_each_after_its_delay(int stars)
    {
        Launch();
        var suggest = Game.SongManager!.GetSuggestSongs(0);
        View.SetInfo(0, "Neon Varnel", 480, stars, 3, suggest);
        ViewKit.ShowView(YouWin.VIEW_NAME);

        var run = Watch(480);

        AssertStarTimes(stars, run.Stars);
        Assert.Equal(stars, View.StarsShown);
    }

    [Fact]
    public void Filled_again_while_shown_the_stars_start_over_from_the_new_result()
    {
        // Leaving the gift screen shows the view before the controller fills it.
        Launch();
        var suggest = Game.SongManager!.GetSuggestSongs(0);
        View.SetInfo(0, "Neon Varnel", 100, 0, 0, suggest);
        ViewKit.ShowView(YouWin.VIEW_NAME);
        Step(30);
        // About half a second has gone by since the showing. The refill restarts the timing, so
        // the stars are expected at 1.0 and 1.5 seconds from here; without the restart they would
        // come early.
        View.SetInfo(0, "Neon Varnel", 200, 2, 0, suggest);

        AssertStarTimes(2, Watch(200).Stars);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, true)]
    public void The_multiply_offer_shows_only_for_diamonds_won_and_otherwise_the_suggestion_is_highlighted(int diamonds, bool offer)
    {
        Launch();
        // The view is filled but not shown, so SetInfo alone must settle the offer, the highlight
        // and the texts.
        View.SetInfo(0, "Neon Varnel", 50, 1, diamonds, Game.SongManager!.GetSuggestSongs(0));

        Assert.Equal(offer, View.ObjectMultiply!.ActiveSelf);
        Assert.Equal(!offer, View.SuggestSong!.m_ObjectSuggestEffect!.ActiveSelf);
        Assert.Equal("+" + diamonds, View.DiamondText);
        Assert.Equal("GET X" + Config.Firebase.Diamond.Multiply, View.ObjectMultiplyText!.Value);
    }

    [Fact]
    public void The_multiply_video_makes_the_counter_climb_one_a_frame_to_the_multiplied_amount()
    {
        Velmora.Game.Tests.Ads.FakeAds.InstallOne();
        Launch();
        Velmora.Game.Tests.Ads.FakeAds.Start();
        SeasonedPlayer();
        View.SetInfo(0, "Neon Varnel", 50, 1, 10, Game.SongManager!.GetSuggestSongs(0));
        ViewKit.ShowView(YouWin.VIEW_NAME);
        // No level was played, so the reward is set by hand to match the 10 given to the view.
        Game.mDiamondReward = 10;
        int before = Game.ProfileMgr!.GetDiamond();

        Assert.True(View.ObjectMultiply!.GetComponent<Button>()!.Click());
        StepUntil(() => View.mDiamondTarget > 0, 10);

        Assert.Equal(50, View.mDiamondTarget);
        // The 10 diamonds become 50, and the balance grows by the 40 on top: the video pays the
        // difference, not the whole 50.
        Assert.Equal(before + 40, Game.ProfileMgr.GetDiamond());
        Assert.False(View.ObjectMultiply.ActiveSelf);
        Assert.True(View.SuggestSong!.m_ObjectSuggestEffect!.ActiveSelf);
        var seen = new List<int>();
        // At one a frame the climb from 10 to 50 takes 40 frames, so 45 readings are enough to see
        // the end value. Finding 11 among them shows that the counter passed through the low
        // values instead of starting near its target.
        for (int i = 0; i < 45; i++)
        {
            seen.Add(int.Parse(View.DiamondText.TrimStart('+'), CultureInfo.InvariantCulture));
            Step();
        }
        Assert.Equal(50, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i] - seen[i - 1], 0, 1);
        Assert.Contains(11, seen);
    }

    /// <summary>
    /// Mastered means three stars in this result or a song already marked completed: with endless
    /// mode on, 2 stars give ObjectFlow1 unless Completed is set, while 3 stars suffice without it.
    /// With the mode off, 3 stars still give ObjectFlow1.
    /// </summary>
    [Theory]
    [InlineData(false, 3, false, "ObjectFlow1")]
    [InlineData(true, 3, false, "ObjectFlow2")]
    [InlineData(true, 2, false, "ObjectFlow1")]
    [InlineData(true, 2, true, "ObjectFlow2")]
    public void The_button_group_offers_the_endless_replay_only_for_a_mastered_song_in_endless_mode(bool endless, int stars, bool completed,
        string shown)
    {
        Launch();
        Config.Firebase.Difficult.EndlessMode = endless;
        // SetInfo below is given index 0, so the flag belongs on the first song of the list.
        Game.SongManager!.SongList[0].Completed = completed;
        View.SetInfo(0, "Neon Varnel", 50, stars, 0, Game.SongManager.GetSuggestSongs(0));

        Assert.Equal(shown == "ObjectFlow1", View.ObjectFlow1!.ActiveSelf);
        Assert.Equal(shown == "ObjectFlow2", View.ObjectFlow2!.ActiveSelf);
    }

    [Theory]
    [InlineData("Primary", "ObjectFlow1", "next_song")]
    [InlineData("Secondary", "ObjectFlow1", "retry")]
    [InlineData("Home", "ObjectFlow1", "home_finish")]
    [InlineData("Primary", "ObjectFlow2", "retry")]
    [InlineData("ButtonShare", null, "share")]
    [InlineData("ObjectMultiply", null, "get_diamond_multiply")]
    public void Each_button_sends_its_game_event(string button, string? group, string gameEvent)
    {
        Launch();
        // A null group means that the button hangs directly under the view.
        var root = group == null ? View.Transform : View.Transform.Find(group)!;

        Assert.Equal(gameEvent, root.Find(button)!.GameObject.GetComponent<Button>()!.SendEventOnClick);
    }

    [Fact]
    public void Shown_twice_the_suggested_song_keeps_one_listener_on_each_of_its_buttons()
    {
        Launch();
        SeasonedPlayer();
        var songs = Game.SongManager!;
        var suggest = songs.SongList.First(s => !s.Locked && s.ID != Song);
        var calls = ListenToCalls();
        // Leaving for the main menu makes the next showing a real one. With the third showing
        // after the loop, a listener added at each showing would make one click log three events
        // instead of one.
        for (int i = 0; i < 2; i++)
        {
            View.SetInfo(0, "Neon Varnel", 50, 1, 0, suggest);
            ViewKit.ShowView(YouWin.VIEW_NAME);
            Step();
            ViewKit.ShowView(MainMenu.VIEW_NAME);
            Step();
        }
        View.SetInfo(0, "Neon Varnel", 50, 1, 0, suggest);
        ViewKit.ShowView(YouWin.VIEW_NAME);
        Step();

        Assert.True(View.SuggestSong!.m_Play!.Click());
        Step();

        Assert.Single(AnalyticService.Instance.EventsNamed("song_suggest_click"));
        // Neither the song list's own handling of a row's play button nor a second binding started it again.
        Assert.Single(calls, c => c == "Init");
        Assert.Equal(songs.GetSongIndexById(suggest.ID), Game.mSongIndex);
        Assert.Equal("Result", Game.mSongLocation);
        Assert.Equal(GameMgr.STATE.INGAME_LOAD_DATA, State);
    }

    [Fact]
    public void A_tap_anywhere_on_the_suggested_song_presses_the_row_then_plays_it()
    {
        Launch();
        SeasonedPlayer();
        var suggest = Game.SongManager!.SongList.First(s => !s.Locked && s.ID != Song);
        View.SetInfo(0, "Neon Varnel", 50, 1, 0, suggest);
        ViewKit.ShowView(YouWin.VIEW_NAME);
        Step();

        Assert.True(View.SuggestItemButton!.Click());
        // Six frames in, the row's parent is shrunk and nothing is logged yet; the click is passed
        // on within the 20 frames that follow, so the press is seen before the song starts.
        Step(6);
        Assert.True(View.SuggestSong!.Transform.Parent!.LocalScale.X < 1f);
        Assert.Empty(AnalyticService.Instance.EventsNamed("song_suggest_click"));
        Step(20);

        Assert.Single(AnalyticService.Instance.EventsNamed("song_suggest_click"));
        Assert.Equal("Result", Game.mSongLocation);
    }

    [Fact]
    public void The_back_key_on_the_result_goes_home_unless_a_popup_takes_it()
    {
        Launch();
        SeasonedPlayer();
        View.SetInfo(0, "Neon Varnel", 50, 1, 0, Game.SongManager!.GetSuggestSongs(0));
        ViewKit.ShowView(YouWin.VIEW_NAME);
        Step();
        ViewKit.ShowPopup(PopupLoading.POPUP_NAME);
        Step();
        var calls = ListenToCalls();

        // The popup on top takes the first back key and closes, leaving the result in place; the
        // second reaches the result and leads home.
        Pointer.Back();
        Step();
        Assert.False(ViewKit.IsPopupVisible(PopupLoading.POPUP_NAME));
        Assert.Same(View, ViewKit.CurrentView);

        Pointer.Back();
        Step();
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        Assert.Contains("Home(Result)", calls);
    }

    [Fact]
    public void At_the_scene_load_the_result_and_lose_views_do_none_of_their_showing_work()
    {
        Launch();

        // The scene load activates both views once, so the count is 1, yet neither star timers nor
        // a countdown timer may exist.
        Assert.Equal(1, View.ActivationCount);
        Assert.Equal(1, Game.YouLose!.ActivationCount);
        Assert.Empty(View.mTimerStars);
        Assert.Null(Game.YouLose.mTimerContinue);
        // The screen names reported so far, as the tracker logs them.
        Assert.DoesNotContain(LogLines, l => l.Contains("[screen] : YouWin", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains("[screen] : YouLose", StringComparison.Ordinal));
        Assert.Equal(3, Game.ProfileMgr!.RateForUsSongCount);
    }
}
