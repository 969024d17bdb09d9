/*
 * Checks the console commands at three depths: called in process through GMCommand, parsed as the
 * --gm option, and run by the real desktop program in its own process. The in-process cases
 * compare the exit status, the text and the quality that a fresh read of the preferences gives.
 * The last test chains separate processes over one data folder, so the only link between setting a
 * quality and drawing with it is what was stored there.
 */
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Desktop;

namespace Velmora.Game.Tests.DevTools;

/// <summary>The console commands: what they change, and the command line that runs one without the game.</summary>
public sealed class GMCommandTests : GameTest
{
    // What the next start reads: the preferences held in memory are dropped by pointing the store elsewhere and back.
    private static int StoredQualityAtNextStart()
    {
        string data = AppPaths.PersistentData;
        AppPaths.PersistentData = data + "-elsewhere";
        AppPaths.PersistentData = data;
        return GMCommand.QualityLevel;
    }

    /// <summary>
    /// A 2 in the last column of a refused line is the quality read when nothing was stored, so
    /// those rows show that a refusal writes nothing. Levels outside 0 to 2 are clamped, not
    /// refused: 9 is stored as 2 and -3 as 0. Names match in any case; a refusal repeats the name
    /// as typed (adsreward), while help prints the listed one (AdsFull).
    /// </summary>
    public static TheoryData<string, int, string, int> CommandLines() => new()
    {
        // line, exit status, text (a part of it), quality stored afterwards
        { "Quality 1", 0, "Quality now set to: Medium (1)", 1 },
        { "Quality(0)", 0, "Quality now set to: Low (0)", 0 },
        { "Quality 9", 0, "Quality now set to: High (2)", 2 },
        { "Quality -3", 0, "Quality now set to: Low (0)", 0 },
        { "CheckQuality", 0, "High (2)", 2 },
        { "Help Quality", 0, "Quality LEVEL: sets the quality level (0 Low, 1 Medium, 2 High)", 2 },
        { "help adsfull", 0, "AdsFull: shows an interstitial", 2 },
        { "InitAds", 2, "InitAds: no game is running", 2 },
        { "AdsFull", 2, "AdsFull: no game is running", 2 },
        { "adsreward", 2, "adsreward: no game is running", 2 },
        { "AdsBanner", 2, "AdsBanner: no game is running", 2 },
        { "Teleport", 2, "Unknown command: Teleport", 2 },
        { "Quality", 2, "Quality needs a level number", 2 },
        { "Quality high", 2, "Quality needs a level number", 2 },
        { "", 2, "Unknown command", 2 },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_command_line_runs_its_command_or_is_refused_with_status_two(string line, int status, string text, int stored)
    {
        Assert.Equal(status, GMCommand.RunFromCommandLine(line, out string said));
        Assert.Contains(text, said);
        Assert.Equal(stored, StoredQualityAtNextStart());
    }

    [Fact]
    public void Help_lists_every_command_once_and_a_stored_quality_is_what_check_quality_reports()
    {
        var lines = GMCommand.Help().Split('\n');
        // The name is what stands before the first space or colon, so "Quality LEVEL: sets..."
        // gives Quality and "AdsFull: shows..." gives AdsFull. Comparing whole sequences also
        // fixes the order and rules out a missing or doubled line.
        Assert.Equal(GMCommand.Commands.Select(c => c.Name), lines.Select(l => l.Split(' ', ':')[0]));
        GMCommand.Quality(1);
        Assert.Equal("Medium (1)", GMCommand.CheckQuality());
        // Written past the command, so its clamp on input does not apply; the 77 has to be brought
        // into range on reading, to High (2).
        Preferences.SetInt(GMCommand.KEY_QUALITY, 77);
        Assert.Equal("High (2)", GMCommand.CheckQuality());
    }

    /// <summary>
    /// The stride is how many particles there are to each one drawn: level 0 draws one in 4, level
    /// 1 one in 2, level 2 all of them.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void Each_quality_level_draws_its_share_of_the_particles(int level, int stride)
        => Assert.Equal(stride, RaylibRenderer.ParticleStrideFor(level));

    [Fact]
    public void The_command_line_takes_one_console_command()
    {
        Assert.True(OptionsParser.TryParse(["--gm", "Quality 1", "--data-dir", "/tmp/x"], out var options, out _));
        Assert.Equal("Quality 1", options.Gm);
        Assert.False(OptionsParser.TryParse(["--gm"], out _, out var error));
        Assert.Equal("--gm needs a value", error);
    }

    [XvfbFact]
    public void A_quality_stored_from_the_command_line_is_what_the_window_draws_with_at_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("velmora-quality-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            // Needs no display, because the command is refused with status 2 before any game runs.
            var ads = DesktopProcess.Run(dir, TimeSpan.FromSeconds(60), underXvfb: false, "--gm", "AdsFull", "--data-dir", data);
            Assert.Equal(2, ads.ExitCode);
            Assert.Contains("no game is running", ads.StdErr);

            var set = DesktopProcess.Run(dir, TimeSpan.FromSeconds(60), underXvfb: false, "--gm", "Quality 0", "--data-dir", data);
            Assert.True(set.ExitCode == 0, set.StdErr);
            var run = DesktopProcess.Run(dir, TimeSpan.FromSeconds(120), underXvfb: true, "--quit-after", "1", "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.StdErr);
            // The log lies in the same data folder, so it must be read before the finally block
            // deletes the tree.
            Assert.Contains("renderer: quality Low (0), one particle in 4 drawn", File.ReadAllText(Path.Combine(data, "velmora.log")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
