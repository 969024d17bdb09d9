namespace Velmora.Engine;

/// <summary>A number moved from its value at the start to an end value through a getter and a setter.</summary>
internal sealed class FloatTween : Tween
{
    private Func<float> mGet = null!;
    private Action<float> mSet = null!;
    private float mEnd;
    private float mStart;

    private FloatTween(Func<float> get, Action<float> set, float end, float duration) : base(duration, null, Ease.OutQuad)
        => Set(get, set, end);

    private FloatTween() { }

    /// <summary>Fills the pool up to <paramref name="count"/> ended tweens of this kind.</summary>
    internal static void Reserve(int count)
    {
        count = Math.Min(count, TweenPool<FloatTween>.Capacity);
        while (TweenPool<FloatTween>.Count < count) TweenPool<FloatTween>.Put(new FloatTween());
    }

    public static FloatTween Make(Func<float> get, Action<float> set, float end, float duration)
    {
        var t = TweenPool<FloatTween>.Take();
        if (t == null) return new FloatTween(get, set, end, duration);
        t.Begin(duration, null, Ease.OutQuad);
        t.Set(get, set, end);
        return t;
    }

    private void Set(Func<float> get, Action<float> set, float end)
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
        TweenPool<FloatTween>.Put(this);
    }

    private protected override void Capture() => mStart = mGet();

    private protected override void Apply(float eased)
        => mSet(eased == 1f ? mEnd : eased == 0f ? mStart : mStart + (mEnd - mStart) * eased);
}
