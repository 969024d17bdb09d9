using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The game controller, reached through <c>Singleton&lt;GameMgr&gt;.Instance</c>. For now each operation only
/// records that it was called, so the game-event routing can run before the level flow exists.
/// </summary>
public class GameMgr : Singleton<GameMgr>
{
    /// <summary>Where the current song was started ("Main Menu", "Result Next" and the like).</summary>
    public string mSongLocation = "";

    /// <summary>The operations called so far, in order; Home is recorded with its screen, as "Home(Result)".</summary>
    public readonly List<string> Calls = new();

    /// <summary>Starts the current song as a new level.</summary>
    public void Init() => Record(nameof(Init));
    /// <summary>Restarts the current song from the result screen.</summary>
    public void Retry() => Record(nameof(Retry));
    /// <summary>Retries after a loading failure.</summary>
    public void Reload() => Record(nameof(Reload));
    /// <summary>Offers the rewarded video that continues a lost level.</summary>
    public void ShowRewardVideoForContinue() => Record(nameof(ShowRewardVideoForContinue));
    /// <summary>The player declined the continue or the gift video.</summary>
    public void NoThanks() => Record(nameof(NoThanks));
    /// <summary>Plays the catalogue's next song.</summary>
    public void NextSong() => Record(nameof(NextSong));
    /// <summary>Leaves the level for the menus; <paramref name="from"/> names the screen it was left from.</summary>
    public void Home(string from) => Record(nameof(Home) + "(" + from + ")");
    /// <summary>Leaves the gift screen forward.</summary>
    public void NextReward() => Record(nameof(NextReward));
    /// <summary>Opens the gift.</summary>
    public void OpenReward() => Record(nameof(OpenReward));
    /// <summary>Plays with the unlocked ball.</summary>
    public void UseReward() => Record(nameof(UseReward));
    /// <summary>Offers the free-diamonds rewarded video.</summary>
    public void ShowRewardVideoForDiamond() => Record(nameof(ShowRewardVideoForDiamond));
    /// <summary>Offers the multiply-diamonds rewarded video.</summary>
    public void ShowRewardVideoForMultiplyDiamond() => Record(nameof(ShowRewardVideoForMultiplyDiamond));
    /// <summary>Opens the song import.</summary>
    public void ImportSong() => Record(nameof(ImportSong));
    /// <summary>Deletes the selected imported song.</summary>
    public void DeleteSong() => Record(nameof(DeleteSong));
    /// <summary>Shows the challenge popup.</summary>
    public void ShowChallenge() => Record(nameof(ShowChallenge));
    /// <summary>Shares the win screen's score.</summary>
    public void Share() => Record(nameof(Share));
    /// <summary>Opens the app's settings page of the permission service.</summary>
    public void OpenGameSetting() => Record(nameof(OpenGameSetting));

    private void Record(string call)
    {
        Calls.Add(call);
        Development.Log("GameMgr." + call, LogLevel.Information);
    }
}
