/*
 * Tests when StatusFile writes its line, what the line holds and what happens when writing fails.
 * Each test sets the static provider, or leaves it out, calls Update with a window size and a
 * frame number, and then looks at the counters and the file. Dispose clears the provider and
 * deletes the temporary folder, so nothing passes to the next test.
 */
using System.Text.Json;
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

[Collection(ProcessEnvironment.Name)]
public sealed class StatusFileTests : GameTest
{
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-status-").FullName;

    public override void Dispose()
    {
        StatusFile.Provider = null;
        Directory.Delete(mDir, true);
        base.Dispose();
    }

    [Fact]
    public void The_file_is_rewritten_only_when_something_changes()
    {
        string path = Path.Combine(mDir, "status.json");
        string view = "MainMenu";
        var popups = new List<string>();
        // The lambda reads the locals at each update, so the test changes the status by changing
        // them.
        StatusFile.Provider = s =>
        {
            s.View = view;
            s.Popups.AddRange(popups);
        };
        var status = new StatusFile(path);

        status.Update(540, 960, 0);
        status.Update(540, 960, 1);
        status.Update(540, 960, 2);
        Assert.Equal(1, status.Writes);

        popups.Add("PopupSetting");
        status.Update(540, 960, 3);
        view = "InGame";
        status.Update(540, 960, 4);
        status.Update(600, 960, 5);
        status.Update(600, 960, 6);
        // Frame 0 is the first write; the popup at 3, the view at 4 and the width at 5 add one
        // each. Frames 1, 2 and 6 bring nothing new.
        Assert.Equal(4, status.Writes);

        var lines = File.ReadAllLines(path);
        // One line in all: each write replaces the old content and does not append to it.
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Equal("InGame", root.GetProperty("view").GetString());
        Assert.Equal(new[] { "PopupSetting" }, root.GetProperty("popups").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("levelState").ValueKind);
        Assert.Equal(600, root.GetProperty("window").GetProperty("w").GetInt32());
        Assert.Equal(960, root.GetProperty("window").GetProperty("h").GetInt32());
        // The frame is that of the last write, not of the last update, which was 6.
        Assert.Equal(5, root.GetProperty("frame").GetInt32());
        // No temporary file may be left beside the status file once the update is done.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Without_a_provider_the_game_part_is_empty()
    {
        // The folder "nested" does not exist yet, so the update has to create it.
        string path = Path.Combine(mDir, "nested", "status.json");
        new StatusFile(path).Update(540, 960, 0);
        Assert.Equal("""{"view":null,"popups":[],"levelState":null,"window":{"w":540,"h":960},"frame":0}""", File.ReadAllText(path).TrimEnd());
    }

    // what stands where the status file should go
    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a file in place of its folder")]
    public void A_status_file_that_cannot_be_written_is_logged_once_and_the_run_goes_on(string obstacle)
    {
        string path = obstacle == "a folder in its place" ? Path.Combine(mDir, "status.json") : Path.Combine(mDir, "blocker", "status.json");
        // A folder at the path blocks the file itself; a file named "blocker" blocks the creation
        // of the folder that should hold it.
        if (obstacle == "a folder in its place") Directory.CreateDirectory(path);
        else File.WriteAllText(Path.Combine(mDir, "blocker"), "");
        var warnings = new List<string>();
        // The sink is static, so the finally block takes it away even when an update throws.
        Velmora.Engine.EngineLog.Sink = (_, line) => warnings.Add(line);
        string view = "MainMenu";
        StatusFile.Provider = s => s.View = view;
        var status = new StatusFile(path);
        try
        {
            status.Update(540, 960, 0);
            // A new view gives the second update something to write, so it tries and fails again.
            view = "InGame";
            status.Update(540, 960, 1);
        }
        finally
        {
            Velmora.Engine.EngineLog.Sink = null;
        }

        // Both attempts are counted as failures, yet only one warning may come out: the count goes
        // on while the log stays quiet.
        Assert.Equal((0, 2), (status.Writes, status.Failures));
        Assert.Single(warnings, l => l.Contains("cannot be written"));
    }
}
