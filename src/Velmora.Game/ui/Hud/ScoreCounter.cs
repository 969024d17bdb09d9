using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// A centred whole number that counts up to each new value over a short time on real time, and jumps when the value
/// goes down (a new level starts at 0). Each digit is its own label showing one of ten fixed strings, so counting
/// makes no garbage, frame after frame.
/// </summary>
public sealed class ScoreCounter : Component
{
    /// <summary>Seconds a count-up takes.</summary>
    public const float DURATION = 0.25f;
    /// <summary>Most digits shown (int.MaxValue has ten).</summary>
    public const int MAX_DIGITS = 10;

    private static readonly string[] sDigits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly Text[] mDigits = new Text[MAX_DIGITS];
    private int mFrom, mShown = -1, mTarget;
    private float mT = 1f;

    /// <summary>The value counted to.</summary>
    public int Target => mTarget;

    /// <summary>The value on the labels now.</summary>
    public int Shown => Math.Max(mShown, 0);

    /// <summary>The digits shown now, as one string (made on each read: for tools and tests).</summary>
    public string ShownText => Shown.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first digit's label, for its look (size, font, colour); every digit is made alike.</summary>
    public Text Digit(int index) => mDigits[index];

    /// <summary>Builds the counter, showing 0, in a rectangle of <paramref name="size"/> under <paramref name="parent"/>.</summary>
    public static ScoreCounter Create(string name, Transform parent, Vector2 size, float fontSize, Color color)
    {
        var root = UiParts.Node(name, parent, Vector2.Zero, size);
        var counter = root.AddComponent<ScoreCounter>();
        for (int i = 0; i < MAX_DIGITS; i++)
        {
            var digit = UiParts.Label("Digit" + i, root.Transform, Vector2.Zero, new Vector2(fontSize, size.Y), fontSize, "", display: true,
                color: color);
            digit.Wrap = false;
            digit.Shadow = new TextShadow(Palette.Shadow, new Vector2(4f, -6f));
            counter.mDigits[i] = digit;
        }
        counter.Show(0);
        return counter;
    }

    /// <summary>Counts up to <paramref name="value"/>, or shows it at once when it is not above the shown value.</summary>
    public void SetValue(int value)
    {
        value = Math.Max(0, value);
        mTarget = value;
        if (value <= mShown || !IsActiveAndEnabled)
        {
            mT = 1f;
            Show(value);
            return;
        }
        mFrom = Math.Max(mShown, 0);
        mT = 0f;
    }

    /// <summary>Ends a running count at its target.</summary>
    public void Finish()
    {
        mT = 1f;
        Show(mTarget);
    }

    protected override void Update()
    {
        if (mT >= 1f) return;
        mT = MathF.Min(1f, mT + Time.UnscaledDeltaTime / DURATION);
        float eased = 1f - (1f - mT) * (1f - mT);
        Show(mT >= 1f ? mTarget : mFrom + (int)((mTarget - mFrom) * (double)eased));
    }

    protected override void OnDisable() => Finish();

    private void Show(int value)
    {
        if (value == mShown) return;
        mShown = value;
        Span<int> digits = stackalloc int[MAX_DIGITS];
        int n = 0;
        do
        {
            digits[n++] = value % 10;
            value /= 10;
        } while (value > 0 && n < MAX_DIGITS);

        // Digits keep their own widths, so a proportional face still reads as one number.
        var first = mDigits[0];
        var measurer = Text.Measurer;
        float total = 0f;
        for (int i = 0; i < n; i++) total += measurer.Measure(sDigits[digits[i]], first.Font, first.FontSize, first.Bold);
        float x = -total * 0.5f;
        for (int i = 0; i < MAX_DIGITS; i++)
        {
            var label = mDigits[i];
            if (i >= n)
            {
                label.Enabled = false;
                continue;
            }
            var glyph = sDigits[digits[n - 1 - i]];
            float width = measurer.Measure(glyph, first.Font, first.FontSize, first.Bold);
            label.Value = glyph;
            label.Enabled = true;
            label.Transform.LocalPosition = new Vector3(x + width * 0.5f, 0f, 0f);
            x += width;
        }
    }
}
