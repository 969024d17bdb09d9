/*
 * Drives the colour of an IColored over time, either whole or alpha alone. Make reuses a pooled
 * tween or builds one, Capture reads the start colour, Apply writes the blend for each eased
 * value, and Recycle hands the object back. A reused tween needs both Begin and Set, as most
 * fields still hold the previous run's values.
 */
namespace Velmora.Engine;

/// <summary>A fade (alpha only, the colour left to others) or a full colour change of something coloured.</summary>
internal sealed class ColoredTween : Tween
{
    private IColored mTarget = null!;
    private bool mAlphaOnly;
    private Color mEnd;
    private Color mStart;

    private ColoredTween(IColored target, bool alphaOnly, Color end, float duration) : base(duration, target, Ease.OutQuad)
        => Set(target, alphaOnly, end);

    private ColoredTween() { }

    /// <summary>Fills the pool up to <paramref name="count"/> ended tweens of this kind.</summary>
    internal static void Reserve(int count)
    {
        count = Math.Min(count, TweenPool<ColoredTween>.Capacity);
        while (TweenPool<ColoredTween>.Count < count) TweenPool<ColoredTween>.Put(new ColoredTween());
    }

    public static ColoredTween Make(IColored target, bool alphaOnly, Color end, float duration)
    {
        var t = TweenPool<ColoredTween>.Take();
        if (t == null) return new ColoredTween(target, alphaOnly, end, duration);
        t.Begin(duration, target, Ease.OutQuad);
        t.Set(target, alphaOnly, end);
        return t;
    }

    private void Set(IColored target, bool alphaOnly, Color end)
    {
        mTarget = target;
        mAlphaOnly = alphaOnly;
        mEnd = end;
        mStart = default;
    }

    private protected override void Recycle()
    {
        // Dropped so that a pooled tween does not keep its old target alive.
        mTarget = null!;
        TweenPool<ColoredTween>.Put(this);
    }

    private protected override void Capture() => mStart = mTarget.Color;

    private protected override void Apply(float eased)
    {
        if (mAlphaOnly)
        {
            // The clamp matters when easing overshoots: from 0 to 1 at eased 1.1 gives 1.1,
            // written as 1.
            float a = eased == 1f ? mEnd.A : eased == 0f ? mStart.A : Math.Clamp(mStart.A + (mEnd.A - mStart.A) * eased, 0f, 1f);
            // Rereads the current colour, so red, green and blue changed during the fade survive.
            mTarget.Color = mTarget.Color with { A = a };
        }
        else mTarget.Color = eased == 1f ? mEnd : eased == 0f ? mStart : Color.Lerp(mStart, mEnd, eased);
    }
}
