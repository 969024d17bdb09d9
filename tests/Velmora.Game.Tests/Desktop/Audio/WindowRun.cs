using System.Diagnostics;
using System.Text;

namespace Velmora.Game.Tests.Desktop.Audio;

/// <summary>
/// Runs the desktop program in a virtual display with an ALSA configuration of the test's choosing, so a test decides
/// whether the audio device opens (into ALSA's null sink) or not, whatever the machine's own sound setup.
/// </summary>
internal static class WindowRun
{
    public const string NullSink = "pcm.!default { type null }\n";
    public const string NoDevice = "";

    public static DesktopProcess.Result Run(string workDir, string alsaConfig, TimeSpan timeout, params string[] args)
    {
        string alsa = Path.Combine(workDir, "alsa.conf");
        File.WriteAllText(alsa, alsaConfig);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo("xvfb-run") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-a");
        info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(DesktopProcess.Assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg-data");
        // Replaces ALSA's whole configuration (and with it ~/.asoundrc).
        info.Environment["ALSA_CONFIG_PATH"] = alsa;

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
        return new DesktopProcess.Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
