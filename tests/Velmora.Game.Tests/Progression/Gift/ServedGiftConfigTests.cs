using Defines;
using Velmora.Desktop;

namespace Velmora.Game.Tests.Progression.Gift;

/// <summary>
/// One run served a changed remote configuration: "--remote-config FILE" lays the file's values over what the embedded
/// server serves, so a run can have free gifts or a shorter meter without touching the packaged content.
/// </summary>
public sealed class ServedGiftConfigTests : ProgressionFlowTest
{
    private string Overlay(string json)
    {
        Directory.CreateDirectory(TestDataDir);
        string path = Path.Combine(TestDataDir, "overlay.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_embedded_server_serves_the_overlay_and_the_run_plays_with_it()
    {
        string overlay = Overlay("{\"GameConfig\": {\"General\": {\"UseUnlockBallFree\": true}, \"Gift\": {\"ProgressCount\": 3}}}");
        Assert.True(OptionsParser.TryParse(["--remote-config", overlay], out var options, out var error), error);
        var host = ContentServerChoice.Apply(options);
        try
        {
            Assert.NotNull(host);
            Launch();

            Assert.True(Config.Firebase.General.UseUnlockBallFree);
            Assert.Equal(3, Config.Firebase.Gift.ProgressCount);
            // What the overlay does not name is served as before: the catalogue comes from the packaged file.
            Assert.Contains(Game.SongManager!.SongList, s => s.ID == "glasstide");
            Assert.Equal(new ConfigLife().Max, Config.Firebase.Life.Max);
        }
        finally
        {
            ContentServerChoice.Stop(host);
        }
    }

    // The option's value, what else is on the line, and the error's start (null: accepted).
    [Theory]
    [InlineData("exists", new string[0], null)]
    [InlineData("missing", new string[0], "--remote-config: no such file")]
    [InlineData("exists", new[] { "--content-server", "off" }, "--remote-config changes what the embedded server serves")]
    [InlineData("exists", new[] { "--content-server", "http://127.0.0.1:9" }, "--remote-config changes what the embedded server serves")]
    [InlineData("none", new string[0], "--remote-config needs")]
    public void The_option_names_an_existing_file_and_only_goes_with_the_embedded_server(string file, string[] others, string? error)
    {
        string path = file == "missing" ? Path.Combine(TestDataDir, "nothing.json") : Overlay("{}");
        var args = file == "none" ? new List<string> { "--remote-config" } : new List<string> { "--remote-config", path };
        args.AddRange(others);

        bool ok = OptionsParser.TryParse(args, out var options, out var message);

        Assert.Equal(error == null, ok);
        if (error == null) Assert.Equal(Path.GetFullPath(path), options.RemoteConfig);
        else Assert.StartsWith(error, message);
    }
}
