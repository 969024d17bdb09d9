namespace Velmora.Game.Services.Ads;

/// <summary>
/// How one simulated ad network behaves. Rates are probabilities 0..1; times are unscaled seconds. Read from the
/// build settings at the run's start and changeable at run time (tests, developer tools).
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Chance that a load that did not fail finds an ad (else "no fill").</summary>
    public float FillRate = 1f;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadSeconds = 1.5f;
    /// <summary>Chance that a load fails outright (a network error).</summary>
    public float LoadFailureRate;
    /// <summary>Chance that showing a loaded ad fails.</summary>
    public float ShowFailureRate;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float InterstitialCloseSeconds = 3f;
    /// <summary>Length of a rewarded video.</summary>
    public float VideoSeconds = 6f;
    /// <summary>Seconds before a rewarded video that did not load is asked again.</summary>
    public float RetrySeconds = 5f;
    /// <summary>Every call into the network throws, as an SDK missing its native part does (tests).</summary>
    public bool Broken;

    public AdNetworkSettings Clone() => (AdNetworkSettings)MemberwiseClone();
}
