using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Shows <see cref="Value"/> out of <see cref="Max"/> with a fill image: a filled image gets the share as its fill
/// amount; any other image is resized by its anchors to that share of the bar.
/// </summary>
public sealed class ProgressBar : Component
{
    private float mValue;
    private float mMax = 1f;
    private Image? mFill;

    /// <summary>The image that shows the share.</summary>
    public Image? Fill
    {
        get => mFill;
        set { mFill = value; Apply(); }
    }

    /// <summary>Current value, from 0 to <see cref="Max"/>.</summary>
    public float Value
    {
        get => mValue;
        set { mValue = value; Apply(); }
    }

    /// <summary>The value of a full bar.</summary>
    public float Max
    {
        get => mMax;
        set { mMax = value; Apply(); }
    }

    /// <summary>Direction of growth of a fill that is resized by its anchors.</summary>
    public ProgressDirection Direction { get; set; } = ProgressDirection.LeftToRight;

    /// <summary>The share shown, 0..1.</summary>
    public float Normalized => mMax > 0f && !float.IsNaN(mValue) ? Math.Clamp(mValue / mMax, 0f, 1f) : 0f;

    private void Apply()
    {
        var fill = mFill;
        if (fill == null || fill.IsDestroyed) return;
        float f = Normalized;
        if (fill.Type == ImageType.Filled)
        {
            fill.FillAmount = f;
            return;
        }
        var rt = fill.RectTransform;
        (rt.AnchorMin, rt.AnchorMax) = Direction switch
        {
            ProgressDirection.LeftToRight => (Vector2.Zero, new Vector2(f, 1f)),
            ProgressDirection.RightToLeft => (new Vector2(1f - f, 0f), Vector2.One),
            ProgressDirection.BottomToTop => (Vector2.Zero, new Vector2(1f, f)),
            _ => (new Vector2(0f, 1f - f), Vector2.One),
        };
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
