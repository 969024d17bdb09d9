namespace Velmora.Utils;

/// <summary>How the desktop's ad stand-in behaves; tests and the developer tools change it.</summary>
public sealed class AdSimulation
{
    /// <summary>A rewarded video can be shown.</summary>
    public bool RewardAvailable = true;
    /// <summary>A shown rewarded video is watched to the end (else it fails).</summary>
    public bool WatchToEnd = true;
    /// <summary>A shown interstitial is watched (else it fails).</summary>
    public bool InterstitialWatched = true;
}
