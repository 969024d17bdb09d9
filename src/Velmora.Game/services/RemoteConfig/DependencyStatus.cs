namespace Velmora.Game.Services;

/// <summary>What the check of the Firebase services' dependencies found.</summary>
public enum DependencyStatus
{
    /// <summary>Every service can be used.</summary>
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    /// <summary>Not checked yet, or failed for a reason not listed.</summary>
    UnavailableOther,
}
