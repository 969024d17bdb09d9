using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A punch: the value springs towards rest + punch, swings back past its rest (by elasticity) and settles,
/// with a linearly shrinking swing, ending exactly at rest.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Transform mTransform;
    private readonly TransformChannel mChannel;
    private readonly Vector3 mPunch;
    private readonly int mHalfSwings;
    private readonly float mElasticity;
    private ChannelRest mRest;

    public PunchTween(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration, transform, Ease.Linear)
    {
        mTransform = transform;
        mChannel = channel;
        mPunch = punch;
        // vibrato counts swings per second of the punch; at least the one swing out.
        mHalfSwings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        mElasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override void Capture() => mRest = ChannelRest.Read(mTransform, mChannel);

    private protected override void Apply(float eased)
    {
        var offset = Vector3.Zero;
        if (eased > 0f && eased < 1f)
        {
            float s = MathF.Sin(MathF.PI * mHalfSwings * eased);
            if (s < 0f) s *= mElasticity;
            offset = mPunch * (s * (1f - eased));
        }
        mRest.Write(mTransform, mChannel, offset, snap: false);
    }
}
