/*
 * Moves one property of a transform from the value it has when play begins to a fixed goal. The
 * base Tween calls Capture once, after any delay, and only then Apply with eased progress, so
 * Apply can rely on the stored start. Rotation uses the quaternion pair of fields, every other
 * property the vector pair.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A move, scale or rotation of a transform from where it is at the start to a goal.</summary>
internal sealed class TransformTween : Tween
{
    internal enum Property { Position, LocalPosition, LocalX, LocalY, LocalScale, Rotation }

    private readonly Transform mTransform;
    private readonly Property mProperty;
    /// <summary>
    /// For LocalX and LocalY only the matching component is ever written.
    /// </summary>
    private readonly Vector3 mEnd;
    private readonly Quaternion mEndRotation;
    private Vector3 mStart;
    private Quaternion mStartRotation;

    public TransformTween(Transform transform, Property property, Vector3 end, float duration) : base(duration, transform, Ease.OutQuad)
    {
        mTransform = transform;
        mProperty = property;
        mEnd = end;
        if (property == Property.Rotation) mEndRotation = Mathf.Euler(end);
    }

    private protected override void Capture()
    {
        switch (mProperty)
        {
            case Property.Position: mStart = mTransform.Position; break;
            case Property.LocalScale: mStart = mTransform.LocalScale; break;
            case Property.Rotation: mStartRotation = mTransform.Rotation; break;
            // LocalX and LocalY also land here and store the whole local position.
            default: mStart = mTransform.LocalPosition; break;
        }
    }

    private protected override void Apply(float eased)
    {
        if (mProperty == Property.Rotation)
        {
            // Slerp takes the short way round, so a goal of 360 degrees means no turn.
            mTransform.Rotation = eased == 1f ? mEndRotation : eased == 0f ? mStartRotation : Quaternion.Slerp(mStartRotation, mEndRotation, eased);
            return;
        }
        // The ends are written exactly, free of rounding; an overshooting ease passes the goal, so
        // 2 to 10 at 1.1 gives 10.8.
        var v = eased == 1f ? mEnd : eased == 0f ? mStart : mStart + (mEnd - mStart) * eased;
        switch (mProperty)
        {
            case Property.Position: mTransform.Position = v; break;
            case Property.LocalPosition: mTransform.LocalPosition = v; break;
            case Property.LocalScale: mTransform.LocalScale = v; break;
            case Property.LocalX:
            {
                // Read afresh on each call so that Y and Z keep changes made meanwhile, such as by
                // a LocalY tween.
                var p = mTransform.LocalPosition;
                p.X = v.X;
                mTransform.LocalPosition = p;
                break;
            }
            case Property.LocalY:
            {
                var p = mTransform.LocalPosition;
                p.Y = v.Y;
                mTransform.LocalPosition = p;
                break;
            }
        }
    }
}
