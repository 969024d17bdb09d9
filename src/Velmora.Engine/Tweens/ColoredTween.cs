/*
 * Capture keeps the target's colour as the start, and Apply writes a blend of start and end back
 * to it.
 */
namespace Velmora.Engine;

/// <summary>A fade (alpha only, the colour left to others) or a full colour change of something coloured.</summary>
internal sealed class ColoredTween : Tween
{
    private readonly IColored mTarget;
    private readonly bool mAlphaOnly;
    private readonly Color mEnd;
    private Color mStart;

    public ColoredTween(IColored target, bool alphaOnly, Color end, float duration) : base(duration, target, Ease.OutQuad)
    {
        mTarget = target;
        mAlphaOnly = alphaOnly;
        mEnd = end;
    }

    private protected override void Capture() => mStart = mTarget.Color;

    private protected override void Apply(float eased)
    {
        if (mAlphaOnly)
        {
            // Eased values of exactly 0 and 1 give the stored ends without rounding. The clamp
            // catches overshoot: from 0 to 1 at eased 1.1 gives 1.
            float a = eased == 1f ? mEnd.A : eased == 0f ? mStart.A : Math.Clamp(mStart.A + (mEnd.A - mStart.A) * eased, 0f, 1f);
            mTarget.Color = mTarget.Color with { A = a };
        }
        else mTarget.Color = eased == 1f ? mEnd : eased == 0f ? mStart : Color.Lerp(mStart, mEnd, eased);
    }
}
