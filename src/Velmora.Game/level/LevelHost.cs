using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Songs;

namespace Velmora.Game.Level;

/// <summary>
/// What the level objects ask of the rest of the game: the controller's pause state and end-of-song call, the player's
/// level and first-launch flag, the completed-song count and the challenge state. Each entry defaults to the managers
/// the game runs with; a test (or a tool) may replace any of them, and <see cref="Reset"/> restores the defaults.
/// </summary>
public static class LevelHost
{
    private sealed class State
    {
        public Func<bool> IsGamePause = DefaultIsGamePause;
        public Action<NoteData> GameComplete = DefaultGameComplete;
        public Action FrenzyStart = DefaultFrenzyStart;
        public Action<bool> Pause = DefaultPause;
        public Action<bool> Resume = DefaultResume;
        public Func<int> PlayerLevel = DefaultPlayerLevel;
        public Func<bool> FirstLaunch = DefaultFirstLaunch;
        public Func<int> CompleteSongCount = DefaultCompleteSongCount;
        public Func<bool> IsChallengeActive = DefaultIsChallengeActive;
        public Func<bool> IsBombChallenge = DefaultIsBombChallenge;
        public Func<bool> IsChallengeFailed = DefaultIsChallengeFailed;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>The level is paused (<c>GameMgr.IsGamePause</c>).</summary>
    public static ref Func<bool> IsGamePause => ref sState.Value.IsGamePause;
    /// <summary>The song's notes are used up (<c>GameMgr.GameComplete</c>) with the last note of the list.</summary>
    public static ref Action<NoteData> GameComplete => ref sState.Value.GameComplete;
    /// <summary>A frenzy ball was launched (<c>GameMgr.FrenzyStart</c>).</summary>
    public static ref Action FrenzyStart => ref sState.Value.FrenzyStart;
    /// <summary>Pause the level and show the touch hint (<c>GameMgr.Pause(true)</c>).</summary>
    public static ref Action<bool> Pause => ref sState.Value.Pause;
    /// <summary>Resume the level and hide the touch hint (<c>GameMgr.Resume(true)</c>).</summary>
    public static ref Action<bool> Resume => ref sState.Value.Resume;
    /// <summary>The player level (<c>ProfileMgr.GetPlayerLevel</c>).</summary>
    public static ref Func<int> PlayerLevel => ref sState.Value.PlayerLevel;
    /// <summary>This is the player's first launch (<c>ProfileMgr.FirstLaunch</c>).</summary>
    public static ref Func<bool> FirstLaunch => ref sState.Value.FirstLaunch;
    /// <summary>Completed catalogue songs (<c>SongMgr.GetCompleteSongCount</c>).</summary>
    public static ref Func<int> CompleteSongCount => ref sState.Value.CompleteSongCount;
    /// <summary>A challenge runs (<c>ChallengeMgr.mIsActive</c>).</summary>
    public static ref Func<bool> IsChallengeActive => ref sState.Value.IsChallengeActive;
    /// <summary>The running challenge is the bomb challenge (<c>ChallengeMgr.IsBombChallenge</c>).</summary>
    public static ref Func<bool> IsBombChallenge => ref sState.Value.IsBombChallenge;
    /// <summary>The running challenge has failed (<c>ChallengeMgr.mIsFailed</c>).</summary>
    public static ref Func<bool> IsChallengeFailed => ref sState.Value.IsChallengeFailed;

    static LevelHost() => Velmora.Utils.SingletonRegistry.Register(Reset);

    /// <summary>Back to the game's own managers.</summary>
    public static void Reset()
    {
        IsGamePause = DefaultIsGamePause;
        GameComplete = DefaultGameComplete;
        FrenzyStart = DefaultFrenzyStart;
        Pause = DefaultPause;
        Resume = DefaultResume;
        PlayerLevel = DefaultPlayerLevel;
        FirstLaunch = DefaultFirstLaunch;
        CompleteSongCount = DefaultCompleteSongCount;
        IsChallengeActive = DefaultIsChallengeActive;
        IsBombChallenge = DefaultIsBombChallenge;
        IsChallengeFailed = DefaultIsChallengeFailed;
    }

    private static bool DefaultIsGamePause() => Singleton<GameMgr>.Instance.IsGamePause();
    private static void DefaultGameComplete(NoteData note) => Singleton<GameMgr>.Instance.GameComplete(note);
    private static void DefaultFrenzyStart() => Singleton<GameMgr>.Instance.FrenzyStart();
    private static void DefaultPause(bool showTutorial) => Singleton<GameMgr>.Instance.Pause(showTutorial);
    private static void DefaultResume(bool hideTutorial) => Singleton<GameMgr>.Instance.Resume(hideTutorial);
    private static int DefaultPlayerLevel() => Singleton<ProfileMgr>.Instance.GetPlayerLevel();
    private static bool DefaultFirstLaunch() => Singleton<ProfileMgr>.Instance.FirstLaunch;
    private static int DefaultCompleteSongCount() => SongMgr.Instance.GetCompleteSongCount();
    private static bool DefaultIsChallengeActive() => Singleton<ChallengeMgr>.Instance.mIsActive;
    private static bool DefaultIsBombChallenge() => Singleton<ChallengeMgr>.Instance.IsBombChallenge();
    private static bool DefaultIsChallengeFailed() => Singleton<ChallengeMgr>.Instance.mIsFailed;
}
