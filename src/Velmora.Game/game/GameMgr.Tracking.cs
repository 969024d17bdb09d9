/*
 * Turns moments of a level and its menus into analytics events, each sent through Log with one
 * shared module setting. Song events start from SongParameters and add their own keys, and the
 * ones that carry a score go through ResultParameters first. The values come from the controller's
 * running fields, so the state machine has to call these methods while those fields still describe
 * the level being reported. Some methods also change state: they raise profile counters, hand over
 * session time or stamp the start of loading.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The controller's analytics: song, button, challenge and lucky-event events. Parameters go in the order the
/// catalogue gives them (a map keeps its insertion order); counts, indexes, scores and whole seconds are 32-bit
/// integers, the rest texts. With the content delivery service in use, the song milestones are reported to it too.
/// </summary>
public partial class GameMgr
{
    private const ANALYTIC_MODULE MODULE = ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER;

    private static void Log(string name, Dictionary<string, object>? data) => AnalyticService.LogEvent(name, data, MODULE);

    /// <summary>How the song is unlocked: "MySong" (imported), "Default", "Ad" or "Diamond".</summary>
    public string TrackingGetSongUnlock(string id) => Songs.GetSongKind(id);

    // name, level, unlock: the first parameters of every song event.
    private Dictionary<string, object> SongParameters(SongInfo song)
    {
        // An imported song goes out as "local_song" whatever its title, and "level" is the song's
        // index in the catalogue, not the player's level.
        return new Dictionary<string, object>
        {
            ["name"] = Songs.IsMySong(song.ID) ? "local_song" : song.Name,
            ["level"] = Songs.GetSongIndexById(song.ID),
            ["unlock"] = TrackingGetSongUnlock(song.ID),
        };
    }

    private static string ChallengeType => Challenge.GetChallengeType();

    // Milestones for the content delivery service, only while it is in use; a failure there never reaches the game.
    private static void ReportToTarn(Action<TarnService> report)
    {
        if (!Config.Firebase.General.UseTarn) return;
        // The callback runs inside the try, so a bad cast of a parameter in it also ends as a
        // warning and a lost report, not as an exception in the level flow.
        try { report(TarnService.Instance); }
        catch (Exception e) { Development.Log("GameMgr: content delivery report failed: " + e.Message, LogLevel.Warning); }
    }

    private void HandOverSessionDuration()
    {
        // Update adds each frame's time to this field. The cast drops the fraction and the reset
        // then clears it, so 95.7 seconds are handed over as 95 and counting restarts at 0.
        UserPropertiesTracker.Instance.AddSessionDuration((int)mSessionDuration);
        mSessionDuration = 0f;
    }

    public void TrackingSongStart(SongInfo song)
    {
        UserPropertiesTracker.Instance.AddSongStart();
        HandOverSessionDuration();
        var p = SongParameters(song);
        // The caller sets the location before this call; Retry, for example, stores "Result retry"
        // first.
        p["screen"] = mSongLocation;
        p["type"] = ChallengeType;
        Log("song_start", p);
        ReportToTarn(service => service.SendEventSongRequest(song.ID));
        // Starts the clock that TrackingSongActionPhase reads for "loading_time".
        mSongLoadingTime = Clock.UtcNow;
    }

    public void TrackingSongActionPhase(SongInfo song)
    {
        var p = SongParameters(song);
        // Whole seconds, truncated: 3.8 seconds of loading are sent as 3.
        p["loading_time"] = (int)(Clock.UtcNow - mSongLoadingTime).TotalSeconds;
        Log("song_ap", p);
        // Unboxing needs the exact type, so "level" must stay an int and "unlock" a string in
        // SongParameters.
        ReportToTarn(service => service.SendEventSongStart(song.ID, (int)p["level"], (string)p["unlock"]));
    }

    /// <summary>
    /// Reads the level's running totals, so it must run before ResetLevel zeroes them. Callers pass
    /// the percent already truncated, for example 0.756 as 75.
    /// </summary>
    private Dictionary<string, object> ResultParameters(SongInfo song, int process, int score)
    {
        var p = SongParameters(song);
        p["process"] = process;
        p["score"] = score;
        p["diamond"] = mDiamondReward;
        p["life_increase"] = mLifeIncrease;
        p["life_decrease"] = mLifeDecrease;
        p["play_time"] = (int)mPlayTime;
        return p;
    }

    /// <summary>
    /// Also follows a loss: when no continue is offered, EnterLose logs song_fail and then enters
    /// the result state, which logs this event too.
    /// </summary>
    public void TrackingSongResult(SongInfo song, int process, int score)
    {
        var p = ResultParameters(song, process, score);
        // GameComplete and GiveUp store the note, and put an empty NoteData in place of a missing
        // one.
        p["note_id"] = mTrackingNoteData.noteOrder;
        p["note_playtime"] = (int)mTrackingNoteData.timeAppear;
        p["type"] = ChallengeType;
        Log("song_result", p);
        ReportToTarn(service => service.SendEventSongResult(song.ID, (int)p["level"], (string)p["unlock"], (int)p["play_time"]));
    }

    public void TrackingSongFail(SongInfo song, int process, int score)
    {
        HandOverSessionDuration();
        var p = ResultParameters(song, process, score);
        p["note_id"] = mTrackingNoteData.noteOrder;
        p["note_playtime"] = (int)mTrackingNoteData.timeAppear;
        p["type"] = ChallengeType;
        Log("song_fail", p);
        ReportToTarn(service => service.SendEventSongFail(song.ID, (int)p["level"], (string)p["unlock"]));
    }

    /// <summary>
    /// Continue calls this before it refills the lives and moves the start note.
    /// </summary>
    public void TrackingSongRevival(SongInfo song, int process, int score)
    {
        var p = ResultParameters(song, process, score);
        p["type"] = ChallengeType;
        Log("song_revival", p);
    }

    public void TrackingSongRetry(SongInfo song)
    {
        var p = SongParameters(song);
        p["type"] = ChallengeType;
        Log("song_retry", p);
    }

    /// <summary>
    /// GameComplete skips this call while mIsGameCompleted is set, so further endless rounds do not
    /// count as new song ends.
    /// </summary>
    public void TrackingSongEnd(SongInfo song)
    {
        UserPropertiesTracker.Instance.AddSongEnd();
        HandOverSessionDuration();
        var p = SongParameters(song);
        p["type"] = ChallengeType;
        Log("song_end", p);
        ReportToTarn(service => service.SendEventSongEnd(song.ID, (int)p["level"], (string)p["unlock"]));
    }

    public void TrackingSongSuggestShow(SongInfo song, string screen) => LogSongScreen("song_suggest_show", song, screen);
    public void TrackingSongSuggestClick(SongInfo song, string screen) => LogSongScreen("song_suggest_click", song, screen);
    public void TrackingSongClick(SongInfo song, string screen) => LogSongScreen("song_click", song, screen);
    public void TrackingContinueImpression(SongInfo song, string screen) => LogSongScreen("continue_impression", song, screen);

    private void LogSongScreen(string name, SongInfo song, string screen)
    {
        var p = SongParameters(song);
        p["screen"] = screen;
        Log(name, p);
    }

    /// <summary>Counts an import and reports it under the file's name (the song's shown name may come from its tags).</summary>
    public void TrackingSongImport(SongInfo song, string? fileName = null)
    {
        var profile = Profile;
        // Raised before the event is built, so "total" includes this import: a stored 4 is sent as
        // 5.
        profile.ImportSongCount += 1;
        profile.LuckyEventImportSongCount += 1;
        Log("song_import", new Dictionary<string, object>
        {
            ["name"] = fileName ?? song.Name,
            ["session"] = Preferences.GetInt("session", 0),
            ["total"] = profile.ImportSongCount,
        });
    }

    public void TrackingButtonClick(string name) => Log("button_click", new Dictionary<string, object> { ["name"] = name });

    public void TrackingButtonBack(string screen) => Log("back_button", new Dictionary<string, object> { ["screen"] = screen });

    public void TrackingChallengeClick() => Log("challenge_click", null);

    public void TrackingChallengeAccept(string type) => Log("challenge_accept", new Dictionary<string, object> { ["type"] = type });

    public void TrackingEventShow()
    {
        var profile = Profile;
        // Sent before the counter goes up, so "count" is the number of earlier shows, and a
        // counter at 0 reports 0. The click event below works the same way.
        Log("lucky_event_show", new Dictionary<string, object> { ["count"] = profile.LuckyEventShow });
        profile.LuckyEventShow += 1;
    }

    public void TrackingEventClick()
    {
        var profile = Profile;
        Log("lucky_event_click", new Dictionary<string, object> { ["count"] = profile.LuckyEventClick });
        profile.LuckyEventClick += 1;
    }

    public void TrackingEventBoxOpen(int index, int count, bool isWin)
        => Log("lucky_event_open_box", new Dictionary<string, object> { ["index"] = index, ["count"] = count, ["win"] = isWin ? 1 : 0 });
}
