namespace Velmora.Game.Services;

/// <summary>How a channel's notifications show on the lock screen.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>A notification channel as the phone's notification service registers it.</summary>
public sealed record NotificationChannel
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>0 (none) to 4 (high).</summary>
    public int Importance { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Private;
    /// <summary>Shows even when the player has asked not to be disturbed.</summary>
    public bool CanBypassDnd { get; init; }
}
