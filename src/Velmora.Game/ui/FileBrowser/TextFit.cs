using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>
/// Puts a text into a one-line label of a known width, shortened with "…" when even the label's smallest size would
/// not hold it: at the end for names, at the start for paths (whose end says most).
/// </summary>
public static class TextFit
{
    private const string ELLIPSIS = "…";

    /// <summary>The whole text if it fits at the label's smallest size, else its longest start that does, and "…".</summary>
    public static void End(Text label, string value, float width) => Fit(label, value, width, fromStart: false);

    /// <summary>The whole text if it fits at the label's smallest size, else "…" and its longest end that does.</summary>
    public static void Start(Text label, string value, float width) => Fit(label, value, width, fromStart: true);

    private static void Fit(Text label, string value, float width, bool fromStart)
    {
        label.Value = value ?? "";
        if (label.Value.Length == 0 || width <= 0f) return;
        float size = label.FontSize;
        label.FontSize = label.BestFit ? MathF.Min(size, label.MinFontSize) : size;
        if (label.PreferredWidth > width)
        {
            int lo = 0, hi = value!.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                label.Value = Cut(value, mid, fromStart);
                if (label.PreferredWidth <= width) lo = mid;
                else hi = mid - 1;
            }
            label.Value = Cut(value, lo, fromStart);
        }
        label.FontSize = size;
    }

    private static string Cut(string value, int keep, bool fromStart)
        => fromStart ? ELLIPSIS + value[^keep..].TrimStart() : value[..keep].TrimEnd() + ELLIPSIS;
}
