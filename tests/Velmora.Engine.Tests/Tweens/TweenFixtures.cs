namespace Velmora.Engine.Tests.Tweens;

/// <summary>A number a tween can move, with a count of writes.</summary>
internal sealed class Box
{
    public float Value;
    public int Writes;
    public Func<float> Get => () => Value;
    public Action<float> Set => v => { Value = v; Writes++; };
}

/// <summary>A coloured component, as an image of the view kit would be.</summary>
internal sealed class Tint : Component, IColored
{
    public Color Color { get; set; } = Color.White;
}
