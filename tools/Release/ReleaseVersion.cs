using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Release;

/// <summary>The release's version: the latest git tag without its leading "v", else a development fallback.</summary>
public static partial class ReleaseVersion
{
    public const string Fallback = "0.0.0-dev";

    // Only plain version characters: the text becomes part of file names and of the bundle's property list.
    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){0,3}(-[0-9A-Za-z.]+)?$")]
    private static partial Regex Plain();

    /// <summary>The version a tag stands for, or null when the tag is not a plain version (then the fallback is used).</summary>
    public static string? FromTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        string text = tag.Trim();
        if (text.StartsWith('v') || text.StartsWith('V')) text = text[1..];
        return Plain().IsMatch(text) ? text : null;
    }

    /// <summary>Whether a version given on the command line may be used as it is.</summary>
    public static bool IsPlain(string text) => Plain().IsMatch(text);

    /// <summary>The major.minor.patch part the macOS bundle wants (its short version string).</summary>
    public static string Numeric(string version)
    {
        string core = version.Split('-', 2)[0];
        var parts = core.Split('.').ToList();
        while (parts.Count < 3) parts.Add("0");
        return string.Join('.', parts.Take(3));
    }

    /// <summary>From the repository at <paramref name="root"/>: its latest tag's version, or the fallback.</summary>
    public static string FromRepository(string root)
    {
        try
        {
            var start = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "describe", "--tags", "--abbrev=0" }) start.ArgumentList.Add(a);
            using var git = Process.Start(start)!;
            string output = git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            return git.ExitCode == 0 ? FromTag(output) ?? Fallback : Fallback;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Fallback;   // no git on this machine
        }
    }
}
