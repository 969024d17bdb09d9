namespace Velmora.Game.Services;

/// <summary>What the runtime-permission service answers to a check or a request.</summary>
public enum AndroidPermissionStatus
{
    /// <summary>Refused for good: only the app's settings page can grant it now.</summary>
    Denied = 0,
    Granted = 1,
    /// <summary>Not granted yet, and the system may still ask the player.</summary>
    ShouldAsk = 2,
}

/// <summary>How the permission stand-in plays the system, so that every state of the importer can be run.</summary>
public enum PermissionMode
{
    /// <summary>As a phone does: the first request shows the system prompt, whose answer is kept; two refusals are for good.</summary>
    Ask,
    /// <summary>Granted already, no prompt.</summary>
    Granted,
    /// <summary>Every request is refused at once, without a prompt.</summary>
    Refused,
    /// <summary>Refused for good from the start: only the settings page can grant it.</summary>
    Denied,
}
