namespace Velmora.Engine;

/// <summary>Clips the children of its object to the object's rectangle, for drawing and for the pointer.</summary>
/// <remarks>A turned mask clips to its screen-aligned bounds.</remarks>
public sealed class Mask : Component
{
}
