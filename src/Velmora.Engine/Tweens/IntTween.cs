namespace Velmora.Engine;

/// <summary>
/// A whole-number count from one value to another (score count-ups). The step action hears each new value once,
/// the first value at the start and exactly the last value at the end; in between the count rounds towards the start.
/// </summary>
internal sealed class IntTween : Tween
{
    private readonly int mFrom;
    private readonly int mTo;
    private readonly Action<int> mStep;
    private bool mShown;
    private int mLast;

    public IntTween(int from, int to, float duration, Action<int> step) : base(duration, null, Ease.OutQuad)
    {
        mFrom = from;
        mTo = to;
        mStep = step;
    }

    private protected override void Capture() => mShown = false;

    private protected override void Apply(float eased)
    {
        int value;
        if (eased == 1f) value = mTo;
        else if (eased == 0f) value = mFrom;
        else
        {
            double v = mFrom + Math.Truncate(((double)mTo - mFrom) * eased);
            value = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
        }
        if (mShown && value == mLast) return;
        mShown = true;
        mLast = value;
        mStep(value);
    }
}
