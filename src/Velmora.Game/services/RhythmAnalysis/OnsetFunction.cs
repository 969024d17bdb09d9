namespace Velmora.Game.Services;

/// <summary>The detection function of one analysis: one value per spectrum frame, frame n centred at n × <see cref="HopSeconds"/>.</summary>
public sealed class OnsetFunction
{
    internal OnsetFunction(float[] values, int count, double hopSeconds, double durationSeconds)
    {
        Values = values;
        Count = count;
        HopSeconds = hopSeconds;
        DurationSeconds = durationSeconds;
    }

    /// <summary>The values; only the first <see cref="Count"/> are used.</summary>
    public float[] Values { get; }
    public int Count { get; }
    /// <summary>Seconds between frames.</summary>
    public double HopSeconds { get; }
    /// <summary>Seconds of audio the function was computed from.</summary>
    public double DurationSeconds { get; }
    /// <summary>Each frame's power in dB (relative units, same count as the values); null when not worked out.</summary>
    public float[]? Levels { get; init; }
    /// <summary>
    /// Seconds at the end whose frames reach past the audio: there sound that stops short (a file cut off mid-note)
    /// looks like an attack against the silence after it, so no onset is taken there.
    /// </summary>
    public double TailSeconds { get; init; }
}
