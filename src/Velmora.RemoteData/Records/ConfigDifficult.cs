namespace Defines;

/// <summary>Ball flight and level difficulty.</summary>
public class ConfigDifficult
{
    /// <summary>When above 0, the working copy's BallFlyTimeMax shrinks by this much per second of play.</summary>
    public float BallFlyTimeDecreaseRate = 0f;
    /// <summary>Notes closer together than this many seconds are thrown in line.</summary>
    public float BallAlignmentDuration = 0.4f;
    /// <summary>Shortest flight time of a ball, in seconds.</summary>
    public float BallFlyTimeMin = 2f;
    /// <summary>Longest flight time of a ball, in seconds; the default copy's value is also the lead time before the first note.</summary>
    public float BallFlyTimeMax = 2f;
    /// <summary>Scale of the basket at level start.</summary>
    public float BasketScale = 1.3f;
    /// <summary>Carried with the flight values; no rule reads it.</summary>
    public float DiamondFlyTime = 2f;
    /// <summary>Seconds without a new ball after a miss or a ball stuck on the basket.</summary>
    public float SkipThrowBallDuration = 1f;
    /// <summary>A completed song is replayed without end, faster each time.</summary>
    public bool EndlessMode = false;
    /// <summary>Endless mode: BallFlyTimeMax drops by this much per replay (not below 0.5).</summary>
    public float EndlessBallFlyTimeDecreaseRate = 0.5f;
    /// <summary>Endless mode: audio pitch rises by this much per replay.</summary>
    public float EndlessAudioPitchIncreaseRate = 0.2f;
    /// <summary>While fewer songs than this are completed, sideways ball offsets are divided by 3.</summary>
    public int EasyModeSongCount = 3;
    /// <summary>Share of a level's notes within which sideways offsets are reduced.</summary>
    public float EasyModePercent = 0.7f;
    /// <summary>Percent of ad requests sent to the second ad network.</summary>
    public int GameDifficult = 0;
}
