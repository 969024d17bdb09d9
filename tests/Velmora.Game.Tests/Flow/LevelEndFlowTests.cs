/*
 * Plays levels to their end in the real main scene and checks the states, screens and profile that
 * follow. A test launches, prepares the profile and song, starts the level, then ends it by
 * reporting misses or letting autoplay finish the song. Choices on the end screens are made by
 * sending the events "continue", "no_thanks", "reload" and "home_loading", or by clicking.
 * Settings such as the song's length, autoplay and the ad network must be in place before the
 * level starts.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Ads;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Flow;

/// <summary>How a level ends: continue after a loss, endless replays, giving up, no video, and what the profile is credited.</summary>
public sealed class LevelEndFlowTests : FlowTest
{
    /// <summary>
    /// The states entered since Record was called, in order; they show states that are passed
    /// through too quickly to be seen between two steps.
    /// </summary>
    private readonly List<GameMgr.STATE> mStates = new();

    /// <summary>
    /// Subscribes to the running game, so it is called after the launch and before StartLevel;
    /// earlier changes are not in the list.
    /// </summary>
    private void Record() => Game.StateChanged += s => mStates.Add(s);

    /// <summary>The packaged song cut to its first seconds, so that a whole level is short.</summary>
    private static SongInfo ShortSong(float seconds)
    {
        // Changes the catalogue's own entry, not a copy, so it must come after Launch has loaded
        // the catalogue and before StartLevel. Single throws if the song is missing or listed
        // twice.
        var song = Game.SongManager!.SongList.Single(s => s.ID == Song);
        song.MaxDuration = seconds;
        return song;
    }

    /// <summary>
    /// Each miss goes through Game.OnScore without stepping a frame. The loop ends only because
    /// such a miss lowers mLife; if misses cost nothing here, it would run for ever.
    /// </summary>
    private static void LoseAllLives()
    {
        while (Game.mLife > 0) Report(Ball.SCORE_MISS);
    }

    private static YouLose LoseView => Game.YouLose!;

    // A network behind the ad helper whose continue video plays to its end.
    private FakeAdsProvider LaunchWithAds(bool video = true)
    {
        // The network has to be installed before the scene starts; FakeAds.Start follows once the
        // menu is up.
        var ads = FakeAds.InstallOne(videoAvailable: video);
        Launch();
        FakeAds.Start();
        return ads;
    }

    [Fact]
    public void Continue_after_a_loss_at_note_k_resumes_at_note_k_with_full_lives_and_no_combo()
    {
        LaunchWithAds();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        StartLevel();
        TouchToPlay();
        // A combo of at least 3 is needed for the later check of 0 to prove a reset, and note 12
        // is far enough in that a restart from the beginning could not pass for a resume.
        StepUntil(() => Spawner.mCurrentNoteIndex >= 12 && Spawner.GetCombo() >= 3);

        LoseAllLives();
        // Read before the next frame is stepped, so it is the note at which the last life went.
        int k = Spawner.mCurrentNoteIndex;
        StepUntilState(GameMgr.STATE.INGAME_LOSE);
        Step();
        Assert.Same(LoseView, ViewKit.CurrentView);
        Assert.True(LoseView.IsContinueShown);
        int score = Game.mScore, diamonds = Game.mDiamondReward;
        float playTime = Game.mPlayTime;

        int? resumedAt = null;
        int comboAtResume = -1, lifeAtResume = -1, scoreAtResume = -1;
        // The values are taken at the moment play resumes. TouchToPlay steps frames afterwards, in
        // which autoplay could already change the score and combo.
        Game.StateChanged += s =>
        {
            if (s != GameMgr.STATE.INGAME_PLAYING) return;
            resumedAt = Game.mNoteStartIndex;
            comboAtResume = Spawner.GetCombo();
            lifeAtResume = Game.mLife;
            scoreAtResume = Game.mScore;
        };
        // Compared as a difference, since the loading view was shown for the first start too;
        // continuing must show it exactly once more.
        int loadingShown = Game.Loading!.ActivationCount;
        GameEventMgr.SendEvent("continue");
        WaitForTouchToPlay();
        Assert.Equal(loadingShown + 1, Game.Loading.ActivationCount);
        TouchToPlay();

        Assert.Equal(k, resumedAt);
        // The clock starts a lead before note k, so the first ball thrown is note k's.
        float lead = Config.FirebaseDefault.Difficult.BallFlyTimeMax;
        // The 0.1 s allows for the frames TouchToPlay has run since the start: two of 1/60 s are
        // about 0.033 s.
        Assert.InRange(Spawner.mCurrentTime, Spawner.mNoteData[k].timeAppear - lead, Spawner.mNoteData[k].timeAppear - lead + 0.1f);
        Assert.InRange(Spawner.mCurrentNoteIndex, k, k + 2);
        Assert.Equal(0, comboAtResume);
        Assert.Equal(Config.Firebase.Life.Max, lifeAtResume);
        Assert.Equal(score, scoreAtResume);
        Assert.Equal(diamonds, Game.mDiamondReward);
        // Play time goes on from the loss instead of starting again at zero.
        Assert.True(Game.mPlayTime >= playTime);
        Assert.Equal(Config.Firebase.Life.Max, Hud.LivesShown);
        Assert.Single(AnalyticService.Instance.EventsNamed("song_revival"));
    }

    [Fact]
    public void Endless_mode_replays_a_completed_song_faster_instead_of_winning_and_a_loss_declined_then_counts_as_a_win()
    {
        Config.Firebase.Difficult.EndlessMode = true;
        Config.FirebaseDefault.Difficult.EndlessMode = true;
        LaunchWithAds();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        // The six-second cut lets the second round come well within the 3000 frames (50 s) allowed
        // below. Completed is set because the endless replay is for a song already won.
        ShortSong(6f).Completed = true;
        Record();
        StartLevel();
        Assert.Equal(1, Spawner.mEndlessCount);
        Assert.Equal("Endless X1", Hud.EndlessText);
        TouchToPlay();

        StepUntil(() => Spawner.mEndlessCount == 2, 3000);
        Assert.Equal(GameMgr.STATE.INGAME_PLAYING, State);
        Assert.True(Game.mIsGameCompleted);
        // Round two is faster in two ways: the music runs at pitch 1.4 and the longest ball flight
        // is down to 1.0 s.
        Assert.Equal(1.4f, Game.MainAudio!.Pitch, 3);
        Assert.Equal(1.0f, Config.Firebase.Difficult.BallFlyTimeMax, 3);
        Assert.Equal("Endless X2", Hud.EndlessText);
        // The recorded list shows that the game did not even pass through the result or the gift
        // between the two rounds.
        Assert.DoesNotContain(GameMgr.STATE.INGAME_RESULT, mStates);
        Assert.DoesNotContain(GameMgr.STATE.INGAME_REWARD, mStates);

        LoseAllLives();
        StepUntilState(GameMgr.STATE.INGAME_LOSE);
        GameEventMgr.SendEvent("no_thanks");
        Step();
        Assert.Equal(GameMgr.STATE.INGAME_REWARD, State);
        // The decline counts as a win, and a win with a ball still to unlock opens the gift screen.
        Assert.Same(Game.Reward, ViewKit.CurrentView);
    }

    [Fact]
    public void After_an_endless_run_a_later_ordinary_level_shows_its_progress_and_a_declined_loss_is_no_win()
    {
        LaunchWithAds();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        // What an endless replay that the player left for the menus leaves behind.
        Game.mIsGameCompleted = true;
        var song = ShortSong(30f);
        Assert.False(song.Completed);
        StartLevel();
        // StartLevel has to clear the flag left over above; otherwise the declined loss at the end
        // would be taken for a win.
        Assert.False(Game.mIsGameCompleted);
        TouchToPlay();
        StepUntil(() => Spawner.GetPercentCompleted() > 0.05f, 3000);
        // A catch is reported so that the progress bar is refreshed after more than 5 percent of
        // the song has passed.
        Perfect();
        Assert.InRange(Hud.IngameProgress!.mProgressValue, 0.01f, 1f);

        LoseAllLives();
        StepUntilState(GameMgr.STATE.INGAME_LOSE);
        GameEventMgr.SendEvent("no_thanks");
        // The same decline after an endless round leads to INGAME_REWARD; here the song was not
        // finished, so it goes to the result and stays uncompleted.
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);
        Assert.False(song.Completed);
    }

    [Fact]
    public void Giving_up_never_shows_the_continue_offer()
    {
        LaunchWithAds();
        SeasonedPlayer();
        StartLevel();
        TouchToPlay();
        Step(90);
        // A video is ready, so a missing continue offer below is due to giving up and not to the
        // lack of an ad.
        Assert.True(AdHelper.Instance!.RewardVideoAvailable);

        Assert.True(Hud.ButtonGiveUp!.Click());
        Assert.True(Game.IsGamePause());
        // The popup stops game time. Giving up must lift the pause first, and the loss then runs
        // through its usual delay.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ViewKit.IsPopupVisible(PopupGiveUp.POPUP_NAME));
        ((PopupGiveUp)ViewKit.FindView(PopupGiveUp.POPUP_NAME)!).GiveUp();
        Assert.False(Game.IsGamePause());
        Assert.Equal(GameMgr.STATE.INGAME_LOSE_DELAY, State);

        StepUntilState(GameMgr.STATE.INGAME_RESULT, 200);
        Step();
        Assert.Equal(1, LoseView.ActivationCount);
        Assert.Same(Game.YouWin, ViewKit.CurrentView);
        // Cleared by the time the result is up, so that the next level's loss is not treated as
        // given up.
        Assert.False(Game.mIsGiveUp);
    }

    [Fact]
    public void A_level_lost_without_a_video_goes_straight_to_the_result_and_tries_an_interstitial()
    {
        var ads = LaunchWithAds(video: false);
        SeasonedPlayer();
        Record();
        StartLevel();
        TouchToPlay();
        Step(30);
        // Long enough since the last ad for the pacing to allow one.
        ((SteppedClock)Clock.Current).Advance(Config.Firebase.Ads.DelayBeforeFirstFS + 1);

        LoseAllLives();
        StepUntilState(GameMgr.STATE.INGAME_RESULT, 200);
        Step(2);

        // The loss state is still entered, but the result must be the very next state. The check
        // for 0 or more matters: a missing state gives -1, and the line after would then look at
        // the first entry.
        int lose = mStates.IndexOf(GameMgr.STATE.INGAME_LOSE);
        Assert.True(lose >= 0);
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, mStates[lose + 1]);
        Assert.Equal(1, LoseView.ActivationCount);
        Assert.Same(Game.YouWin, ViewKit.CurrentView);
        Assert.Single(ads.InterstitialAsks);
    }

    /// <summary>
    /// The two cases lie on either side of one half: at 0.2 of the song the player level stays, at
    /// 0.6 it rises by one.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.6f, 1)]
    public void A_lost_level_credits_its_diamonds_and_percent_and_raises_the_level_from_half_the_notes(float reach, int levelsUp)
    {
        LaunchWithAds();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        var profile = Game.ProfileMgr!;
        int levelBefore = profile.GetPlayerLevel();
        StartLevel();
        var song = Game.GetCurrentSong();
        TouchToPlay();
        StepUntil(() => Spawner.GetPercentCompleted() >= reach, 12000);
        Game.OnDiamondReward(1);
        Game.OnDiamondReward(1);

        LoseAllLives();
        StepUntilState(GameMgr.STATE.INGAME_LOSE);
        GameEventMgr.SendEvent("no_thanks");
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);

        // At least 2 and not exactly 2, because autoplay may have caught diamond balls of its own
        // before the loss.
        Assert.True(Game.mDiamondReward >= 2);
        Assert.Equal(Game.mDiamondReward, profile.GetDiamond());
        // The stored percent is cut down, not rounded: a fraction of 0.208 is stored as 20.
        Assert.Equal((int)(Game.mPercentCompleted * 100f), song.Percent);
        Assert.True(song.Percent > 0);
        Assert.False(song.Completed);
        Assert.Equal(levelBefore + levelsUp, profile.GetPlayerLevel());
        // What reached the disk: switching the data folder away and back drops the preferences held in memory.
        SavesWritten();
        string data = AppPaths.PersistentData;
        AppPaths.PersistentData = data + "-elsewhere";
        AppPaths.PersistentData = data;
        Assert.Contains("\"Diamond\":" + profile.GetDiamond(), Preferences.GetString(ProfileMgr.KEY_PROFILES));
    }

    [Theory]
    [InlineData(true, GameMgr.STATE.INGAME_REWARD, true)]
    [InlineData(false, GameMgr.STATE.INGAME_RESULT, false)]
    public void A_won_level_marks_the_song_completed_only_on_the_way_to_the_gift(bool ballLeft, GameMgr.STATE end, bool completed)
    {
        Launch();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        var profile = Game.ProfileMgr!;
        // With as many rewards counted as there are locked balls, no ball is left to give, so the
        // win skips the gift and goes to the result.
        if (!ballLeft) profile.RewardCompleteCount = Game.GetLockedBall();
        var song = ShortSong(5f);
        StartLevel();
        TouchToPlay();
        StepUntil(() => State is GameMgr.STATE.INGAME_REWARD or GameMgr.STATE.INGAME_RESULT, 3000);

        Assert.Equal(end, State);
        // Only the way to the gift sets Completed; the percent is 100 in both cases.
        Assert.Equal(completed, song.Completed);
        Assert.True(song.Percent == 100);
    }

    [Fact]
    public void Declining_the_gift_shows_the_result_without_crediting_the_level_twice()
    {
        Launch();
        SeasonedPlayer();
        Config.IS_AUTO_PLAY = true;
        var profile = Game.ProfileMgr!;
        ShortSong(5f);
        StartLevel();
        TouchToPlay();
        // Makes sure the level earns something, as crediting zero twice would go unnoticed.
        Game.OnDiamondReward(1);
        StepUntilState(GameMgr.STATE.INGAME_REWARD, 3000);
        // Taken on the gift screen, where the level has already been credited; declining must
        // leave both numbers as they are.
        int diamonds = profile.GetDiamond();
        int level = profile.GetPlayerLevel();
        Assert.True(diamonds >= 1);
        Assert.Same(Game.Reward, ViewKit.CurrentView);

        GameEventMgr.SendEvent("no_thanks");

        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);
        Assert.Same(Game.YouWin, ViewKit.CurrentView);
        Assert.Equal(diamonds, profile.GetDiamond());
        Assert.Equal(level, profile.GetPlayerLevel());

        // A repeated tap on the way out changes nothing more.
        int results = AnalyticService.Instance.EventsNamed("song_result").Count;
        GameEventMgr.SendEvent("no_thanks");
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);
        Assert.Equal(results, AnalyticService.Instance.EventsNamed("song_result").Count);
        Assert.Equal(diamonds, profile.GetDiamond());
    }

    [Theory]
    [InlineData(Song, true)]
    [InlineData("glasstide", false)]
    public void The_log_says_when_a_songs_notes_are_loaded(string songId, bool loaded)
    {
        Launch();
        SeasonedPlayer();
        // Switched on before StartLevel, because the line is looked for among those written while
        // the song loads.
        Development.Enabled = true;
        StartLevel(songId);
        Assert.Equal(loaded ? GameMgr.STATE.INGAME_TOUCH_TO_PLAY : GameMgr.STATE.INGAME_LOAD_FAIL, State);
        Assert.Equal(loaded ? 1 : 0, LogLines.Count(l => l.Contains("Load bin success")));
    }

    [Fact]
    public void A_song_that_cannot_load_shows_the_error_and_reload_starts_the_level_again()
    {
        Launch();
        SeasonedPlayer();
        StartLevel("glasstide");
        Assert.Equal(GameMgr.STATE.INGAME_LOAD_FAIL, State);
        Assert.True(Game.Loading!.IsErrorShown);
        Assert.Contains(TrackingMgr.LOADING_FAIL, TrackingMgr.Steps);

        GameEventMgr.SendEvent("reload");
        // This wait also ends on INGAME_LOAD_FAIL, so it returns for a song that fails again. That
        // the level really restarted is shown by the second song_start event, not by the state,
        // which is the same as before.
        WaitForTouchToPlay();
        Assert.Equal(GameMgr.STATE.INGAME_LOAD_FAIL, State);
        Assert.Equal(2, AnalyticService.Instance.EventsNamed("song_start").Count);
        Assert.Contains(TrackingMgr.LOADING_RELOAD, TrackingMgr.Steps);

        GameEventMgr.SendEvent("home_loading");
        Step();
        Assert.Equal(GameMgr.STATE.NULL, State);
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
    }
}
