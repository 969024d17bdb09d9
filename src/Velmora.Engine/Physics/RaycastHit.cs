using System.Numerics;

namespace Velmora.Engine;

/// <summary>What a ray struck first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The object of the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The transform of the collider that was hit.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the hit collider moves with, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
