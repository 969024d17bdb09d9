namespace Defines;

/// <summary>Challenge mode: the working-copy values a challenge of each kind replaces.</summary>
public class ConfigChallenge
{
    /// <summary>Challenge mode is offered.</summary>
    public bool Enable = true;
    /// <summary>ALIGN challenge: replaces Difficult.BallAlignmentDuration.</summary>
    public float BallAlignmentDuration = 0.1f;
    /// <summary>SPEED challenge: replaces Difficult.BallFlyTimeMin.</summary>
    public float BallFlyTimeMin = 1f;
    /// <summary>SPEED challenge: replaces Difficult.BallFlyTimeMax.</summary>
    public float BallFlyTimeMax = 1.5f;
    /// <summary>SPEED challenge: replaces Difficult.DiamondFlyTime.</summary>
    public float DiamondFlyTime = 1.5f;
    /// <summary>BASKET challenge: replaces Difficult.BasketScale.</summary>
    public float BasketScale = 0.85f;
    /// <summary>BOMB challenge: replaces Obstacle.Max.</summary>
    public int BombMax = 2;
    /// <summary>Notes kept beyond the song's cut-off in a challenge, and bonus diamond notes at its end.</summary>
    public int DiamondBonusMax = 10;
    /// <summary>Seconds between two challenges.</summary>
    public int TimeCountDown = 3600;
}
