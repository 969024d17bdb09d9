using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A punch: the value springs towards rest + punch, swings back past its rest (by elasticity) and settles,
/// with a linearly shrinking swing, ending exactly at rest.
/// </summary>
internal sealed class PunchTween : Tween
{
    private Transform mTransform = null!;
    private TransformChannel mChannel;
    private Vector3 mPunch;
    private int mHalfSwings;
    private float mElasticity;
    private ChannelRest mRest;

    private PunchTween(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration, transform, Ease.Linear) => Set(transform, channel, punch, vibrato, elasticity);

    private PunchTween() { }

    /// <summary>Fills the pool up to <paramref name="count"/> ended tweens of this kind.</summary>
    internal static void Reserve(int count)
    {
        count = Math.Min(count, TweenPool<PunchTween>.Capacity);
        while (TweenPool<PunchTween>.Count < count) TweenPool<PunchTween>.Put(new PunchTween());
    }

    public static PunchTween Make(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = TweenPool<PunchTween>.Take();
        if (t == null) return new PunchTween(transform, channel, punch, duration, vibrato, elasticity);
        t.Begin(duration, transform, Ease.Linear);
        t.Set(transform, channel, punch, vibrato, elasticity);
        return t;
    }

    private void Set(Transform transform, TransformChannel channel, Vector3 punch, int vibrato, float elasticity)
    {
        mTransform = transform;
        mChannel = channel;
        mPunch = punch;
        // vibrato counts swings per second of the punch; at least the one swing out.
        mHalfSwings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        mElasticity = Math.Clamp(elasticity, 0f, 1f);
        mRest = default;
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

    private protected override void Recycle()
    {
        mTransform = null!;
        TweenPool<PunchTween>.Put(this);
    }
}
