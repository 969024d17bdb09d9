namespace SongForge.Instruments;

/// <summary>
/// One note to sound, in seconds. <see cref="SlideFrom"/> is the pitch a gliding note starts from
/// (NaN for none).
/// </summary>
public readonly record struct Hit(double Time, double Length, double Pitch, float Velocity, double SlideFrom = double.NaN)
{
    public bool Slides => !double.IsNaN(SlideFrom);
}
