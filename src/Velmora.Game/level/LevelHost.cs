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
    /// <summary>The level is paused (<c>GameMgr.IsGamePause</c>).</summary>
    public static Func<bool> IsGamePause = DefaultIsGamePause;
    /// <summary>The song's notes are used up (<c>GameMgr.GameComplete</c>) with the last note of the list.</summary>
    public static Action<NoteData> GameComplete = DefaultGameComplete;
    /// <summary>A frenzy ball was launched (<c>GameMgr.FrenzyStart</c>).</summary>
    public static Action FrenzyStart = DefaultFrenzyStart;
    /// <summary>Pause the level and show the touch hint (<c>GameMgr.Pause(true)</c>).</summary>
    public static Action<bool> Pause = DefaultPause;
    /// <summary>Resume the level and hide the touch hint (<c>GameMgr.Resume(true)</c>).</summary>
    public static Action<bool> Resume = DefaultResume;
    /// <summary>The player level (<c>ProfileMgr.GetPlayerLevel</c>).</summary>
    public static Func<int> PlayerLevel = DefaultPlayerLevel;
    /// <summary>This is the player's first launch (<c>ProfileMgr.FirstLaunch</c>).</summary>
    public static Func<bool> FirstLaunch = DefaultFirstLaunch;
    /// <summary>Completed catalogue songs (<c>SongMgr.GetCompleteSongCount</c>).</summary>
    public static Func<int> CompleteSongCount = DefaultCompleteSongCount;
    /// <summary>A challenge runs (<c>ChallengeMgr.mIsActive</c>).</summary>
    public static Func<bool> IsChallengeActive = DefaultIsChallengeActive;
    /// <summary>The running challenge is the bomb challenge (<c>ChallengeMgr.IsBombChallenge</c>).</summary>
    public static Func<bool> IsBombChallenge = DefaultIsBombChallenge;
    /// <summary>The running challenge has failed (<c>ChallengeMgr.mIsFailed</c>).</summary>
    public static Func<bool> IsChallengeFailed = DefaultIsChallengeFailed;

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
