using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A label drawn in its object's rectangle: broken into lines at newlines and, when <see cref="Wrap"/> is on, to the
/// rectangle's width; aligned by <see cref="Align"/>. Text may run past the rectangle's top and bottom (it is not clipped).
/// Lines are measured through <see cref="Measurer"/> and laid out again only when something that affects them changes.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The bold face for numbers and praise words.</summary>
    public const string DisplayFont = "display";
    /// <summary>The face for body text.</summary>
    public const string BodyFont = "body";

    private sealed class State
    {
        public readonly List<(int Start, int Length)> Ranges = new();
        public ITextMeasurer Measurer = ApproximateTextMeasurer.Instance;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static ref ITextMeasurer sMeasurer => ref sState.Value.Measurer;
    private static List<(int Start, int Length)> sRanges => sState.Value.Ranges;

    private string mValue = "";
    private readonly List<string> mLines = new();
    private readonly List<float> mLineWidths = new();
    private LayoutKey mLayoutKey;
    private bool mLayoutValid;
    private float mFitSize;
    private MeasureKey mWidthKey, mHeightKey;
    private float mWidthCache, mHeightCache;
    private bool mWidthValid, mHeightValid;

    /// <summary>How every text is measured; the backend sets one that matches its fonts. Null restores the approximate one.</summary>
    public static ITextMeasurer Measurer
    {
        get => sMeasurer;
        set => sMeasurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value { get => mValue; set => mValue = value ?? ""; }

    /// <summary>Glyph size in canvas units (score 140, praise 90, titles 72, body 48, captions 36).</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Font name: <see cref="DisplayFont"/> or <see cref="BodyFont"/>.</summary>
    public string Font { get; set; } = BodyFont;

    /// <summary>Placement of the lines in the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Asks the backend for its bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>A shadow behind the text, or none.</summary>
    public TextShadow? Shadow { get; set; }

    /// <summary>An outline around the glyphs, or none.</summary>
    public TextOutline? Outline { get; set; }

    /// <summary>Breaks lines to the rectangle's width (newlines always break).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the size (not below <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>Smallest size <see cref="BestFit"/> may choose.</summary>
    public float MinFontSize { get; set; } = 20f;

    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Labels let the pointer through unless asked otherwise.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>Width of the widest line at <see cref="FontSize"/> without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = new MeasureKey(mValue, FontSize, Font, Bold, LineSpacing, float.PositiveInfinity, sMeasurer);
            if (mWidthValid && key == mWidthKey) return mWidthCache;
            mWidthCache = TextLayout.Break(mValue, Font, FontSize, Bold, float.PositiveInfinity, sMeasurer, sRanges);
            mWidthKey = key;
            mWidthValid = true;
            return mWidthCache;
        }
    }

    /// <summary>Height of all lines at <see cref="FontSize"/>, wrapped to the current rectangle's width.</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);

    /// <summary>Height of all lines at <see cref="FontSize"/> when wrapped to the given width.</summary>
    public float GetPreferredHeight(float width)
    {
        float w = Wrap ? width : float.PositiveInfinity;
        var key = new MeasureKey(mValue, FontSize, Font, Bold, LineSpacing, w, sMeasurer);
        if (mHeightValid && key == mHeightKey) return mHeightCache;
        TextLayout.Break(mValue, Font, FontSize, Bold, w, sMeasurer, sRanges);
        mHeightCache = sRanges.Count * FontSize * LineSpacing;
        mHeightKey = key;
        mHeightValid = true;
        return mHeightCache;
    }

    /// <summary>The size the text is drawn at in its current rectangle (below <see cref="FontSize"/> only with <see cref="BestFit"/>).</summary>
    public float EffectiveFontSize
    {
        get { var r = RectTransform.Rect; EnsureLayout(r.Width, r.Height); return mFitSize; }
    }

    /// <summary>Number of lines in the current rectangle.</summary>
    public int LineCount
    {
        get { var r = RectTransform.Rect; EnsureLayout(r.Width, r.Height); return mLines.Count; }
    }

    /// <summary>One line as laid out in the current rectangle.</summary>
    public string GetLine(int index)
    {
        var r = RectTransform.Rect;
        EnsureLayout(r.Width, r.Height);
        return mLines[index];
    }

    internal override void Paint(UiPainter.Context ctx, in UiRect rect, in Matrix3x2 world, float alpha)
    {
        if (mValue.Length == 0) return;
        var col = Color;
        col = col with { A = col.A * alpha };
        if (col.A <= 0f) return;
        EnsureLayout(rect.Width, rect.Height);
        int n = mLines.Count;
        float size = mFitSize;
        float lineH = size * LineSpacing;
        float total = n * lineH;
        int row = (int)Align / 3, column = (int)Align % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        var shadow = Shadow;
        var outline = Outline;
        for (int i = 0; i < n; i++)
        {
            var line = mLines[i];
            if (line.Length == 0) continue;
            float w = mLineWidths[i];
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - w * 0.5f,
                _ => rect.XMax - w,
            };
            float boxTop = top - i * lineH - (lineH - size) * 0.5f;
            var box = new UiRect(x, boxTop - size, w, size);
            if (outline is { } o && o.Width > 0f)
            {
                var oc = o.Color with { A = o.Color.A * col.A };
                for (int d = 0; d < 8; d++)
                {
                    var dir = OutlineDirections[d] * o.Width;
                    ctx.Text(line, Font, Bold, size, box with { X = box.X + dir.X, Y = box.Y + dir.Y }, world, oc);
                }
            }
            if (shadow is { } s)
            {
                var sc = s.Color with { A = s.Color.A * col.A };
                ctx.Text(line, Font, Bold, size, box with { X = box.X + s.Offset.X, Y = box.Y + s.Offset.Y }, world, sc);
            }
            ctx.Text(line, Font, Bold, size, box, world, col);
        }
    }

    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private void EnsureLayout(float width, float height)
    {
        var key = new LayoutKey(new MeasureKey(mValue, FontSize, Font, Bold, LineSpacing, Wrap ? width : float.PositiveInfinity, sMeasurer),
            BestFit, BestFit ? height : 0f, BestFit ? width : 0f, MinFontSize);
        if (mLayoutValid && key == mLayoutKey) return;
        mLayoutKey = key;
        mLayoutValid = true;

        float size = FontSize;
        if (BestFit && height > 0f && !Fits(size, width, height))
        {
            float lo = MathF.Min(MinFontSize, FontSize), hi = size;
            if (Fits(lo, width, height))
            {
                for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(mid, width, height)) lo = mid; else hi = mid;
                }
            }
            size = lo;
        }
        mFitSize = size;
        TextLayout.Break(mValue, Font, size, Bold, Wrap ? width : float.PositiveInfinity, sMeasurer, sRanges);
        mLines.Clear();
        mLineWidths.Clear();
        for (int i = 0; i < sRanges.Count; i++)
        {
            var (start, length) = sRanges[i];
            var line = start == 0 && length == mValue.Length ? mValue : mValue.Substring(start, length);
            mLines.Add(line);
            mLineWidths.Add(length == 0 ? 0f : sMeasurer.Measure(line, Font, size, Bold));
        }
    }

    private bool Fits(float size, float width, float height)
    {
        float widest = TextLayout.Break(mValue, Font, size, Bold, Wrap ? width : float.PositiveInfinity, sMeasurer, sRanges);
        return sRanges.Count * size * LineSpacing <= height + 0.01f && widest <= width + 0.01f;
    }

    internal static void ResetMeasurer() => sMeasurer = ApproximateTextMeasurer.Instance;

    private readonly record struct MeasureKey(string Value, float Size, string Font, bool Bold, float Spacing, float Width, ITextMeasurer Measurer);

    private readonly record struct LayoutKey(MeasureKey Measure, bool BestFit, float Height, float FitWidth, float MinSize);
}
