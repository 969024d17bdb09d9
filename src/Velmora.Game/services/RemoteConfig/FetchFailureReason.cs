namespace Velmora.Game.Services;

/// <summary>Why the latest fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>The latest fetch did not fail.</summary>
    None,
    /// <summary>No server, no network, a refused request or an answer that is not a set of values.</summary>
    Error,
    /// <summary>The service refuses fetches until <see cref="RemoteConfigService.ThrottledEndTime"/>.</summary>
    Throttled,
}
