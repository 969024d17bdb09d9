/*
 * Runs the desktop program through WindowRun, once with ALSA's null sink and once with no device,
 * and expects a normal exit, the matching log line and no logged errors. Each case gets its own
 * temporary directory, which Dispose deletes.
 */
using System.Text.Json;

namespace Velmora.Game.Tests.Desktop.Audio;

/// <summary>The window build with the audio device there (ALSA's null sink) and not there.</summary>
public sealed class AudioDeviceRunTests : IDisposable
{
    /// <summary>
    /// Past this limit WindowRun kills the process tree and throws a TimeoutException.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-audio-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    [XvfbTheory]
    [InlineData(WindowRun.NullSink, "audio: device open")]
    [InlineData(WindowRun.NoDevice, "audio: no audio device opened")]
    public void TheGameRunsWithOrWithoutADevice(string alsaConfig, string logLine)
    {
        string data = Path.Combine(mDir, "data");
        // The relative report path lands in mDir because WindowRun makes that the working
        // directory.
        var r = WindowRun.Run(mDir, alsaConfig, Limit, "--quit-after", "2", "--report", "report.json", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains(logLine, File.ReadAllText(Path.Combine(data, "velmora.log")));
        using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(mDir, "report.json")));
        var errors = report.RootElement.GetProperty("errors");
        Assert.True(errors.GetProperty("count").GetInt32() == 0, $"errors logged, last: {errors.GetProperty("last")}");
    }
}

/// <summary>A theory that needs a virtual display; skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        // xUnit skips a test whose Skip is not null; leaving it unset lets the theory run.
        if (!DesktopProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb): the window test needs a virtual display";
    }
}
