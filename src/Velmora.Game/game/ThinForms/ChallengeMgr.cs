using Velmora.Utils;

namespace Velmora.Game;

/// <summary>
/// The challenge rules in thin form: the flags the level reads and the calls the controller makes, recorded.
/// No challenge is ever started here, so the rules of a running challenge do nothing yet.
/// </summary>
public class ChallengeMgr : Singleton<ChallengeMgr>
{
    /// <summary>A challenge is running.</summary>
    public bool mIsActive;
    /// <summary>A bomb was missed during a bomb challenge.</summary>
    public bool mIsFailed;
    /// <summary>The running challenge is the bomb challenge.</summary>
    public bool mIsBomb;

    /// <summary>Names of the operations called so far.</summary>
    public readonly List<string> Calls = new();

    /// <summary>Ends a running challenge.</summary>
    public void StopChallenge()
    {
        Record(nameof(StopChallenge));
        mIsActive = false;
    }

    /// <summary>Overrides the level's difficulty values while a challenge runs.</summary>
    public void Apply() => Record(nameof(Apply));

    /// <summary>Completes an active challenge after a won level.</summary>
    public void Success()
    {
        Record(nameof(Success));
        mIsActive = false;
    }

    /// <summary>Marks the running challenge failed.</summary>
    public void Failed()
    {
        Record(nameof(Failed));
        mIsFailed = true;
    }

    public bool IsActive() => mIsActive;
    public bool IsFailed() => mIsFailed;

    /// <summary>A challenge runs and it is the bomb challenge.</summary>
    public bool IsBombChallenge() => mIsActive && mIsBomb;

    /// <summary>"None" without a challenge, else the kind's name.</summary>
    public string GetChallengeType() => !mIsActive ? "None" : mIsBomb ? "Bomb" : "Speed";

    private void Record(string call)
    {
        Calls.Add(call);
        Development.Log("ChallengeMgr." + call, LogLevel.Information);
    }
}
