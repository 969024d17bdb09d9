using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Texts;

/// <summary>
/// Finds the text keys a C# source names: string literals that start with "TEXT_" (a comma-separated list such as a
/// tab order gives one key per item). Comments, character literals and interpolated strings with holes are read past,
/// since a key built at run time cannot be checked here; strings nested inside holes are still read.
/// </summary>
public static partial class TextKeyScanner
{
    public const string Prefix = "TEXT_";

    /// <summary>A key and the line (1-based) of the literal that names it.</summary>
    public readonly record struct Use(string Key, int Line);

    [GeneratedRegex("^TEXT_[A-Z0-9]+(_[A-Z0-9]+)*$")]
    public static partial Regex KeyPattern();

    /// <summary>Every key named by a string literal of the source, in order of appearance.</summary>
    public static List<Use> Scan(string source)
    {
        var uses = new List<Use>();
        int i = 0;
        while (i < source.Length) Step(source, ref i, uses);
        return uses;
    }

    /// <summary>The keys of one literal's text: none unless it starts with the prefix; a bare prefix or a partial key is none.</summary>
    public static IEnumerable<string> KeysOf(string literal)
    {
        if (!literal.StartsWith(Prefix, StringComparison.Ordinal)) yield break;
        foreach (var piece in literal.Split(','))
        {
            var key = piece.Trim();
            if (KeyPattern().IsMatch(key)) yield return key;
        }
    }

    // Reads one token of code at i (a comment, a literal or one character) and moves past it.
    private static void Step(string s, ref int i, List<Use> uses)
    {
        char c = s[i];
        char next = i + 1 < s.Length ? s[i + 1] : '\0';
        if (c == '/' && next == '/')
        {
            while (i < s.Length && s[i] != '\n') i++;
        }
        else if (c == '/' && next == '*')
        {
            int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
            i = end < 0 ? s.Length : end + 2;
        }
        else if (c == '\'')
        {
            SkipCharLiteral(s, ref i);
        }
        else if (StartsString(s, i))
        {
            int start = i;
            var text = ReadString(s, ref i, uses, out bool hasHoles);
            if (!hasHoles) Add(uses, text, s, start);
        }
        else
        {
            i++;
        }
    }

    private static bool StartsString(string s, int i)
    {
        while (i < s.Length && (s[i] == '$' || s[i] == '@')) i++;
        return i < s.Length && s[i] == '"';
    }

    private static void SkipCharLiteral(string s, ref int i)
    {
        i++;
        while (i < s.Length && s[i] != '\'' && s[i] != '\n')
        {
            if (s[i] == '\\') i++;
            i++;
        }
        i++;
    }

    // Reads a string literal of any form starting at i (its $ and @ prefixes included) and returns its text.
    private static string ReadString(string s, ref int i, List<Use> uses, out bool hasHoles)
    {
        int dollars = 0;
        bool verbatim = false;
        while (s[i] == '$' || s[i] == '@')
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
            i++;
        }
        hasHoles = false;

        int quotes = 0;
        while (i + quotes < s.Length && s[i + quotes] == '"') quotes++;
        if (quotes >= 3)
        {
            // Raw literal: ends at the same run of quotes. Its holes (with dollars) are not read for keys.
            i += quotes;
            var fence = new string('"', quotes);
            int end = s.IndexOf(fence, i, StringComparison.Ordinal);
            if (end < 0) end = s.Length;
            var raw = s[i..end];
            i = Math.Min(s.Length, end + quotes);
            hasHoles = dollars > 0 && raw.Contains('{');
            return raw;
        }

        i++; // the opening quote
        var text = new StringBuilder();
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            char next = i + 1 < s.Length ? s[i + 1] : '\0';
            if (depth > 0)
            {
                if (c == '\'') { SkipCharLiteral(s, ref i); continue; }
                if (StartsString(s, i))
                {
                    int start = i;
                    var inner = ReadString(s, ref i, uses, out bool innerHoles);
                    if (!innerHoles) Add(uses, inner, s, start);
                    continue;
                }
                if (c == '{') depth++;
                else if (c == '}') depth--;
                i++;
                continue;
            }
            if (c == '"')
            {
                if (verbatim && next == '"') { text.Append('"'); i += 2; continue; }
                i++;
                break;
            }
            if (c == '\\' && !verbatim) { text.Append(next); i += 2; continue; }
            if (dollars > 0 && c == '{')
            {
                if (next == '{') { text.Append('{'); i += 2; continue; }
                hasHoles = true;
                depth = 1;
                i++;
                continue;
            }
            if (dollars > 0 && c == '}' && next == '}') { text.Append('}'); i += 2; continue; }
            if (c == '\n' && !verbatim) break; // unterminated: stop at the line end rather than swallow the file
            text.Append(c);
            i++;
        }
        return text.ToString();
    }

    private static void Add(List<Use> uses, string literal, string source, int start)
    {
        foreach (var key in KeysOf(literal)) uses.Add(new Use(key, LineAt(source, start)));
    }

    private static int LineAt(string s, int index)
    {
        int line = 1;
        for (int k = 0; k < index; k++)
            if (s[k] == '\n') line++;
        return line;
    }
}
