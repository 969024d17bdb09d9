/*
 * Plays challenge levels in the launched main scene by clicking buttons, sending game events and
 * stepping frames until a wanted state arrives. Ready prepares a run, AcceptFromMenu takes it to
 * the level's first touch, and WinLevel or LoseLevel carries it on from there, so the helpers
 * depend on being called in that order. AssertOverrides then compares the working difficulty in
 * Config.Firebase with the values of the challenge or of the song. The state sits in singletons
 * and statics; the accessors look their objects up again on each use, so a test can go on after
 * Restart has rebuilt the scene.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Services.Ads;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;
using Velmora.Utils;
using TYPE = Velmora.Game.Profile.ChallengeMgr.TYPE;

namespace Velmora.Game.Tests.Progression.Challenge;

/// <summary>Challenges played through the real main scene: the offer, the rotation, retries, leaving, the cooldown.</summary>
public sealed class ChallengeFlowTests : FlowTest
{
    // Song overrides the challenge must beat, and the cut-off that keeps a level short.
    private const float SONG_FLY_MIN = 2.4f, SONG_SCALE = 1.3f, SONG_ALIGN = 0.45f, CUT_OFF = 5f;

    private static ChallengeMgr Challenge => Singleton<ChallengeMgr>.Instance;
    private static MainMenu Menu => Game.MainMenu!;
    private static PopupChallenge Popup => (PopupChallenge)ViewKit.FindView(PopupChallenge.POPUP_NAME)!;

    /// <summary>
    /// Every song short and with its own difficulty overrides, so the order of the overrides shows; all of them play
    /// the packaged song's files, so that no level needs a song server.
    /// </summary>
    private static void ShortSongsWithOverrides()
    {
        // Single throws if the packaged song is missing or listed twice, so a changed catalogue
        // stops the test here and not in the middle of a level.
        string packaged = Game.SongManager!.SongList.Single(s => s.ID == Song).Path;
        foreach (var song in Game.SongManager!.SongList)
        {
            song.Path = packaged;
            song.MaxDuration = CUT_OFF;
            // These three are the song values a challenge kind can replace: fly time for SPEED,
            // basket scale for BASKET, alignment for ALIGN. AssertOverrides expects them back
            // wherever the kind does not apply.
            song.BallFlyTimeMin = SONG_FLY_MIN;
            song.BasketScale = SONG_SCALE;
            song.BallAlignmentDuration = SONG_ALIGN;
        }
    }

    /// <summary>
    /// The order matters: the network file is written before the launch so the run starts with it,
    /// and the song values come last because the song list is reached through the launched game. A
    /// test that needs a certain first kind seeds GameRandom before calling this.
    /// </summary>
    private void Ready()
    {
        // No interstitials between the levels here: the simulated networks fill nothing in this data folder.
        Directory.CreateDirectory(AppPaths.PersistentData);
        File.WriteAllText(Path.Combine(AppPaths.PersistentData, SimulatedAdNetworks.OVERRIDE_FILE),
            "{\"ads_ironsource_fill_rate\": 0, \"ads_second_fill_rate\": 0}");
        Launch();
        SeasonedPlayer();
        // WinLevel sends no input after the first touch, so the level has to play itself to its
        // end.
        Config.IS_AUTO_PLAY = true;
        ShortSongsWithOverrides();
    }

    /// <summary>Opens the offer from the menu's button and accepts it; waits for the level's first touch.</summary>
    private static void AcceptFromMenu()
    {
        // Click returns whether the button took the click; during the cooldown it returns false,
        // so this line also proves that the offer was available.
        Assert.True(Menu.ButtonChallenge!.Click());
        Step();
        Assert.True(ViewKit.IsPopupVisible(PopupChallenge.POPUP_NAME));
        Assert.Equal(Challenge.GetTitle(), Popup.TextTitle!.Value);
        Assert.Equal(Challenge.GetDescription(), Popup.TextDescription!.Value);
        Assert.True(Popup.ButtonAccept!.Click());
        Step();
        WaitForTouchToPlay();
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
    }

    private void WinLevel()
    {
        // Needs a level waiting for its first touch. Either end state counts as a win here, so
        // callers must not rely on the result screen being the one shown.
        TouchToPlay();
        StepUntil(() => State is GameMgr.STATE.INGAME_REWARD or GameMgr.STATE.INGAME_RESULT, 4000);
    }

    /// <summary>Plays a little, loses every life and declines the continue if one is offered: the result of a lost level.</summary>
    private void LoseLevel()
    {
        TouchToPlay();
        // Half a second of play, at sixty steps a second, before misses are reported straight to
        // the game until no life is left. The lives are therefore used up whatever auto-play does.
        Step(30);
        while (Game.mLife > 0) Report(Ball.SCORE_MISS);
        StepUntil(() => State is GameMgr.STATE.INGAME_LOSE or GameMgr.STATE.INGAME_RESULT, 600);
        if (State == GameMgr.STATE.INGAME_LOSE) GameEventMgr.SendEvent("no_thanks");
        Assert.Equal(GameMgr.STATE.INGAME_RESULT, State);
    }

    /// <summary>The working values this kind replaces, as a level of it runs.</summary>
    private static void AssertOverrides(TYPE type)
    {
        // The first is the live set a level runs on, the second the settings of the challenges. A
        // type outside the three kinds, such as (TYPE)(-1), matches no condition, so it checks
        // that no challenge value is in force.
        var d = Config.Firebase.Difficult;
        var c = Config.Firebase.Challenge;
        Assert.Equal(type == TYPE.SPEED ? c.BallFlyTimeMin : SONG_FLY_MIN, d.BallFlyTimeMin);
        // The test songs set no diamond fly time, so outside SPEED the expected value is the
        // default and not a song's.
        Assert.Equal(type == TYPE.SPEED ? c.DiamondFlyTime : Config.FirebaseDefault.Difficult.DiamondFlyTime, d.DiamondFlyTime);
        Assert.Equal(type == TYPE.BASKET ? c.BasketScale : SONG_SCALE, d.BasketScale);
        Assert.Equal(type == TYPE.ALIGN ? c.BallAlignmentDuration : SONG_ALIGN, d.BallAlignmentDuration);
    }

    [Theory]
    // Seeds whose first draw is SPEED, ALIGN and BASKET.
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Three_wins_offer_the_kinds_in_rotation_each_with_its_overrides_and_come_back_to_the_first(int seed)
    {
        // Seeding must come before Ready, since the first kind is already drawn when Ready
        // returns.
        GameRandom.Seed(seed);
        Ready();
        var first = Challenge.mType;
        Assert.InRange((int)first, 0, 2);
        var played = new List<TYPE>();
        var accepted = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            // The cooldown of the last win is over.
            Game.ProfileMgr!.ChallengeTime = 0;
            // The time was changed behind the menu's back; the refresh makes the button follow it,
            // or it would still be disabled from the last win.
            Menu.RefreshChallenge();
            int before = Game.mSongIndex;
            AcceptFromMenu();
            Assert.True(Challenge.IsActive());
            // Accepting moves to another song than the one that was selected.
            Assert.NotEqual(before, Game.mSongIndex);
            Assert.Equal(ChallengeMgr.LOCATION, Game.mSongLocation);
            played.Add(Challenge.mType);
            AssertOverrides(Challenge.mType);
            accepted.Add((string)AnalyticService.Instance.EventsNamed("challenge_accept")[^1]["type"]!);

            WinLevel();
            // A win ends the challenge while the reward or result is still up, before the player
            // goes home.
            Assert.False(Challenge.IsActive());
            GameEventMgr.SendEvent("home_finish");
            Step();
            Assert.Same(Menu, ViewKit.CurrentView);
        }

        // The kinds wrap round modulo 3: a first kind of 2 gives 2, 0, 1.
        var expected = Enumerable.Range(0, 3).Select(i => (TYPE)(((int)first + i) % 3)).ToList();
        Assert.Equal(expected, played);
        // Analytics gets the kind's name with just its first letter in upper case, so SPEED is
        // logged as Speed.
        Assert.Equal(expected.Select(t => t.ToString()[..1] + t.ToString()[1..].ToLowerInvariant()), accepted);
        // The third win has moved the rotation on once more, which brings it back to its start.
        Assert.Equal(first, Challenge.mType);
    }

    [Fact]
    public void A_lost_challenge_level_retried_keeps_the_challenge_and_going_home_from_the_result_ends_it_without_cooldown()
    {
        Ready();
        // Remembered because neither a retry nor going home after a loss may move the rotation on.
        var type = Challenge.mType;
        AcceptFromMenu();
        LoseLevel();
        Assert.True(Challenge.IsActive());

        // Another level's values in between must not leak into the retry.
        Config.Firebase.Difficult.BasketScale = 7f;
        GameEventMgr.SendEvent("retry");
        WaitForTouchToPlay();
        Assert.True(Challenge.IsActive());
        Assert.Equal(type, Challenge.mType);
        AssertOverrides(type);
        Assert.Equal(Challenge.GetChallengeType(), AnalyticService.Instance.EventsNamed("song_start")[^1]["type"]);

        LoseLevel();
        GameEventMgr.SendEvent("home_finish");
        Step();

        // Going home ends the challenge but leaves the kind and the cooldown time alone, so the
        // same offer can be accepted again at once.
        Assert.False(Challenge.IsActive());
        Assert.Equal(type, Challenge.mType);
        Assert.Equal(0, Game.ProfileMgr!.ChallengeTime);
        Assert.Same(Menu, ViewKit.CurrentView);
        Assert.True(Menu.ButtonChallenge!.Interactable);
        Assert.False(Menu.ChallengeCountDown!.ActiveSelf);
        Assert.Equal("None", Challenge.GetChallengeType());
    }

    [Fact]
    public void A_suggested_song_played_from_a_lost_challenge_result_ends_the_challenge_and_runs_on_the_song_values()
    {
        Ready();
        AcceptFromMenu();
        LoseLevel();
        Assert.True(Challenge.IsActive());
        var win = Game.YouWin!;
        var suggested = Game.SongManager!.GetSuggestSongs(Game.mSongIndex);
        Assert.NotNull(suggested);
        // Unlocked first, so that a locked song cannot keep Play from starting the level.
        win.SuggestSong!.UnLock();

        win.Play(suggested);
        WaitForTouchToPlay();

        // The challenge was still active on the result screen; choosing another song is what ends
        // it, unlike a retry.
        Assert.False(Challenge.IsActive());
        AssertOverrides((TYPE)(-1));
        Assert.Equal("None", AnalyticService.Instance.EventsNamed("song_start")[^1]["type"]);
    }

    [Fact]
    public void Giving_up_a_challenge_level_ends_it_and_the_next_level_runs_on_the_song_values()
    {
        Ready();
        AcceptFromMenu();
        TouchToPlay();
        Game.Pause(false);
        ((PopupGiveUp)ViewKit.FindView(PopupGiveUp.POPUP_NAME)!).GiveUp();
        // Giving up ends the challenge at once, before the result state is reached. That is why
        // the retry below plays an ordinary level, while a retry after a plain loss keeps the
        // challenge.
        Assert.False(Challenge.IsActive());
        StepUntilState(GameMgr.STATE.INGAME_RESULT, 300);

        GameEventMgr.SendEvent("retry");
        WaitForTouchToPlay();
        AssertOverrides((TYPE)(-1));
        Assert.Equal("None", AnalyticService.Instance.EventsNamed("song_start")[^1]["type"]);
    }

    [Fact]
    public void A_won_challenge_starts_a_cooldown_the_menu_counts_down_and_a_restart_keeps()
    {
        Ready();
        AcceptFromMenu();
        WinLevel();
        int won = Game.ProfileMgr!.ChallengeTime;
        // The stored time is the moment of the win in Unix seconds; up to two seconds may have
        // passed since.
        Assert.InRange(Clock.UnixSeconds - won, 0, 2);
        GameEventMgr.SendEvent("home_finish");
        Step();

        Assert.False(Menu.ButtonChallenge!.Interactable);
        Assert.True(Menu.ChallengeCountDown!.ActiveSelf);
        Assert.False(Menu.ButtonChallengeBadge!.ActiveSelf);
        // A full hour left reads 00:00 for its first second: the hours are not shown.
        Assert.Equal(Config.Firebase.Challenge.TimeCountDown, Config.Firebase.Challenge.TimeCountDown + won - Clock.UnixSeconds);
        Assert.Equal("00:00", CountDownText());
        // Sixty-one steps are just over one second, so 3600 seconds left become 3599, shown as
        // 59:59.
        Step(61);
        Assert.Equal("59:59", CountDownText());
        Assert.False(Menu.ButtonChallenge.Click());

        // A new process on the same data folder, half an hour later.
        ((SteppedClock)Clock.Current).Advance(1800);
        // The relaunch itself takes some clock time, so the pattern below accepts minutes 29 and
        // 30 and not one exact reading.
        Restart();
        Assert.Equal(won, Game.ProfileMgr!.ChallengeTime);
        Assert.False(Menu.ButtonChallenge!.Interactable);
        Assert.Matches("^(29|30):[0-5][0-9]$", CountDownText());

        // Shown again seconds before the end, the countdown runs out on the menu itself.
        ((SteppedClock)Clock.Current).Advance(Config.Firebase.Challenge.TimeCountDown + won - Clock.UnixSeconds - 3);
        // The jump above leaves three seconds: with 3600 in total and 1830 gone it advances 1767.
        // The refresh makes the menu show the new remainder.
        Menu.RefreshChallenge();
        Assert.Equal("00:03", CountDownText());
        // Two of the three seconds pass and the button must still be disabled; two more take the
        // countdown past zero.
        Step(2 * 60);
        Assert.False(Menu.ButtonChallenge.Interactable);
        Step(2 * 60);
        Assert.True(Menu.ButtonChallenge.Interactable);
        Assert.False(Menu.ChallengeCountDown!.ActiveSelf);
        Assert.True(Menu.ButtonChallengeBadge!.ActiveSelf);
    }

    [Fact]
    public void The_offer_button_hides_its_badge_and_logs_the_click_and_closing_the_offer_starts_nothing()
    {
        Ready();
        Assert.True(Menu.ButtonChallengeBadge!.ActiveSelf);
        GameEventMgr.SendEvent("show_challenge");
        Step();
        Assert.False(Menu.ButtonChallengeBadge.ActiveSelf);
        Assert.NotEmpty(AnalyticService.Instance.EventsNamed("challenge_click"));
        Assert.True(Popup.ButtonClose!.Click());
        Step();
        Assert.False(ViewKit.IsPopupVisible(PopupChallenge.POPUP_NAME));
        Assert.False(Challenge.IsActive());
        // NULL is the state on the menu with no level running, so closing the offer has not begun
        // one.
        Assert.Equal(GameMgr.STATE.NULL, State);
        Assert.Empty(AnalyticService.Instance.EventsNamed("challenge_accept"));
    }

    [Fact]
    public void A_challenge_level_keeps_bonus_notes_past_the_cut_off_and_tags_the_last_ones_for_diamond_balls()
    {
        Ready();
        int bonus = Config.Firebase.Challenge.DiamondBonusMax;
        int start = Game.mSongIndex;
        int next = Game.SongManager!.GetSongIndexById(Game.SongManager.GetNextSong(start)!.ID);
        // An ordinary level is loaded first as the baseline: its notes stop at the cut-off and
        // carry no bonus tag.
        Game.SetSongIndex(next);
        GameEventMgr.SendEventWithLocation("select_song", MainMenu.LOCATION);
        WaitForTouchToPlay();
        var plain = Spawner.mNoteData.ToList();
        Assert.DoesNotContain(plain, n => n.stringIndex == ObjectMgr.TAG_BONUS_DIAMOND);
        Assert.All(plain, n => Assert.True(n.timeAppear <= CUT_OFF));
        GameEventMgr.SendEvent("home");
        Step();

        // The earlier song is selected again, so the challenge starts from the same place as the
        // baseline did.
        Game.SetSongIndex(start);
        Challenge.Accept();
        WaitForTouchToPlay();
        var notes = Spawner.mNoteData;
        int beyond = notes.Count(n => n.timeAppear > CUT_OFF);
        Assert.Equal(bonus, beyond);
        // The bonus notes come on top of the ordinary ones. With 20 plain notes and a bonus of 5
        // there are 25, and the tag sits on the last 5 alone.
        Assert.Equal(plain.Count + bonus, notes.Count);
        Assert.All(notes.Take(notes.Count - bonus), n => Assert.NotEqual(ObjectMgr.TAG_BONUS_DIAMOND, n.stringIndex));
        Assert.All(notes.Skip(notes.Count - bonus), n => Assert.Equal(ObjectMgr.TAG_BONUS_DIAMOND, n.stringIndex));
    }

    private static string CountDownText() => Menu.ChallengeCountDown!.GetComponentInChildren<Text>()!.Value;

    /// <summary>A new process on the same data folder: every static forgotten, the files kept, the clock going on.</summary>
    private void Restart()
    {
        // A process that ends waits for the profile's writer first.
        SavesWritten();
        // The clock is held across the resets and put back before the launch; otherwise the
        // cooldown could not be measured against the same running time.
        var clock = Clock.Current;
        Loop.Reset();
        SingletonRegistry.ResetAll();
        DoOnMainThread.ClearQueue();
        Config.Reset();
        Velmora.Game.Services.RemoteConfigService.Reset();
        FirebaseManager.Reset();
        Velmora.Game.Services.FirebaseDependencies.Reset();
        Velmora.Game.Services.CloudMessaging.Reset();
        StartupDriver.Reset();
        // Pointing the data folder elsewhere and back drops the preferences held in memory, so the
        // next launch has to read the profile from its file.
        AppPaths.PersistentData = TestDataDir + "-elsewhere";
        AppPaths.PersistentData = TestDataDir;
        Clock.Use(clock);
        // The resets may have dropped the test's pointer as the input source; it has to be in
        // place before the scene runs again.
        Input.Source = Pointer;
        Launch();
        Step();
    }
}
