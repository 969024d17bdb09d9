namespace Velmora.Game.Services;

/// <summary>One detected onset: the moment a new sound starts, and how sharply the spectrum rose there.</summary>
public struct Onset
{
    /// <summary>Seconds from the start of the audio.</summary>
    public float timestamp;
    /// <summary>Height of the detection function at the onset, in units of the song's typical rise (above 0).</summary>
    public float strength;

    public Onset(float timestamp, float strength)
    {
        this.timestamp = timestamp;
        this.strength = strength;
    }

    public override readonly string ToString() => $"{timestamp:0.000} s ({strength:0.00})";
}
