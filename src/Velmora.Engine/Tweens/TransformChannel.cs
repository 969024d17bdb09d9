using System.Numerics;

namespace Velmora.Engine;

/// <summary>The local part of a transform that a punch or shake moves: offsets are units for position and scale, degrees for rotation.</summary>
internal enum TransformChannel { Position, Rotation, Scale }

/// <summary>Reads a channel's resting value and writes it with an offset on top.</summary>
internal struct ChannelRest
{
    private Vector3 mVector;
    private Quaternion mRotation;

    public static ChannelRest Read(Transform t, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => new ChannelRest { mVector = t.LocalPosition },
        TransformChannel.Scale => new ChannelRest { mVector = t.LocalScale },
        _ => new ChannelRest { mRotation = t.LocalRotation },
    };

    /// <summary>Writes rest + offset; a zero offset writes the resting value exactly.</summary>
    public readonly void Write(Transform t, TransformChannel channel, Vector3 offset, bool snap)
    {
        bool atRest = offset == Vector3.Zero;
        switch (channel)
        {
            case TransformChannel.Position:
                t.LocalPosition = atRest ? mVector : Snap(mVector + offset, snap);
                break;
            case TransformChannel.Scale:
                t.LocalScale = atRest ? mVector : Snap(mVector + offset, snap);
                break;
            default:
                t.LocalRotation = atRest ? mRotation : mRotation * Mathf.Euler(Snap(offset, snap));
                break;
        }
    }

    private static Vector3 Snap(Vector3 v, bool snap) => snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
