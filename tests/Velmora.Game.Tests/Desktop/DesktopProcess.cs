using System.Diagnostics;
using System.Text;

namespace Velmora.Game.Tests.Desktop;

/// <summary>Starts the built desktop program as a child process, with a time limit after which it is killed.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The desktop program's assembly, copied beside the tests by the project reference.</summary>
    public static string Assembly
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
            if (!File.Exists(dll) || !File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
                throw new InvalidOperationException($"the desktop program is not built next to the tests ({dll})");
            return dll;
        }
    }

    public static bool HasXvfb => FindOnPath("xvfb-run") != null;

    /// <summary>Runs the program (under xvfb-run when asked) in <paramref name="workDir"/>.</summary>
    public static Result Run(string workDir, TimeSpan timeout, bool underXvfb, params string[] args)
        => Run(workDir, timeout, underXvfb, null, args);

    /// <summary>The same, with further environment variables for the child.</summary>
    public static Result Run(string workDir, TimeSpan timeout, bool underXvfb, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            info.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed");
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add(dotnet);
        }
        else info.FileName = dotnet;
        info.ArgumentList.Add(Assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Keep the child's data and audio away from the user's own setup.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg-data");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;

        using var process = new Process { StartInfo = info };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop program did not finish within {timeout.TotalSeconds} s; stderr: {stderr}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a virtual display; skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!DesktopProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb): the window test needs a virtual display";
    }
}
