/*
 * Runs the external aubioonset program and returns the numbers it prints as ascending onset times.
 * Onsets is the lenient way in: it explains a failure in a note and retries an MP3 through a
 * temporary WAV. The public Run throws instead. Both rely on the private Run, which parses the
 * output, and on Exec, which starts a process and reports success.
 */
using System.Diagnostics;
using System.Globalization;

namespace OnsetBench;

/// <summary>Debian's aubioonset at its defaults, run on a file; MP3s it cannot read are decoded to WAV with lame first.</summary>
public static class Aubio
{
    public const string Tool = "aubioonset";

    /// <summary>Onset times in seconds, or null (with the reason) when the tool is missing or fails.</summary>
    public static List<double>? Onsets(string file, string tempFolder, out string note, string[]? options = null)
    {
        note = "";
        List<double>? times = Run(file, out string problem, options);
        // An empty list counts as a failed read for an MP3, which then goes through lame; for
        // other files it is returned as it is.
        if (times is { Count: > 0 }) return times;
        if (!file.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            note = problem;
            return times;
        }
        string wav = Path.Combine(tempFolder, Path.GetFileNameWithoutExtension(file) + ".wav");
        if (!Exec("lame", ["--quiet", "--decode", file, wav], out _, out string lameProblem))
        {
            note = $"{problem}; lame --decode failed: {lameProblem}";
            return null;
        }
        note = "read through lame --decode";
        return Run(wav, out problem, options) ?? throw new InvalidOperationException(problem);
    }

    /// <summary>The tool's onsets for a file it can read, with extra options (a method: ["-O", "hfc"]).</summary>
    public static List<double> Run(string file, string[] options) =>
        Run(file, out string problem, options) ?? throw new InvalidOperationException(problem);

    private static List<double>? Run(string file, out string problem, string[]? options = null)
    {
        if (!Exec(Tool, ["-i", file, .. options ?? []], out string output, out problem)) return null;
        var times = new List<double>();
        // Lines that are not a number are skipped, and problem stays empty on success, even with
        // no onsets found.
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) times.Add(t);
        times.Sort();
        return times;
    }

    private static bool Exec(string tool, string[] arguments, out string output, out string problem)
    {
        output = "";
        problem = "";
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
            // Standard error is read in the background while standard output is read here; one
            // after the other, a full pipe could leave both processes waiting.
            var error = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0) return true;
            problem = $"{tool} exited with {process.ExitCode}: {error.Result.Trim()}";
            return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program cannot be started, so a missing tool
            // becomes a message and not a crash.
            problem = $"{tool} is not installed ({e.Message})";
            return false;
        }
    }
}
