using System.Numerics;

namespace Velmora.Engine;

/// <summary>One live particle, as read and written through <see cref="ParticleSystem.GetParticles"/> and <see cref="ParticleSystem.SetParticles"/>.</summary>
public struct Particle
{
    /// <summary>Position in the system's simulation space (world, or local to the emitter).</summary>
    public Vector3 Position;
    /// <summary>Units per second in the same space.</summary>
    public Vector3 Velocity;
    /// <summary>Colour at birth; the drawn colour is this times the colour over lifetime.</summary>
    public Color StartColor;
    /// <summary>Size at birth in world units; the drawn size is this times the size over lifetime.</summary>
    public float StartSize;
    /// <summary>Seconds left to live; the particle dies when it reaches 0.</summary>
    public float RemainingLifetime;
    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;
    /// <summary>Given at birth, rising within a system: tells a particle apart from the one that took its slot.</summary>
    public ulong Id;

    /// <summary>Share of the life spent, from 0 at birth to 1 at death.</summary>
    public readonly float Age01 => StartLifetime <= 0 ? 1f : Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f);
}
