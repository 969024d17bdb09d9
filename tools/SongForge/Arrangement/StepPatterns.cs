using SongForge.Styles;

namespace SongForge.Arrangement;

/// <summary>Walks the step patterns of a part over the bars of each section.</summary>
public static class StepPatterns
{
    /// <summary>One step to play: bar, step 0..15, its character, the hold length in steps, whether it glides, velocity scale.</summary>
    public readonly record struct Step(int Bar, int Index, char Symbol, int Holds, bool Slide, double Velocity);

    public static IEnumerable<Step> Walk(ComposeContext ctx, Part part)
    {
        foreach (var section in ctx.Sections)
        {
            if (!part.Patterns.TryGetValue(section.Kind, out var pats)) continue;
            foreach (var pat in pats)
            {
                var (symbols, slides) = Parse(pat.Clean);
                if (symbols.Length == 0) continue;
                for (int b = 0; b < section.Bars; b++)
                {
                    if (!pat.Covers(b, section.Bars)) continue;
                    for (int s = 0; s < 16; s++)
                    {
                        int at = (b * 16 + s) % symbols.Length;
                        char c = symbols[at];
                        if (c is '.' or '-') continue;
                        int holds = 0;
                        while (s + holds + 1 < 16 && symbols[(at + holds + 1) % symbols.Length] == '-') holds++;
                        yield return new Step(section.StartBar + b, s, c, holds, slides[at], pat.Velocity);
                    }
                }
            }
        }
    }

    /// <summary>Splits a pattern into one symbol per step; a "/" marks the following step as gliding and takes no step itself.</summary>
    public static (char[] Symbols, bool[] Slides) Parse(string pattern)
    {
        var symbols = new List<char>();
        var slides = new List<bool>();
        bool slide = false;
        foreach (char c in pattern)
        {
            if (c == '/')
            {
                slide = true;
                continue;
            }
            symbols.Add(c);
            slides.Add(slide);
            slide = false;
        }
        if (symbols.Count % 16 != 0)
            throw new ArgumentException($"pattern \"{pattern}\" is {symbols.Count} steps, not whole bars");
        return (symbols.ToArray(), slides.ToArray());
    }
}
