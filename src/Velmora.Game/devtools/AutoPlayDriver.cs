using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Services.Ads;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.DevTools;

/// <summary>
/// Starts a song for "--play ID": once start-up is ready it selects the song from the main menu, confirms the tutorial
/// and touches to play, and records each level's outcome when the level reaches its result. With "--autoplay" it plays
/// without a hand: the basket steers itself, the continue offer is declined and the gift screen is left forward.
/// </summary>
public sealed class AutoPlayDriver : Component
{
    /// <summary>Frames the driver waits on a screen before it acts, so each screen is seen as a player would.</summary>
    public const int SETTLE_FRAMES = 20;

    /// <summary>The song to play.</summary>
    public string SongId = SongMgr.PACKAGED_SONG_ID;
    /// <summary>Switches the developer auto-play on (the basket steers itself while the pointer is up).</summary>
    public bool Autoplay = true;
    /// <summary>Levels to play before the run counts as over (the next one starts from the result with "retry").</summary>
    public int LevelCount = 1;

    private readonly List<LevelRecord> mLevels = new();
    private LevelRecord? mCurrent;
    private AutoPressInput? mInput;
    private GameMgr? mGame;
    private Action<GameMgr.STATE>? mOnState;
    private Action<string, float, NoteData, bool>? mOnScore;
    private bool mStarted;
    private bool mNextRewardSent;
    private bool mDeclined;
    private int mWait;
    private double mLevelStart;
    // Measures how much faster than the song a driven level runs; never read by the game.
    private readonly System.Diagnostics.Stopwatch mLevelWall = new();

    private sealed class State
    {
        public AutoPlayDriver? Current;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>The driver of the scene, if any.</summary>
    public static AutoPlayDriver? Current { get => sState.Value.Current; private set => sState.Value.Current = value; }

    /// <summary>Raised once per level when it has reached its result.</summary>
    public event Action<LevelRecord>? LevelOver;

    /// <summary>The levels finished so far.</summary>
    public IReadOnlyList<LevelRecord> Levels => mLevels;

    /// <summary>Seconds the result stays on screen before a run that ends with its levels counts as over.</summary>
    public const float LINGER_SECONDS = 3f;

    /// <summary>True once <see cref="LevelCount"/> levels have reached their result (or the song cannot be played).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True once the run is done and its result has been on screen for <see cref="LINGER_SECONDS"/>.</summary>
    public bool IsOver => IsDone && Time.RealTimeSinceStart - mDoneAt >= LINGER_SECONDS;

    private double mDoneAt;

    /// <summary>Why the run could not be played, or null.</summary>
    public string? Error { get; private set; }

    static AutoPlayDriver() => SingletonRegistry.Register(static () => Current = null);

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        Unsubscribe();
    }

    protected override void Update()
    {
        if (IsDone) return;
        if (!mStarted)
        {
            if (StartupDriver.IsReady && Singleton<GameMgr>.HasInstance) Begin();
            return;
        }
        if (AdNetworkHost.IsShowingAd)
        {
            // A driven run closes an interstitial as soon as it may, as a tester would; a player closes their own.
            if (Autoplay && AdNetworkHost.Instance.Current is { Kind: AdShowKind.Interstitial, CanClose: true } show) show.Close();
            return;
        }
        var game = mGame!;
        switch (game.mState)
        {
            case GameMgr.STATE.INGAME_TOUCH_TO_PLAY:
                if (!Settled()) break;
                if (ViewKit.IsPopupVisible(PopupTutorial.POPUP_NAME))
                {
                    var popup = ViewKit.FindView(PopupTutorial.POPUP_NAME) as PopupTutorial;
                    if (popup?.ButtonOk == null || !popup.ButtonOk.Click()) popup?.Confirm();
                    mWait = 0;
                }
                else if (!game.IsTutorial() && !game.IsGamePause() && !mInput!.Busy) mInput.Tap(ScreenCentre());
                break;
            case GameMgr.STATE.INGAME_LOSE:
                // A player at the window decides on the continue; a driven run declines it.
                if (Autoplay && !mDeclined && Settled())
                {
                    mDeclined = true;
                    GameEventMgr.SendEvent("no_thanks");
                }
                break;
            case GameMgr.STATE.INGAME_REWARD:
                var reward = game.Reward;
                if (!Autoplay) break;
                if (!mNextRewardSent && (reward == null || reward.CanContinue) && Settled())
                {
                    mNextRewardSent = true;
                    GameEventMgr.SendEvent("next_reward");
                    Finish();
                }
                else if (mCurrent == null && mLevels.Count < LevelCount && Settled()) NextLevel();
                break;
            case GameMgr.STATE.INGAME_RESULT:
                if (mCurrent != null) Finish();
                else if (!Autoplay) break;
                else if (mLevels.Count < LevelCount && Settled()) NextLevel();
                break;
            default:
                mWait = 0;
                break;
        }
    }

    private bool Settled() => ++mWait >= SETTLE_FRAMES;

    private static Vector2 ScreenCentre() => Input.ScreenSize * 0.5f;

    private void Begin()
    {
        mStarted = true;
        mGame = Singleton<GameMgr>.Instance;
        Config.IS_AUTO_PLAY = Autoplay;
        Config.AUTO_PLAY_AIM_AT_LANDING = Autoplay;
        mInput = Input.Source as AutoPressInput ?? new AutoPressInput(Input.Source);
        Input.Source = mInput;
        mGame.StateChanged += mOnState ??= OnStateChanged;
        Ball.onScore += mOnScore ??= OnBallScore;
        var songs = mGame.SongManager ?? SongMgr.Instance;
        SongInfo? song = null;
        foreach (var s in songs.SongList)
            if (s.ID == SongId) { song = s; break; }
        if (song == null)
        {
            Fail($"no song \"{SongId}\" in the catalogue");
            return;
        }
        // A driven run plays the song asked for, locked or not.
        song.Locked = false;
        StartLevel(() =>
        {
            mGame.SetSongIndexByInfo(song);
            GameEventMgr.SendEventWithLocation("select_song", "Main Menu");
        });
    }

    private void NextLevel() => StartLevel(() => GameEventMgr.SendEvent("retry"));

    private void StartLevel(Action start)
    {
        mCurrent = new LevelRecord { Song = SongId };
        // A driven run measures what play allocates: the per-ball lists are sized for a long level beforehand.
        mCurrent.Outcomes.Capacity = mCurrent.Tags.Capacity = 2048;
        mNextRewardSent = false;
        mDeclined = false;
        mWait = 0;
        mLevelStart = Time.TimeSinceStart;
        mLevelWall.Restart();
        start();
    }

    private void OnStateChanged(GameMgr.STATE state)
    {
        if (mCurrent == null) return;
        string name = state.ToString();
        if (mCurrent.States.Count == 0 || mCurrent.States[^1] != name) mCurrent.States.Add(name);
        if (state == GameMgr.STATE.INGAME_LOSE_DELAY && mCurrent.Result == "")
            mCurrent.Result = mGame!.mIsGiveUp ? "giveup" : "lose";
    }

    private void OnBallScore(string type, float flyTime, NoteData note, bool isCollided)
    {
        if (mCurrent == null) return;
        mCurrent.Outcomes.Add(type);
        mCurrent.Tags.Add(note?.stringIndex ?? 0);
        switch (type)
        {
            case Ball.SCORE_PERFECT: mCurrent.Perfect++; break;
            case Ball.SCORE_NORMAL: mCurrent.Normal++; break;
            default: mCurrent.Miss++; break;
        }
    }

    private void Finish()
    {
        var record = mCurrent;
        if (record == null) return;
        mCurrent = null;
        var game = mGame!;
        if (record.Result == "") record.Result = "win";
        record.Score = game.mScore;
        record.Diamonds = game.mDiamondReward;
        record.Percent = (int)(game.mPercentCompleted * 100f);
        record.Stars = game.Ingame?.GetStars() ?? 0;
        record.Notes = game.ObjectMgr?.mNoteData.Count ?? 0;
        record.MaxClockDrift = game.ObjectMgr?.MaxDrift ?? 0;
        record.GameSeconds = Time.TimeSinceStart - mLevelStart;
        record.WallSeconds = mLevelWall.Elapsed.TotalSeconds;
        record.SongSeconds = game.MainAudio?.Clip?.Length ?? 0f;
        mLevels.Add(record);
        Development.Log($"autoplay: {record.Song} {record.Result}, score {record.Score}, {record.Perfect}/{record.Normal}/{record.Miss} of {record.Notes}",
            LogLevel.Information);
        LogMemory(mLevels.Count);
        try { LevelOver?.Invoke(record); }
        catch (Exception e) { EngineLog.Exception(e, "autoplay level-over handler"); }
        mWait = 0;
        if (mLevels.Count >= LevelCount) MarkDone();
    }

    // One line per level for scripts/measure-memory.sh: what the process holds, and how much of it the managed heap.
    private static void LogMemory(int level)
    {
        var info = GC.GetGCMemoryInfo();
        const double mb = 1024 * 1024;
        Development.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"autoplay memory: level {level}, rss {ResidentBytes() / mb:0.0} MB, managed {GC.GetTotalMemory(false) / mb:0.0} MB, " +
            $"committed {info.TotalCommittedBytes / mb:0.0} MB, gen2 collections {GC.CollectionCount(2)}"), LogLevel.Information);
    }

    // VmRSS, as the measuring script reads it from outside; the runtime's working set where there is no /proc.
    private static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return kb * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Environment.WorkingSet;
    }

    private void Fail(string why)
    {
        Error = why;
        EngineLog.Error("autoplay: " + why);
        MarkDone();
    }

    private void MarkDone()
    {
        IsDone = true;
        mDoneAt = Time.RealTimeSinceStart;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (mGame != null && mOnState != null) mGame.StateChanged -= mOnState;
        if (mOnScore != null) Ball.onScore -= mOnScore;
    }
}
