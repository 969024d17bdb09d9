namespace Velmora.Game.Services.Ads;

/// <summary>The placement-style notifications of a network (the second network's listener form).</summary>
public interface IAdNetworkListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    /// <summary><paramref name="result"/> is "finished", "skipped" or "failed".</summary>
    void OnAdFinish(string placementId, string result);
}
