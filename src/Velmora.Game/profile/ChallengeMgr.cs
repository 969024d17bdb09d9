using Defines;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// The challenge rules: which kind is offered, whether one runs, what it changes in a level's difficulty, and the
/// moment of the last win that the main menu counts its cooldown from. The kind is drawn when the scene starts and
/// rotates with every win; it is not stored between runs.
/// </summary>
public class ChallengeMgr : Singleton<ChallengeMgr>
{
    /// <summary>The kinds of challenge; only the first three are offered.</summary>
    public enum TYPE
    {
        SPEED = 0,
        BASKET = 1,
        ALIGN = 2,
        BOMB = 3,
    }

    /// <summary>How many kinds take part in the rotation (SPEED, BASKET, ALIGN).</summary>
    public const int OFFERED_KINDS = 3;
    /// <summary>The song location of a level started by accepting a challenge.</summary>
    public const string LOCATION = "Challenge";

    /// <summary>The kind offered, or running.</summary>
    public TYPE mType;
    /// <summary>A challenge is running.</summary>
    public bool mIsActive;
    /// <summary>A bomb was missed during a bomb challenge.</summary>
    public bool mIsFailed;

    /// <summary>The operations called so far, in order (for the log and for tests of the routing).</summary>
    public readonly List<string> Calls = new();

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        mType = (TYPE)GameRandom.Range(0, OFFERED_KINDS);
    }

    // ==================================================================== texts

    /// <summary>The localised title of the kind offered; empty for a value outside the kinds.</summary>
    public string GetTitle() => Text(TitleKey(mType));

    /// <summary>The localised description of the kind offered; empty for a value outside the kinds.</summary>
    public string GetDescription() => Text(DescriptionKey(mType));

    public static string? TitleKey(TYPE type) => type switch
    {
        TYPE.SPEED => "TEXT_CHALLENGE_SPEED_TITLE",
        TYPE.BASKET => "TEXT_CHALLENGE_BASKET_TITLE",
        TYPE.ALIGN => "TEXT_CHALLENGE_ALIGN_TITLE",
        TYPE.BOMB => "TEXT_CHALLENGE_BOMB_TITLE",
        _ => null,
    };

    public static string? DescriptionKey(TYPE type) => type switch
    {
        TYPE.SPEED => "TEXT_CHALLENGE_SPEED_DESCRIPTION",
        TYPE.BASKET => "TEXT_CHALLENGE_BASKET_DESCRIPTION",
        TYPE.ALIGN => "TEXT_CHALLENGE_ALIGN_DESCRIPTION",
        TYPE.BOMB => "TEXT_CHALLENGE_BOMB_DESCRIPTION",
        _ => null,
    };

    private static string Text(string? key)
    {
        if (key == null) return "";
        return Utils.GetText(key) ?? Localization.Get(key, Localization.English) ?? key;
    }

    // ==================================================================== lifecycle of a challenge

    /// <summary>The offer was accepted: the challenge runs and the catalogue's next song starts with it.</summary>
    public void Accept()
    {
        Record(nameof(Accept));
        StartChallenge();
        var game = Singleton<GameMgr>.Instance;
        game.PlayNextSong(LOCATION);
        game.TrackingChallengeAccept(GetChallengeType());
    }

    public void StartChallenge()
    {
        Record(nameof(StartChallenge));
        mIsActive = true;
        mIsFailed = false;
    }

    /// <summary>Ends a running challenge without a win: the kind stays and no cooldown starts.</summary>
    public void StopChallenge()
    {
        Record(nameof(StopChallenge));
        mIsActive = false;
    }

    /// <summary>
    /// Writes the running kind's values into the working configuration; the level set-up calls it after the song's
    /// own overrides, so the challenge has the last word.
    /// </summary>
    public void Apply()
    {
        Record(nameof(Apply));
        var working = Config.Firebase;
        var challenge = working.Challenge;
        var d = working.Difficult;
        // Every level of a challenge starts unfailed, a retry too.
        mIsFailed = false;
        switch (mType)
        {
            case TYPE.SPEED:
                d.BallFlyTimeMin = challenge.BallFlyTimeMin;
                d.BallFlyTimeMax = challenge.BallFlyTimeMax;
                d.DiamondFlyTime = challenge.DiamondFlyTime;
                break;
            case TYPE.BASKET:
                d.BasketScale = challenge.BasketScale;
                break;
            case TYPE.ALIGN:
                d.BallAlignmentDuration = challenge.BallAlignmentDuration;
                break;
            case TYPE.BOMB:
                working.Obstacle.Max = challenge.BombMax;
                break;
        }
    }

    /// <summary>A won level completes a running challenge: the next kind is queued and the cooldown starts now.</summary>
    public void Success()
    {
        Record(nameof(Success));
        if (!mIsActive) return;
        mType = (TYPE)(((int)mType + 1) % OFFERED_KINDS);
        if (Singleton<ProfileMgr>.HasInstance)
        {
            var profile = Singleton<ProfileMgr>.Instance;
            profile.ChallengeTime = NowSeconds();
            // The win's own save ran before this; the cooldown must outlive a restart.
            profile.Save();
        }
        mIsActive = false;
    }

    /// <summary>A bomb was missed during the bomb challenge.</summary>
    public void Failed()
    {
        Record(nameof(Failed));
        mIsFailed = true;
    }

    public bool IsActive() => mIsActive;
    public bool IsFailed() => mIsFailed;

    /// <summary>A challenge runs and it is the bomb challenge.</summary>
    public bool IsBombChallenge() => mIsActive && mType == TYPE.BOMB;

    /// <summary>"None" without a running challenge, else the kind's name with only its first letter in capitals.</summary>
    public string GetChallengeType()
    {
        if (!mIsActive) return "None";
        string name = mType.ToString();
        return name.Length == 0 ? name : name[..1] + name[1..].ToLowerInvariant();
    }

    /// <summary>Now in whole seconds since 1970-01-01 UTC, truncated, as the profile stores it.</summary>
    public static int NowSeconds() => (int)Math.Clamp(Clock.UnixSeconds, int.MinValue, int.MaxValue);

    private void Record(string call)
    {
        Calls.Add(call);
        Development.Log("ChallengeMgr." + call, LogLevel.Information);
    }
}
