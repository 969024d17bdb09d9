/*
 * Starts the program as a separate process through DesktopProcess.Run and judges it by its exit
 * code, its error output and the JSON files it leaves behind. Each test has its own temporary
 * folder, which holds the data folder, the scripts and the reports. Most tests first call
 * ReturningPlayer, which has to write the preferences before the process starts. The exit codes
 * checked are 0 for success, 1 for a failed expectation or a caught exception, and 2 for a script
 * that cannot be read.
 */
using System.Text.Json;

namespace Velmora.Game.Tests.Desktop;

/// <summary>Headless runs of the real program: start-up without --play, repeatability, scripts and the monkey.</summary>
public sealed class DrivenRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    /// <summary>
    /// xUnit makes a new instance for each test, so this folder is never shared and Dispose can
    /// remove it whole.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-driven-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    private string PathIn(string name) => Path.Combine(mDir, name);

    // A returning player (no first-run song, no tutorial) whose storage roots are an empty folder of the test's own.
    private Dictionary<string, string> ReturningPlayer(string data)
    {
        Directory.CreateDirectory(data);
        // The value of "profiles" is itself JSON stored as a string, hence the double escaping.
        // Both flags must be false or the run would open with the first-run flow instead of the
        // menu.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"string\":{\"profiles\":\"{\\\"FirstLaunch\\\":false,\\\"IsTutorial\\\":false}\"}}\n");
        Directory.CreateDirectory(PathIn("home"));
        return new Dictionary<string, string> { ["HOME"] = PathIn("home") };
    }

    /// <summary>
    /// The random part of the name lets one test write several scripts without overwriting an
    /// earlier one.
    /// </summary>
    private string WriteScript(string text)
    {
        string path = PathIn("steps-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_headless_start_without_play_reaches_the_menu()
    {
        var env = ReturningPlayer(PathIn("data"));
        // The relative "status.json" is read back from mDir below, so the process has to run with
        // that folder as its working directory.
        var r = DesktopProcess.Run(mDir, Limit, false, env,
            "--headless", "--seed", "4", "--quit-after", "8", "--status", "status.json", "--data-dir", PathIn("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var status = JsonDocument.Parse(File.ReadAllText(PathIn("status.json")));
        Assert.Equal("MainMenu", status.RootElement.GetProperty("view").GetString());
    }

    [Fact]
    public void The_same_seed_twice_writes_the_same_analytics_events_byte_for_byte()
    {
        // The first run's whole flow: tutorial, the level steered by the autoplay, the gift, an ad, the result.
        string[] Files(string data) => Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl").Order(StringComparer.Ordinal).ToArray();
        var runs = new List<string[]>();
        foreach (var name in new[] { "one", "two" })
        {
            // Each run gets a data folder of its own, so the second starts as blank as the first
            // and cannot pick up saved progress. No returning player is set up here.
            var r = DesktopProcess.Run(mDir, Limit, false,
                "--headless", "--seed", "11", "--autoplay", "--quit-after", "120", "--data-dir", PathIn(name));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            runs.Add(Files(PathIn(name)));
        }
        // Names are compared before contents, so the loop can pair files by index. That also
        // relies on the ordinal sort, since a directory listing has no promised order.
        Assert.Equal(runs[0].Select(Path.GetFileName), runs[1].Select(Path.GetFileName));
        Assert.Contains(runs[0], f => f.EndsWith("firebase.jsonl", StringComparison.Ordinal));
        for (int i = 0; i < runs[0].Length; i++)
        {
            byte[] a = File.ReadAllBytes(runs[0][i]), b = File.ReadAllBytes(runs[1][i]);
            Assert.True(a.AsSpan().SequenceEqual(b), $"{Path.GetFileName(runs[0][i])} differs between two runs of the same seed");
        }
        // Two nearly empty logs would match as well; requiring more than ten events shows that the
        // runs really got somewhere.
        Assert.True(File.ReadAllLines(runs[0].Single(f => f.EndsWith("firebase.jsonl", StringComparison.Ordinal))).Length > 10);
    }

    [Fact]
    public void A_failing_expect_exits_with_status_one_and_names_its_line()
    {
        var env = ReturningPlayer(PathIn("data"));
        string script = WriteScript("# a returning player lands in the menu\nuntil view MainMenu 30\ntap ButtonSettings\nuntil view Settings 10\n\nexpect view Shop\ntap ButtonBack\n");
        var r = DesktopProcess.Run(mDir, Limit, false, env,
            "--headless", "--seed", "2", "--script", script, "--report", "report.json", "--data-dir", PathIn("data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 6 (expect view Shop): it does not hold; view now: Settings", r.StdErr);
        using var report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        var s = report.RootElement.GetProperty("script");
        Assert.Equal((5, 3, 6), (s.GetProperty("steps").GetInt32(), s.GetProperty("passed").GetInt32(),
            s.GetProperty("failed").GetProperty("line").GetInt32()));
    }

    /// <summary>
    /// Exit code 2 sets a mistake in the script apart from a script that ran and failed, which
    /// gives 1. The valid first line shows that the message names the right line.
    /// </summary>
    [Fact]
    public void A_script_that_cannot_be_parsed_is_a_bad_command_line()
    {
        string script = WriteScript("wait 1\nhop 3\n");
        var r = DesktopProcess.Run(mDir, Limit, false, "--headless", "--script", script, "--data-dir", PathIn("data"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2: unknown step 'hop'", r.StdErr);
    }

    [Fact]
    public void The_monkey_finds_a_PlantedFault_and_names_the_input_before_it()
    {
        // The fault: an exception at the first press of the pointer, which only the monkey's input can cause.
        var env = ReturningPlayer(PathIn("data"));
        // The variable is passed to the child process only, so the fault cannot affect other
        // tests.
        env["VELMORA_TEST_FAULT"] = "press";
        var r = DesktopProcess.Run(mDir, Limit, false, env,
            "--headless", "--seed", "5", "--monkey", "40", "--report", "report.json", "--data-dir", PathIn("data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("planted fault", r.StdErr);
        using var report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        var monkey = report.RootElement.GetProperty("monkey");
        Assert.True(monkey.GetProperty("exceptions").GetInt32() >= 1);
        // First throws when there is no such finding, so a fault that went unreported fails the
        // test here.
        var finding = monkey.GetProperty("findings").EnumerateArray().First(f => f.GetProperty("kind").GetString() == "exception");
        Assert.Contains("InvalidOperationException: planted fault", finding.GetProperty("text").GetString());
        // A press comes from a tap, a drag or a hold: the input named is one of those.
        Assert.Matches(@"^input \d+: (tap|drag|hold) ", finding.GetProperty("after").GetString());
        Assert.Matches(@"exception after input \d+: (tap|drag|hold) ", r.StdErr);
    }

    /// <summary>
    /// The counterpart of the planted fault: with the same monkey and no fault the exit code must
    /// be 0, which shows that the failure above does not come from the monkey itself.
    /// </summary>
    [Fact]
    public void The_monkey_without_a_fault_passes_and_reports_what_it_saw()
    {
        var env = ReturningPlayer(PathIn("data"));
        var r = DesktopProcess.Run(mDir, Limit, false, env,
            "--headless", "--seed", "8", "--monkey", "300", "--report", "report.json", "--data-dir", PathIn("data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        var monkey = report.RootElement.GetProperty("monkey");
        Assert.Equal(300, monkey.GetProperty("inputsDone").GetInt32());
        Assert.Equal(0, monkey.GetProperty("exceptions").GetInt32());
        Assert.True(monkey.GetProperty("views").TryGetProperty("MainMenu", out _));
        // Seeing at least four views shows that the inputs moved through the game rather than
        // tapping at the menu 300 times.
        Assert.True(monkey.GetProperty("views").EnumerateObject().Count() >= 4, monkey.GetProperty("views").ToString());
        Assert.True(monkey.GetProperty("events").GetInt32() > 0);
        Assert.True(monkey.GetProperty("longestFrameMs").GetDouble() > 0);
        Assert.False(string.IsNullOrEmpty(monkey.GetProperty("longestFrameAfter").GetString()));
    }
}
