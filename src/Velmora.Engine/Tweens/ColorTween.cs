namespace Velmora.Engine;

/// <summary>A colour moved from its value at the start to an end colour through a getter and a setter (no overshoot).</summary>
internal sealed class ColorTween : Tween
{
    private Func<Color> mGet = null!;
    private Action<Color> mSet = null!;
    private Color mEnd;
    private Color mStart;

    private ColorTween(Func<Color> get, Action<Color> set, Color end, float duration) : base(duration, null, Ease.OutQuad)
        => Set(get, set, end);

    private ColorTween() { }

    /// <summary>Fills the pool up to <paramref name="count"/> ended tweens of this kind.</summary>
    internal static void Reserve(int count)
    {
        count = Math.Min(count, TweenPool<ColorTween>.Capacity);
        while (TweenPool<ColorTween>.Count < count) TweenPool<ColorTween>.Put(new ColorTween());
    }

    public static ColorTween Make(Func<Color> get, Action<Color> set, Color end, float duration)
    {
        var t = TweenPool<ColorTween>.Take();
        if (t == null) return new ColorTween(get, set, end, duration);
        t.Begin(duration, null, Ease.OutQuad);
        t.Set(get, set, end);
        return t;
    }

    private void Set(Func<Color> get, Action<Color> set, Color end)
    {
        mGet = get;
        mSet = set;
        mEnd = end;
        mStart = default;
    }

    private protected override void Recycle()
    {
        mGet = null!;
        mSet = null!;
        TweenPool<ColorTween>.Put(this);
    }

    private protected override void Capture() => mStart = mGet();

    private protected override void Apply(float eased)
        => mSet(eased == 1f ? mEnd : eased == 0f ? mStart : Color.Lerp(mStart, mEnd, eased));
}
