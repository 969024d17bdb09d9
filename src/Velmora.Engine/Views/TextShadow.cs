using System.Numerics;

namespace Velmora.Engine;

/// <summary>A copy of the text drawn behind it in another colour, moved by an offset in canvas units (y up; (3, −4) is down-right).</summary>
public readonly record struct TextShadow(Color Color, Vector2 Offset);
