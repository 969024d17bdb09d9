namespace Velmora.Engine;

/// <summary>A colour moved from its value at the start to an end colour through a getter and a setter (no overshoot).</summary>
internal sealed class ColorTween : Tween
{
    private readonly Func<Color> mGet;
    private readonly Action<Color> mSet;
    private readonly Color mEnd;
    private Color mStart;

    public ColorTween(Func<Color> get, Action<Color> set, Color end, float duration) : base(duration, null, Ease.OutQuad)
    {
        mGet = get;
        mSet = set;
        mEnd = end;
    }

    private protected override void Capture() => mStart = mGet();

    private protected override void Apply(float eased)
        => mSet(eased == 1f ? mEnd : eased == 0f ? mStart : Color.Lerp(mStart, mEnd, eased));
}
