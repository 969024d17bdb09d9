using System.Globalization;
using System.Numerics;

namespace Velmora.Desktop.Driving;

/// <summary>What one line of a script asks for.</summary>
internal enum StepKind { TapButton, TapAt, Drag, Key, Wait, Until, Expect, Screenshot }

/// <summary>What an <c>until</c> or <c>expect</c> looks at in the status.</summary>
internal enum ConditionKind { View, State, Popup, Button, Language }

/// <summary>One parsed line: its number and text, for messages, and what it does.</summary>
internal sealed record ScriptStep(int Line, string Text, StepKind Kind)
{
    public string Name { get; init; } = "";
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public double Seconds { get; init; }
    public ConditionKind Condition { get; init; }
}

/// <summary>
/// Reads the step language: one step a line, "#" at the start or after a space starts a comment, blank lines are skipped.
/// <code>
/// tap BUTTON                  a button by the name the status line gives ("Play:varnel", "TabItem#2"; "Play:*" is the
///                             first whose name starts with "Play:")
/// tap X Y                     a canvas point (1080 × 1920, origin at the centre, y up)
/// drag X1 Y1 X2 Y2 SECONDS    press, move there over SECONDS, release
/// key NAME                    back (also: escape)
/// wait SECONDS                game seconds (unscaled)
/// until view|state|popup|button|language NAME [SECONDS]   wait until it holds (default time-out 60 game seconds);
///                                                NAME may list alternatives: YouWin|YouLose
/// expect view|state|popup|button|language NAME         fail unless it holds now
/// screenshot FILE             a PNG of the window (a headless run only logs that it has none)
/// </code>
/// </summary>
internal static class Script
{
    /// <summary>Time-out of an <c>until</c> that gives none, in game seconds.</summary>
    public const double DefaultUntilSeconds = 60;
    /// <summary>Longest wait any step may name, in game seconds.</summary>
    public const double MaxSeconds = 24 * 3600;
    /// <summary>The key names a script may press.</summary>
    public static readonly IReadOnlyList<string> Keys = new[] { "back", "escape" };

    /// <summary>Parses a whole script; on the first bad line, <paramref name="error"/> names it and says what is wrong.</summary>
    public static bool TryParse(string text, out List<ScriptStep> steps, out string? error)
    {
        steps = new List<ScriptStep>();
        error = null;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // A comment starts with a "#" at the start of the line or after a space; "TabItem#2" is a name.
            int hash = line.IndexOf('#');
            while (hash > 0 && !char.IsWhiteSpace(line[hash - 1])) hash = line.IndexOf('#', hash + 1);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (!TryParseLine(i + 1, line, out var step, out string? why))
            {
                error = $"line {i + 1}: {why} ('{line}')";
                return false;
            }
            steps.Add(step!);
        }
        return true;
    }

    private static bool TryParseLine(int number, string line, out ScriptStep? step, out string? error)
    {
        step = null;
        error = null;
        string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = w[0].ToLowerInvariant();
        switch (verb)
        {
            case "tap" when w.Length == 2:
                step = new ScriptStep(number, line, StepKind.TapButton) { Name = w[1] };
                return true;
            case "tap" when w.Length == 3:
                if (!Point(w, 1, out var at, out error)) return false;
                step = new ScriptStep(number, line, StepKind.TapAt) { From = at };
                return true;
            case "tap":
                error = "tap needs a button name or a canvas point X Y";
                return false;
            case "drag":
                if (w.Length != 6) { error = "drag needs X1 Y1 X2 Y2 SECONDS"; return false; }
                if (!Point(w, 1, out var from, out error) || !Point(w, 3, out var to, out error)) return false;
                if (!Seconds(w[5], out double s, out error)) return false;
                step = new ScriptStep(number, line, StepKind.Drag) { From = from, To = to, Seconds = s };
                return true;
            case "key":
                if (w.Length != 2 || !Keys.Contains(w[1].ToLowerInvariant()))
                {
                    error = $"key needs one of: {string.Join(", ", Keys)}";
                    return false;
                }
                step = new ScriptStep(number, line, StepKind.Key) { Name = w[1].ToLowerInvariant() };
                return true;
            case "wait":
                if (w.Length != 2) { error = "wait needs SECONDS"; return false; }
                if (!Seconds(w[1], out double wait, out error)) return false;
                step = new ScriptStep(number, line, StepKind.Wait) { Seconds = wait };
                return true;
            case "until" or "expect":
            {
                bool until = verb == "until";
                int most = until ? 4 : 3;
                if (w.Length < 3 || w.Length > most || !TryCondition(w[1], out var condition))
                {
                    error = $"{verb} needs view, state, popup, button or language, then a NAME{(until ? " and optionally SECONDS" : "")}";
                    return false;
                }
                double limit = DefaultUntilSeconds;
                if (w.Length == 4 && !Seconds(w[3], out limit, out error)) return false;
                step = new ScriptStep(number, line, until ? StepKind.Until : StepKind.Expect) { Condition = condition, Name = w[2], Seconds = limit };
                return true;
            }
            case "screenshot":
                if (w.Length != 2) { error = "screenshot needs a FILE"; return false; }
                step = new ScriptStep(number, line, StepKind.Screenshot) { Name = w[1] };
                return true;
            default:
                error = $"unknown step '{w[0]}' (tap, drag, key, wait, until, expect, screenshot)";
                return false;
        }
    }

    private static bool TryCondition(string word, out ConditionKind kind)
    {
        switch (word.ToLowerInvariant())
        {
            case "view": kind = ConditionKind.View; return true;
            case "state": kind = ConditionKind.State; return true;
            case "popup": kind = ConditionKind.Popup; return true;
            case "button": kind = ConditionKind.Button; return true;
            case "language": kind = ConditionKind.Language; return true;
            default: kind = default; return false;
        }
    }

    private static bool Point(string[] w, int at, out Vector2 point, out string? error)
    {
        point = default;
        error = null;
        if (!Number(w[at], out float x) || !Number(w[at + 1], out float y))
        {
            error = $"'{w[at]} {w[at + 1]}' is not a canvas point (two numbers)";
            return false;
        }
        point = new Vector2(x, y);
        return true;
    }

    private static bool Number(string text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) <= 100_000;

    private static bool Seconds(string text, out double seconds, out string? error)
    {
        error = null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds)
            && seconds >= 0 && seconds <= MaxSeconds) return true;
        error = $"'{text}' is not a number of seconds (0 to {MaxSeconds:0})";
        return false;
    }
}
