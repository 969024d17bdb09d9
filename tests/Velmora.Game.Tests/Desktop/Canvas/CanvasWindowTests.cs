/*
 * Runs the desktop program in a virtual display and judges the canvas by what the run leaves
 * behind: exit code, log, JSON report and screenshot. All of it is written under one temporary
 * directory, which Dispose deletes.
 */
using System.Text.Json;
using Velmora.Game.Tests.Desktop.Audio;

namespace Velmora.Game.Tests.Desktop.Canvas;

/// <summary>The canvas pass in the real window build.</summary>
public sealed class CanvasWindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-canvas-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    [XvfbFact]
    public void TheWindowDrawsItsCanvasWithThePackagedFontsAndLogsNoError()
    {
        string data = Path.Combine(mDir, "data");
        var r = WindowRun.Run(mDir, WindowRun.NoDevice, Limit,
            "--quit-after", "3", "--screenshot", "shot.png", "--report", "report.json", "--data-dir", data);
        // Checked before the files are opened, so a failed start shows its stderr and not a
        // missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        string log = File.ReadAllText(Path.Combine(data, "velmora.log"));
        Assert.Contains("canvas: fonts from", log);
        // The first screen shows text, so glyphs were rasterised (and drawn) without an error.
        Assert.Contains("glyph page(s)", log);
        using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(mDir, "report.json")));
        var errors = report.RootElement.GetProperty("errors");
        Assert.True(errors.GetProperty("count").GetInt32() == 0, $"errors logged, last: {errors.GetProperty("last")}");
        var png = PngImage.Read(Path.Combine(mDir, "shot.png"));
        // Only the size of the screenshot is compared, not its pixels; reading it also shows that
        // it was written.
        Assert.Equal((540, 960), (png.Width, png.Height));
    }
}
