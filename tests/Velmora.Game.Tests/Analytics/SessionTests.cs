using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Level;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Tests.Ads;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Analytics;

/// <summary>
/// A whole seeded session through the real main scene: start-up on a first launch, a won level, a retried level lost
/// and continued after a video, then won, the way home, a shop visit and the main menu's back key. The ad network is
/// a double whose video plays to its end a frame after it is asked for; the ad helper's own events are real. Events
/// are read back from the engine analytics file ("name key=text key=#integer").
/// </summary>
public sealed class SessionTests : FlowTest
{
    private static SongInfo ShortSong(float seconds)
    {
        var song = Game.SongManager!.SongList.Single(s => s.ID == Song);
        song.MaxDuration = seconds;
        return song;
    }

    // Misses on the note in play, as its ball's landing would report them.
    private static void LoseAllLives()
    {
        var note = Spawner.mNoteData[Spawner.mCurrentNoteIndex];
        while (Game.mLife > 0) Report(Ball.SCORE_MISS, note);
    }

    /// <summary>
    /// Waits for background work (loading) with frames of no time, so the game clock and every timer stand still
    /// and what is logged afterwards does not depend on how busy the machine is.
    /// </summary>
    private static void WaitStill(Func<bool> condition, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"condition not met within {seconds} s");
            Loop.Step(0f);
            if (!condition()) Thread.Sleep(1);
        }
    }

    private static void WaitStillForTouchToPlay() => WaitStill(() => State is GameMgr.STATE.INGAME_TOUCH_TO_PLAY or GameMgr.STATE.INGAME_LOAD_FAIL);

    private void PlayToResult()
    {
        TouchToPlay();
        StepUntilState(GameMgr.STATE.INGAME_RESULT, 6000);
        Step(3);
    }

    private void Back()
    {
        Pointer.Back();
        Step();
    }

    /// <summary>Plays the session and returns the engine analytics file's events as "name k=v k=v" lines.</summary>
    private List<string> PlaySession()
    {
        // One ad network whose videos play to their end a frame after they are asked for.
        FakeAds.InstallOne();
        Launch();
        FakeAds.Start();
        Config.IS_AUTO_PLAY = true;
        ShortSong(12f);
        // Every locked skin is already earned, so a won level goes straight to the result.
        Game.ProfileMgr!.RewardCompleteCount = Game.GetLockedBall();

        // A first launch goes from the menu straight into the packaged song.
        WaitStillForTouchToPlay();
        PlayToResult();

        // Start-up takes as many frames as the machine needs, and some of them draw random numbers: the retried
        // level starts from a known seed, so its flights (and the catches after the loss) repeat.
        GameRandom.Seed(7);
        GameEventMgr.SendEvent("retry");
        WaitStillForTouchToPlay();
        TouchToPlay();
        StepUntil(() => Spawner.mCurrentNoteIndex >= 3, 3000);
        LoseAllLives();
        StepUntilState(GameMgr.STATE.INGAME_LOSE);
        Step(2);
        GameEventMgr.SendEvent("continue");
        WaitStillForTouchToPlay();
        PlayToResult();

        GameEventMgr.SendEvent("home_finish");
        Step(3);
        GameEventMgr.SendEvent(MainMenu.EVENT_SHOP);
        Step(3);
        Back();
        Step(2);
        Back();
        Back();
        Back();

        return FileEvents(EngineAnalytics.SERVICE).Select(Describe).ToList();
    }

    private static List<JsonElement> FileEvents(string service) =>
        AnalyticsFiles.ReadLines(service).Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .Where(e => e.TryGetProperty("name", out _)).ToList();

    private static string Describe(JsonElement e)
    {
        var parts = new List<string> { e.GetProperty("name").GetString()! };
        foreach (var p in e.GetProperty("parameters").EnumerateObject())
            parts.Add(p.Name + "=" + (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : "#" + p.Value.GetRawText()));
        return string.Join(" ", parts);
    }

    private const string VARNEL = "name=Neon Varnel level=#0 unlock=Default";
    // The loss takes every life the level starts with.
    private static readonly int LIVES = new ConfigLife().Max;

    // What the game's rules make of this session, in order.
    private static readonly string[] Expected =
    [
        "first_session_headphone_1",
        "first_session_start_game_1",
        // Level 1, from the song list.
        $"song_start {VARNEL} screen=Main Menu type=None",
        "first_session_new_song_1",
        $"song_ap {VARNEL} loading_time=#0",
        "first_session_loading_complete_1",
        // The tutorial's OK enters touch-to-play again.
        $"song_ap {VARNEL} loading_time=#0",
        $"song_end {VARNEL} type=None",
        "song_suggest_show name=Pixelbloom level=#6 unlock=Ad screen=result",
        $"song_result {VARNEL} process=#100 score=#120 diamond=#0 life_increase=#0 life_decrease=#0 play_time=#12 note_id=#14 note_playtime=#11 type=None",
        "first_session_finish_1",
        // Level 2: retried, lost at the fourth note, continued after a video, won.
        "first_session_retry_1",
        "button_click name=Retry at Result",
        $"song_retry {VARNEL} type=None",
        $"song_start {VARNEL} screen=Result retry type=None",
        $"song_ap {VARNEL} loading_time=#0",
        "first_session_loading_complete_2",
        $"song_fail {VARNEL} process=#20 score=#1 diamond=#0 life_increase=#0 life_decrease=#{LIVES} play_time=#3 note_id=#3 note_playtime=#5 type=None",
        $"continue_impression {VARNEL} screen=you_lose",
        "first_session_dead_1",
        "first_session_continue_1",
        // The video: asked for, opened and started (each reported as a show), ended, rewarded; the reward is
        // granted before the finish is reported.
        "VideoAds_Show_Ready",
        "VideoAds_Request",
        "VideoAds_Click reward=Continue",
        "VideoAds_Show reward=Continue ClickType=RewardAds",
        "VideoAds_Show reward=Continue ClickType=RewardAds",
        "VideoAds_End",
        "button_click name=Revival",
        $"song_revival {VARNEL} process=#20 score=#1 diamond=#0 life_increase=#0 life_decrease=#{LIVES} play_time=#3 type=None",
        "VideoAds_Finish reward=Continue ClickType=RewardAds",
        // Counted from the level's start, which the continue does not repeat.
        $"song_ap {VARNEL} loading_time=#3",
        "first_session_loading_complete_3",
        $"song_end {VARNEL} type=None",
        "song_suggest_show name=Pixelbloom level=#6 unlock=Ad screen=result",
        $"song_result {VARNEL} process=#100 score=#79 diamond=#0 life_increase=#0 life_decrease=#{LIVES} play_time=#14 note_id=#14 note_playtime=#11 type=None",
        "first_session_finish_2",
        // Home, the shop and its back key, then the menu's back key three times.
        "first_session_home_finish_1",
        "button_click name=Home at Result",
        "first_session_shop_1",
        "back_button screen=Shop",
        "back_button screen=Main Menu",
        "back_button screen=Exit Popup",
        "back_button screen=Main Menu",
    ];

    [Fact]
    public void A_seeded_session_logs_the_events_its_rules_imply_in_order_on_the_game_clock()
    {
        var events = PlaySession();

        Assert.Equal(Expected, events.ToArray());

        // Firebase was ready before the first event: it has every one, in order, with text parameters only.
        var firebase = FileEvents(FirebaseAnalytics.SERVICE);
        var engine = FileEvents(EngineAnalytics.SERVICE);
        Assert.Equal(engine.Select(e => e.GetProperty("name").GetString()), firebase.Select(e => e.GetProperty("name").GetString()));
        Assert.All(firebase.SelectMany(e => e.GetProperty("parameters").EnumerateObject()),
            p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));

        // Every time stamp is a reading of the stepped game clock: the start plus whole frames.
        long frame = (long)((double)Frame * TimeSpan.TicksPerSecond);
        var times = engine.Select(e => DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind)).ToList();
        Assert.All(times, t => Assert.Equal(0, (t - StartTime).Ticks % frame));
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.True(times[^1] <= Velmora.Engine.Clock.UtcNow);

        Assert.Single(AnalyticsFiles.ReadLines(FacebookSdk.SERVICE), line => line.Contains("activate_app"));
    }

    [Fact]
    public void The_main_menu_back_key_alternates_main_menu_and_exit_popup_and_first_closes_a_popup()
    {
        // A returning player, so the menu stays up instead of starting the packaged song.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"FirstLaunch\":false,\"IsTutorial\":false}");
        Launch();
        Step(2);

        for (int i = 0; i < 4; i++) Back();
        ViewKit.ShowPopup(PopupLanguage.POPUP_NAME);
        Step();
        Back();
        Step();

        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        Assert.False(ViewKit.IsPopupVisible(PopupLanguage.POPUP_NAME));
        var screens = AnalyticService.Instance.EventsNamed("back_button").Select(e => (string?)e["screen"]);
        Assert.Equal(["Main Menu", "Exit Popup", "Main Menu", "Exit Popup"], screens);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_menu_back_key_asks_before_quitting_and_only_a_yes_saves_and_ends_the_run(bool confirm)
    {
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"FirstLaunch\":false,\"IsTutorial\":false}");
        Launch();
        Step(2);

        Back();
        Assert.True(ViewKit.IsPopupVisible(PopupExit.POPUP_NAME));
        var popup = (PopupExit)ViewKit.FindView(PopupExit.POPUP_NAME)!;
        var texts = popup.GameObject.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value).ToList();
        Assert.Contains("Quit the game?", texts);
        Assert.False(Application.QuitRequested);

        Game.ProfileMgr!.AddDiamond(7);
        int diamonds = Game.ProfileMgr.GetDiamond();
        Assert.True((confirm ? popup.ButtonYes : popup.ButtonNo)!.Click());
        Step();

        Assert.False(ViewKit.IsPopupVisible(PopupExit.POPUP_NAME));
        Assert.Equal(confirm, Application.QuitRequested);
        Assert.Same(Game.MainMenu, ViewKit.CurrentView);
        SavesWritten();
        Assert.Equal(confirm, Preferences.GetString(ProfileMgr.KEY_PROFILES).Contains("\"Diamond\":" + diamonds));
        if (confirm) return;
        // Declined: the next press asks again and is counted as the first.
        Back();
        Assert.True(ViewKit.IsPopupVisible(PopupExit.POPUP_NAME));
        var screens = AnalyticService.Instance.EventsNamed("back_button").Select(e => (string?)e["screen"]);
        Assert.Equal(["Main Menu", "Main Menu"], screens);
    }
}
