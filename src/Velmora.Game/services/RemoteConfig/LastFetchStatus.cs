namespace Velmora.Game.Services;

/// <summary>How the latest fetch of the remote configuration ended.</summary>
public enum LastFetchStatus
{
    /// <summary>Values arrived (or were served from this run's cache) and wait for activation.</summary>
    Success,
    /// <summary>No values arrived; <see cref="RemoteConfigService.LastFetchFailureReason"/> says why.</summary>
    Failure,
    /// <summary>The fetch has not ended yet.</summary>
    Pending,
}
