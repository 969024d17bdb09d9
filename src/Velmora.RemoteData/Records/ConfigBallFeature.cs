namespace Defines;

/// <summary>Special ball features.</summary>
public class ConfigBallFeature
{
    /// <summary>The spawner sets up the special ball features at each level start.</summary>
    public bool IsActive = true;
}
