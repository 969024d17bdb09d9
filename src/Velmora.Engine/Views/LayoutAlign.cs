namespace Velmora.Engine;

/// <summary>Placement along one axis of a <see cref="LayoutGroup"/>: start (left or top), centre or end.</summary>
public enum LayoutAlign
{
    Start,
    Center,
    End,
}
