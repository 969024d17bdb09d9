/*
 * Checks that LogFile.Open starts a new log and moves the last run's log to a second name, so one
 * earlier run stays readable. Each test works in its own temporary folder, where opening the log
 * again plays the part of starting the program again.
 */
using Velmora.Desktop;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop;

public sealed class LogFileTests : GameTest
{
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-log-").FullName;

    public override void Dispose()
    {
        Directory.Delete(mDir, true);
        base.Dispose();
    }

    private string Current => Path.Combine(mDir, LogFile.FileName);
    private string Previous => Path.Combine(mDir, LogFile.PreviousFileName);

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one_and_only_one_run_back()
    {
        foreach (string run in new[] { "first", "second", "third" })
        {
            // The using closes the log at the end of each pass, before the next Open has to move
            // it aside.
            using var log = LogFile.Open(mDir);
            log.Write(EngineLog.Level.Info, run + " run");
        }

        Assert.Contains("third run", File.ReadAllText(Current));
        Assert.DoesNotContain("second run", File.ReadAllText(Current));
        Assert.Contains("second run", File.ReadAllText(Previous));
        Assert.DoesNotContain("first run", File.ReadAllText(Previous));
    }

    [Fact]
    public void A_first_run_has_no_previous_log()
    {
        using (var log = LogFile.Open(mDir)) log.Write(EngineLog.Level.Error, "only");

        Assert.False(File.Exists(Previous));
        Assert.Contains("ERROR only", File.ReadAllText(Current));
    }
}
