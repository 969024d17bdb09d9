namespace Defines;

/// <summary>Pacing of interstitial ads and the revival countdown.</summary>
public class ConfigAds
{
    /// <summary>Seconds since the ad timer was last reset after which an interstitial may show.</summary>
    public float DelayBeforeFirstFS = 30f;
    /// <summary>Same test with this value; either one passing allows the interstitial.</summary>
    public float DelayBetweenFS = 20f;
    /// <summary>Levels lost since the ad timer was last reset after which an interstitial may show, whatever the time.</summary>
    public float MaxGamesBetweenFS = 3f;
    /// <summary>Seconds after a watched rewarded video before an interstitial may show.</summary>
    public float DelayBetweenRVAndFS = 15f;
    /// <summary>On the very first launch, the first MaxFailBetweenFS − 1 interstitial chances pass without one.</summary>
    public int MaxFailBetweenFS = 1;
    /// <summary>False: the interstitial shows at once on a win leading to the ball gift; true: when the gift screen is left unopened.</summary>
    public bool FreeFSWhenUnlockBall = false;
    /// <summary>Length of the continue countdown on the lose screen, in seconds.</summary>
    public float RevivalCountDown = 3f;
}
