/*
 * Stores only local position, rotation and scale, and computes world values on demand by recursing
 * through Parent, so moving a parent moves its descendants with nothing to refresh. World setters
 * go the other way, converting the value into the parent's space before storing it. SetParent is
 * the one place that changes Parent, and it keeps that link and the parents' child lists in step.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent.
/// World space is left-handed: +X right, +Y up, +Z away from the viewer.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> mChildren = new();
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => mChildren;
    public int ChildCount => mChildren.Count;
    public Transform GetChild(int index) => mChildren[index];

    public Vector3 LocalPosition { get => mLocalPosition; set => mLocalPosition = value; }
    /// <summary>
    /// Normalising on each write keeps repeated small rotations from drifting away from unit
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => mLocalRotation; set => mLocalRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => mLocalScale; set => mLocalScale = value; }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Mathf.Euler(value);
    }

    /// <summary>Local to world matrix (row vectors: v × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale 2 and position (1, 0, 0)
            // take the point (1, 0, 0) to (3, 0, 0).
            var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? mLocalPosition : Vector3.Transform(mLocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { mLocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            mLocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the parent stands on the left here
        // but on the right in LocalToWorld.
        get => Parent == null ? mLocalRotation : Quaternion.Normalize(Parent.Rotation * mLocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring rotation skew (good enough for uniform hierarchies).</summary>
    public Vector3 LossyScale => Parent == null ? mLocalScale : mLocalScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Rotates about the local axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = mLocalRotation * Mathf.Euler(eulerDegrees);

    /// <summary>
    /// The delta is in world axes, whatever the rotation of this object or its parent.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too, and throws
        // before any link has changed.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // World values must be read before Parent changes, since each is computed through the old
        // parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?.mChildren.Remove(this);
        Parent = parent;
        parent?.mChildren.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 6 under a parent of scale 2
            // becomes local scale 3.
            mLocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Activity depends on the ancestors, so a move can change it even when the local values
        // stay the same.
        World.OnReparented(GameObject);
    }

    public Transform? Find(string name)
    {
        foreach (var c in mChildren)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.mChildren.Remove(this);
        // The count is taken after the removal: among three siblings the index is held to 0..2,
        // and int.MaxValue becomes 2, the end.
        Parent.mChildren.Insert(Math.Clamp(index, 0, Parent.mChildren.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public int SiblingIndex => Parent?.mChildren.IndexOf(this) ?? 0;

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept instead of producing
    /// infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
