namespace Velmora.Engine;

/// <summary>A number moved from its value at the start to an end value through a getter and a setter.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float> mGet;
    private readonly Action<float> mSet;
    private readonly float mEnd;
    private float mStart;

    public FloatTween(Func<float> get, Action<float> set, float end, float duration) : base(duration, null, Ease.OutQuad)
    {
        mGet = get;
        mSet = set;
        mEnd = end;
    }

    private protected override void Capture() => mStart = mGet();

    private protected override void Apply(float eased)
        => mSet(eased == 1f ? mEnd : eased == 0f ? mStart : mStart + (mEnd - mStart) * eased);
}
