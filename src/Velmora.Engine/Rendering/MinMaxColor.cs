namespace Velmora.Engine;

/// <summary>A colour drawn between two colours (one random mix of them) each time it is sampled.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color value) : this(value, value) { }

    public static implicit operator MinMaxColor(Color value) => new(value, value);

    public bool IsConstant => Min == Max;

    /// <summary>A draw from <see cref="GameRandom"/>; a constant uses no draw.</summary>
    public Color Sample() => IsConstant ? Min : Color.Lerp(Min, Max, GameRandom.Value);
}
