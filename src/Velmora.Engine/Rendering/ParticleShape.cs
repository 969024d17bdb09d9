namespace Velmora.Engine;

/// <summary>Where new particles appear and which way they leave, in the emitter's local space.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter's origin, in any direction.</summary>
    Point,
    /// <summary>Inside a sphere of the shape radius, moving outwards.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius in the XY plane, along +Z, spread by up to the shape angle.</summary>
    Cone,
    /// <summary>Inside a box of the shape size, along +Z.</summary>
    Box,
}

/// <summary>The space particles live in once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted (trails).</summary>
    World,
}
