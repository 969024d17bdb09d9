using System.Numerics;

namespace Velmora.Engine;

/// <summary>A vector moved from its value at the start to an end value through a getter and a setter.</summary>
internal sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> mGet;
    private readonly Action<Vector3> mSet;
    private readonly Vector3 mEnd;
    private Vector3 mStart;

    public Vector3Tween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) : base(duration, null, Ease.OutQuad)
    {
        mGet = get;
        mSet = set;
        mEnd = end;
    }

    private protected override void Capture() => mStart = mGet();

    private protected override void Apply(float eased)
        => mSet(eased == 1f ? mEnd : eased == 0f ? mStart : mStart + (mEnd - mStart) * eased);
}
