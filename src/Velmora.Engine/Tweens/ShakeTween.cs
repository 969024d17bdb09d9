using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A shake: the value darts between random points around its rest and ends exactly at rest.
/// The points are drawn (from <see cref="GameRandom"/>) when the shake is made: one per 1/vibrato second, each in a
/// direction within ±randomness degrees of the opposite of the one before, each axis within its strength,
/// shrinking towards the end with fade-out.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private Transform mTransform = null!;
    private TransformChannel mChannel;
    private Vector3[] mPoints = [];     // offsets, kept for reuse; the first and the last of each shake are zero
    private int mSegments;
    private bool mSnap;
    private ChannelRest mRest;

    // Enough for a second's shake at 30 moves a second, so reserved shakes of usual lengths need no new array.
    private const int ReservedPoints = 32;

    private ShakeTween(Transform transform, TransformChannel channel, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(duration, transform, Ease.Linear) => Set(transform, channel, strength, vibrato, randomness, snapping, fadeOut);

    private ShakeTween() { mPoints = new Vector3[ReservedPoints]; }

    /// <summary>Fills the pool up to <paramref name="count"/> ended tweens of this kind.</summary>
    internal static void Reserve(int count)
    {
        count = Math.Min(count, TweenPool<ShakeTween>.Capacity);
        while (TweenPool<ShakeTween>.Count < count) TweenPool<ShakeTween>.Put(new ShakeTween());
    }

    public static ShakeTween Make(Transform transform, TransformChannel channel, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var t = TweenPool<ShakeTween>.Take();
        if (t == null) return new ShakeTween(transform, channel, duration, strength, vibrato, randomness, snapping, fadeOut);
        t.Begin(duration, transform, Ease.Linear);
        t.Set(transform, channel, strength, vibrato, randomness, snapping, fadeOut);
        return t;
    }

    private void Set(Transform transform, TransformChannel channel, Vector3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut)
    {
        mTransform = transform;
        mChannel = channel;
        mSnap = snapping;
        mRest = default;
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        mSegments = segments;
        if (mPoints.Length < segments + 1) mPoints = new Vector3[segments + 1];
        else Array.Clear(mPoints, 0, segments + 1);
        strength = Vector3.Abs(strength);
        var axes = new Vector3(strength.X > 0 ? 1 : 0, strength.Y > 0 ? 1 : 0, strength.Z > 0 ? 1 : 0);
        if (axes == Vector3.Zero) return;
        float spread = Math.Clamp(float.IsNaN(randomness) ? 0f : randomness, 0f, 180f) * Mathf.Deg2Rad;
        var dir = RandomDirection(axes);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1) dir = NextDirection(dir, axes, spread);
            float amplitude = fadeOut ? (segments - i) / (float)segments : 1f;
            mPoints[i] = dir * strength * amplitude;
        }
    }

    private protected override void Capture() => mRest = ChannelRest.Read(mTransform, mChannel);

    private protected override void Apply(float eased)
    {
        var offset = Vector3.Zero;
        if (eased > 0f && eased < 1f)
        {
            int segments = mSegments;
            float u = eased * segments;
            int i = Math.Min((int)u, segments - 1);
            offset = Vector3.Lerp(mPoints[i], mPoints[i + 1], u - i);
        }
        mRest.Write(mTransform, mChannel, offset, mSnap);
    }

    private protected override void Recycle()
    {
        mTransform = null!;
        TweenPool<ShakeTween>.Put(this);
    }

    /// <summary>A unit direction in the space of the shaken axes.</summary>
    private static Vector3 RandomDirection(Vector3 axes)
    {
        for (int tries = 0; tries < 32; tries++)
        {
            var v = GameRandom.InsideUnitSphere * axes;
            float len = v.Length();
            if (len > 0.1f) return v / len;
        }
        return Vector3.Normalize(axes);
    }

    /// <summary>The opposite of the last direction, turned by a random angle within the spread, staying in the shaken axes.</summary>
    private static Vector3 NextDirection(Vector3 last, Vector3 axes, float spread)
    {
        var back = -last;
        if (axes.X + axes.Y + axes.Z < 2f) return back;   // a single shaken axis can only swing back and forth
        float angle = GameRandom.Range(-spread, spread);
        for (int tries = 0; tries < 8; tries++)
        {
            var pivot = Vector3.Cross(back, RandomDirection(axes));
            float len = pivot.Length();
            if (len < 0.05f) continue;
            var turned = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(pivot / len, angle)) * axes;
            float tl = turned.Length();
            if (tl > 1e-4f) return turned / tl;
        }
        return back;
    }
}
