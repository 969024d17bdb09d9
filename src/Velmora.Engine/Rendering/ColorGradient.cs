namespace Velmora.Engine;

/// <summary>A colour at a point of a gradient, time in [0, 1].</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An opacity at a point of a gradient, time in [0, 1].</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and opacity along [0, 1], each interpolated linearly between its keys.</summary>
public sealed class ColorGradient
{
    private GradientColorKey[] mColorKeys = { new(Color.White, 0), new(Color.White, 1) };
    private GradientAlphaKey[] mAlphaKeys = { new(1, 0), new(1, 1) };

    public ColorGradient() { }

    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>From one colour and opacity to another.</summary>
    public static ColorGradient Between(Color from, Color to, float alphaFrom = 1f, float alphaTo = 1f)
        => new(new[] { new GradientColorKey(from, 0), new GradientColorKey(to, 1) },
               new[] { new GradientAlphaKey(alphaFrom, 0), new GradientAlphaKey(alphaTo, 1) });

    public IReadOnlyList<GradientColorKey> ColorKeys => mColorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => mAlphaKeys;

    /// <summary>Replaces the keys (copied and put in time order). An empty list means white, or opaque.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var c = (GradientColorKey[])colorKeys.Clone();
        var a = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(c, static (x, y) => x.Time.CompareTo(y.Time));
        Array.Sort(a, static (x, y) => x.Time.CompareTo(y.Time));
        mColorKeys = c.Length > 0 ? c : new[] { new GradientColorKey(Color.White, 0) };
        mAlphaKeys = a.Length > 0 ? a : new[] { new GradientAlphaKey(1, 0) };
    }

    /// <summary>The colour (alpha included) at t, clamped to [0, 1].</summary>
    public Color Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var c = EvaluateColor(t);
        return c with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = mColorKeys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float f = span <= 0 ? 1f : (t - keys[i - 1].Time) / span;
            return Color.Lerp(keys[i - 1].Color, keys[i].Color, f);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = mAlphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float f = span <= 0 ? 1f : (t - keys[i - 1].Time) / span;
            return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
        }
        return keys[^1].Alpha;
    }
}
