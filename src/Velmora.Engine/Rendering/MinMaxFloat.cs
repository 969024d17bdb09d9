namespace Velmora.Engine;

/// <summary>A number drawn uniformly from [Min, Max] each time it is sampled; a single value when both are equal.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float value) : this(value, value) { }

    public static implicit operator MinMaxFloat(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    /// <summary>A draw from <see cref="GameRandom"/>; a constant uses no draw.</summary>
    public float Sample() => IsConstant ? Min : GameRandom.Range(Min, Max);
}
