namespace Velmora.Engine;

/// <summary>Line breaking: at newlines always, and when a width is given at spaces and between CJK characters.</summary>
internal static class TextLayout
{
    /// <summary>Adds the (start, length) of every line of the text to the list; returns the widest line's width.</summary>
    public static float Break(string text, string font, float size, bool bold, float maxWidth, ITextMeasurer m, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        float widest = 0f;
        int p = 0;
        while (true)
        {
            int end = text.IndexOf('\n', p);
            int paraEnd = end < 0 ? text.Length : end;
            int trimmed = paraEnd > p && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            widest = MathF.Max(widest, BreakParagraph(text, p, trimmed, font, size, bold, maxWidth, m, lines));
            if (end < 0) break;
            p = end + 1;
        }
        return widest;
    }

    private static float BreakParagraph(string text, int start, int end, string font, float size, bool bold, float maxWidth, ITextMeasurer m, List<(int, int)> lines)
    {
        if (start >= end || !(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth))
        {
            lines.Add((start, end - start));
            return start >= end ? 0f : m.Measure(text.AsSpan(start, end - start), font, size, bold);
        }
        float widest = 0f;
        int lineStart = start;
        while (lineStart < end)
        {
            int fit = -1;
            float fitWidth = 0f;
            int j = lineStart;
            while (j < end)
            {
                int next = NextBreak(text, j, end);
                float w = m.Measure(text.AsSpan(lineStart, next - lineStart), font, size, bold);
                if (w > maxWidth && fit >= 0) break;
                if (w > maxWidth)
                {
                    // The first word alone is too wide: cut it between characters.
                    (fit, fitWidth) = CutWord(text, lineStart, next, font, size, bold, maxWidth, m);
                    break;
                }
                fit = next;
                fitWidth = w;
                j = next;
            }
            if (fit < 0) { fit = end; fitWidth = m.Measure(text.AsSpan(lineStart, end - lineStart), font, size, bold); }
            lines.Add((lineStart, fit - lineStart));
            widest = MathF.Max(widest, fitWidth);
            lineStart = fit;
            // The spaces where a line wraps are dropped.
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        return widest;
    }

    private static (int, float) CutWord(string text, int start, int end, string font, float size, bool bold, float maxWidth, ITextMeasurer m)
    {
        int k = start + 1;
        float w = m.Measure(text.AsSpan(start, 1), font, size, bold);
        while (k < end)
        {
            float next = m.Measure(text.AsSpan(start, k + 1 - start), font, size, bold);
            if (next > maxWidth) break;
            w = next;
            k++;
        }
        return (k, w);
    }

    /// <summary>The end of the next unit that may close a line: a word (with the spaces before it) or one CJK character.</summary>
    private static int NextBreak(string text, int j, int end)
    {
        int k = j;
        while (k < end && text[k] == ' ') k++;
        if (k >= end) return end;
        if (IsCjk(text[k])) return k + 1;
        while (k < end && text[k] != ' ' && !IsCjk(text[k])) k++;
        return k;
    }

    /// <summary>Characters between which a line may break without a space (kana, ideographs, full-width forms).</summary>
    public static bool IsCjk(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
