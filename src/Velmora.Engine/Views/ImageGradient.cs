namespace Velmora.Engine;

/// <summary>A vertical two-colour gradient for a plain-colour <see cref="Image"/>; both colours are tinted by the image's colour.</summary>
public readonly record struct ImageGradient(Color Top, Color Bottom);
