/*
 * Runs the built desktop program as a child process and checks it from outside: exit code, output
 * and the files it leaves. Each test gets its own temporary folder, which serves as the working
 * directory, so relative file names on the command line land there, and Dispose deletes it
 * afterwards. DesktopProcess.Run also points XDG_DATA_HOME into that folder. The window test needs
 * a virtual display and is skipped without one.
 */
using System.Text.Json;

namespace Velmora.Game.Tests.Desktop;

/// <summary>The real desktop program, run as a player or a script would run it.</summary>
public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// Past this limit DesktopProcess.Run kills the process tree and throws, so a hanging program
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not share this folder.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-desktop-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    private string PathIn(string name) => Path.Combine(mDir, name);

    [XvfbFact]
    public void TheWindowShowsTheSceneAndSavesAScreenshot()
    {
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: true,
            "--seed", "1", "--play", "varnel", "--autoplay", "--quit-after", "8",
            "--screenshot", "shot.png", "--data-dir", PathIn("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        var png = PngImage.Read(PathIn("shot.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<uint>();
        // Samples one pixel in three each way, 320 * 180 = 57600 in total.
        for (int y = 0; y < png.Height; y += 3)
            for (int x = 0; x < png.Width; x += 3) colours.Add(png.Pixel(x, y));
        Assert.True(colours.Count > 100, $"the screenshot has only {colours.Count} colours");

        // The hoop glows in the lower third, in the middle: somewhere there a bright cyan pixel.
        bool cyan = false;
        // The picture is 540 by 960, so this searches rows 640 to 959 and columns 180 to 359, and
        // stops at the first hit.
        for (int y = png.Height * 2 / 3; y < png.Height && !cyan; y++)
            for (int x = png.Width / 3; x < png.Width * 2 / 3 && !cyan; x++)
            {
                uint p = png.Pixel(x, y);
                // Pixels are packed with red in the top byte; the limit on red keeps white from
                // passing as cyan.
                byte red = (byte)(p >> 24), green = (byte)(p >> 16), blue = (byte)(p >> 8);
                cyan = green > 200 && blue > 200 && red < 220;
            }
        Assert.True(cyan, "no glowing hoop in the lower third");
        Assert.True(File.Exists(Path.Combine(PathIn("data"), "velmora.log")));
    }

    [Fact]
    public void A_headless_run_steps_sixty_frames_a_second_and_reports()
    {
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: false,
            "--headless", "--quit-after", "2", "--seed", "7", "--report", "report.json", "--status", "status.json",
            "--screenshot", "never.png", "--data-dir", PathIn("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        using var report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        var root = report.RootElement;
        // Two seconds at 60 frames a second give exactly 120 frames.
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        // Timings vary between machines, so just the sign is checked; GetProperty throws if a key
        // is missing.
        foreach (var key in new[] { "min", "median", "p95", "max", "mean" })
            Assert.True(root.GetProperty("frameTime").GetProperty(key).GetDouble() >= 0);
        foreach (var key in new[] { "gen0", "gen1", "gen2" })
            Assert.True(root.GetProperty("gcCollections").GetProperty(key).GetInt32() >= 0);
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.Equal(0, root.GetProperty("errors").GetProperty("count").GetInt32());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("levels").ValueKind);

        using var status = JsonDocument.Parse(File.ReadAllText(PathIn("status.json")));
        Assert.Equal(540, status.RootElement.GetProperty("window").GetProperty("w").GetInt32());

        // No window, so no screenshot; the log says why.
        Assert.False(File.Exists(PathIn("never.png")));
        Assert.Contains("no screenshot", File.ReadAllText(Path.Combine(PathIn("data"), "velmora.log")));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--quit-after")]
    [InlineData("--seed", "many")]
    [InlineData("--analyze", "missing.mp3")]
    public void A_bad_command_line_exits_with_status_two_and_one_line(params string[] args)
    {
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: false, args);
        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries lets the line end in a newline.
        Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // It stops before touching any folder.
        Assert.Empty(Directory.GetFileSystemEntries(mDir));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Help_names_the_log_file_where_the_data_will_be(bool ownDataDir)
    {
        string[] args = ownDataDir ? ["--help", "--data-dir", PathIn("mine")] : ["--help"];
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: false, args);

        Assert.Equal(0, r.ExitCode);
        // Without --data-dir the path comes from XDG_DATA_HOME, which DesktopProcess.Run sets to
        // xdg-data in the working folder.
        string expected = ownDataDir ? Path.Combine(PathIn("mine"), "velmora.log") : Path.Combine(mDir, "xdg-data", "velmora", "velmora.log");
        Assert.Contains($"log file: {expected}", r.StdOut);
        // Asking does not make the folder.
        Assert.False(Directory.Exists(Path.GetDirectoryName(expected)));
    }

    [Fact]
    public void Version_prints_one_line_and_exits()
    {
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: false, "--version");

        Assert.Equal(0, r.ExitCode);
        var lines = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Expects a dotted number with an optional suffix after a hyphen; Trim removes a carriage
        // return that the split would leave.
        Assert.Matches(@"^Velmora [0-9]+(\.[0-9]+)*(-[0-9A-Za-z.]+)?$", lines[0].Trim());
    }
}
