/*
 * Turns lists of labels and values into SVG text that AdminPages puts straight into the dashboard.
 * Both charts scale bars against the largest value, draw a message when the list is empty, and
 * write numbers in the invariant culture, because SVG needs a point as its decimal sign. Each bar
 * also carries its full label and its value as data attributes, whatever the visible text
 * shortens.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Velmora.ContentServer.Admin;

/// <summary>Bar charts drawn as inline SVG, so the page needs no script library and no network.</summary>
internal static class SvgChart
{
    /// <summary>
    /// Pixels. A horizontal chart is 170 + 420 + 80 = 670 wide, the last 80 for the value after the
    /// longest bar.
    /// </summary>
    private const int LabelWidth = 170, BarArea = 420, Row = 24;

    /// <summary>Horizontal bars, one a row, each labelled with its value; <paramref name="id"/> names the chart for tests.</summary>
    public static string HorizontalBars(string id, string title, IReadOnlyList<(string Label, double Value)> bars)
    {
        // Max throws on an empty list, hence the test; the floor of 1 avoids dividing by zero when
        // all values are 0.
        double max = bars.Count == 0 ? 1 : Math.Max(1, bars.Max(b => b.Value));
        // An empty chart keeps one row for its message: 0 or 1 bars give 32, 3 bars give 80.
        int height = Math.Max(1, bars.Count) * Row + 8;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg id=\"{id}\" role=\"img\" aria-label=\"{Enc(title)}\" width=\"{LabelWidth + BarArea + 80}\" height=\"{height}\" xmlns=\"http://www.w3.org/2000/svg\">");
        if (bars.Count == 0)
            sb.Append("<text x=\"4\" y=\"18\" class=\"empty\">no events yet</text>");
        for (int i = 0; i < bars.Count; i++)
        {
            (string label, double value) = bars[i];
            int y = i * Row + 4;
            // With a maximum of 200, a value of 50 gives 105 pixels. Zero still draws a sliver of
            // 1.
            double w = Math.Max(1, value / max * BarArea);
            sb.Append(CultureInfo.InvariantCulture,
                $"<g class=\"bar\" data-label=\"{Enc(label)}\" data-value=\"{value.ToString("0.##", CultureInfo.InvariantCulture)}\">" +
                $"<text x=\"{LabelWidth - 6}\" y=\"{y + 15}\" text-anchor=\"end\">{Enc(Shorten(label))}</text>" +
                $"<rect x=\"{LabelWidth}\" y=\"{y}\" width=\"{w:0.#}\" height=\"{Row - 6}\" rx=\"3\"/>" +
                $"<text x=\"{LabelWidth + w + 6:0.#}\" y=\"{y + 15}\">{value.ToString("#,0.##", CultureInfo.InvariantCulture)}</text></g>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>Upright bars for a series over time (events per day).</summary>
    public static string Columns(string id, string title, IReadOnlyList<(string Label, double Value)> columns)
    {
        // The bars stand on y = 160, with 16 free above the tallest and 40 below for the slanted
        // labels.
        const int height = 160, top = 16, bottom = 40;
        // Each column takes 28 pixels: up to 5 columns fit the minimum of 200, and 10 need 340.
        int width = Math.Max(200, columns.Count * 28 + 60);
        double max = columns.Count == 0 ? 1 : Math.Max(1, columns.Max(c => c.Value));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg id=\"{id}\" role=\"img\" aria-label=\"{Enc(title)}\" width=\"{width}\" height=\"{height + bottom}\" xmlns=\"http://www.w3.org/2000/svg\">");
        if (columns.Count == 0)
            sb.Append("<text x=\"4\" y=\"18\" class=\"empty\">no events yet</text>");
        for (int i = 0; i < columns.Count; i++)
        {
            (string label, double value) = columns[i];
            // SVG's y grows downwards, so a bar starts at height - h. Half the maximum gives h =
            // 72 and y = 88.
            double h = Math.Max(1, value / max * (height - top));
            int x = 44 + i * 28;
            // A label of ten or more characters loses its first five, so yyyy-MM-dd shows as
            // MM-dd; the tooltip keeps it whole.
            sb.Append(CultureInfo.InvariantCulture,
                $"<g class=\"bar\" data-label=\"{Enc(label)}\" data-value=\"{value.ToString("0.##", CultureInfo.InvariantCulture)}\">" +
                $"<rect x=\"{x}\" y=\"{height - h:0.#}\" width=\"20\" height=\"{h:0.#}\" rx=\"2\"><title>{Enc(label)}: {value:#,0}</title></rect>" +
                $"<text x=\"{x + 10}\" y=\"{height + 14}\" text-anchor=\"end\" transform=\"rotate(-45 {x + 10} {height + 14})\" class=\"small\">{Enc(label.Length >= 10 ? label[5..] : label)}</text></g>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// A label of 25 characters becomes 23 and an ellipsis, so the result is never longer than 24.
    /// Shorten before encoding, or an entity could be cut in half.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 24 ? s : s[..23] + "…";

    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}
