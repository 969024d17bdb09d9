/*
 * Holds one contact's values, fixed at construction; GameObject is read through Other each time,
 * so Other must not be null there.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A contact found by a physics step.</summary>
public readonly struct Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal)
    {
        Other = other;
        Point = point;
        Normal = normal;
    }

    public Collider Other { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public GameObject GameObject => Other.GameObject;
}
