namespace Velmora.Game.Services;

/// <summary>How the remote configuration stand-in answers a fetch, so that every path of the start-up can be run.</summary>
public enum RemoteConfigSimulation
{
    /// <summary>Asks the server at <see cref="RemoteConfigService.ServerAddress"/>.</summary>
    Normal,
    /// <summary>The fetch task faults.</summary>
    Fail,
    /// <summary>The fetch task is cancelled.</summary>
    Cancel,
    /// <summary>The task completes; the fetch failed because the service throttles.</summary>
    Throttled,
    /// <summary>The task completes while the fetch is still pending.</summary>
    Pending,
    /// <summary>The task completes; the fetch failed as without network.</summary>
    NoNetwork,
}
