namespace Defines;

/// <summary>Obstacle values carried in the configuration document.</summary>
public class ConfigObstacle
{
    public int Max = 0;
    /// <summary>Seconds.</summary>
    public float ThrowDuration = 0.35f;
    public float SkipPercent = 0.2f;
    public int SkipNote = 5;
    public float PercentDurationOffset = 0.6f;
    public float OffsetXMin = 1.5f;
    public float OffsetXMax = 3f;
}
