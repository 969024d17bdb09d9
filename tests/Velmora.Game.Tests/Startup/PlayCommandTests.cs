/*
 * Starts the desktop program as a separate process and judges it by its exit code, JSON report,
 * standard output and log. Every test goes through Play, which names a data folder inside the
 * test's temporary directory. Runs that name the same folder share its cached songs, while
 * different names keep them apart. The report path is the same for each run, so Play reads it
 * before returning.
 */
using System.Text.Json;
using Velmora.ContentServer;
using Velmora.Game.Tests.Desktop;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Startup;

/// <summary>The desktop program's --play and --content-server, run as a script would run them, headless.</summary>
public sealed class PlayCommandTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Made anew for each test case, so theory rows that all use the folder "data" do not see each
    /// other's downloads.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("velmora-play-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    private string PathIn(string name) => Path.Combine(mDir, name);

    private sealed record Load(string Song, bool Ok, int Notes, double LoadMs);

    // One headless run of a second of game time; its report's loads and its standard output.
    private (Load[] Loads, string StdOut) Play(string dataDir, params string[] args)
    {
        string[] all = ["--headless", "--quit-after", "1", "--report", PathIn("report.json"), "--data-dir", PathIn(dataDir), .. args];
        var r = DesktopProcess.Run(mDir, Limit, underXvfb: false, all);
        // Checked before the report is opened, so a crashed run shows its error output rather than
        // a missing or older report. A song that fails to load must still end with exit code 0.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        // ToArray reads the values now, because the JSON elements are unusable once the document
        // is disposed on return.
        var loads = report.RootElement.GetProperty("loads").EnumerateArray().Select(l => new Load(
            l.GetProperty("song").GetString()!, l.GetProperty("ok").GetBoolean(), l.GetProperty("notes").GetInt32(),
            l.GetProperty("loadMs").GetDouble())).ToArray();
        return (loads, r.StdOut);
    }

    private string Log(string dataDir) => File.ReadAllText(Path.Combine(PathIn(dataDir), "velmora.log"));

    /// <summary>
    /// The song glasstide appears twice: it loads with the default server setting and fails with
    /// the server off, as its files have to be downloaded. The packaged varnel needs no such
    /// download.
    /// </summary>
    [Theory]
    [InlineData("varnel", true, new string[0])]
    [InlineData("glasstide", true, new string[0])]
    [InlineData("no-such-song", false, new string[0])]
    [InlineData("glasstide", false, new[] { "--content-server", "off" })]
    public void Play_loads_the_song_once_start_up_is_ready_and_reports_it(string song, bool ok, string[] more)
    {
        var (loads, stdout) = Play("data", ["--play", song, .. more]);

        Load load = Assert.Single(loads);
        Assert.Equal((song, ok), (load.Song, load.Ok));
        // Ties the two fields together: a successful load must report notes, and a failed one must
        // not.
        Assert.Equal(ok, load.Notes > 0);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("play " + song + ": ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_song_plays_from_the_cache_in_the_next_run()
    {
        Assert.True(Assert.Single(Play("data", "--play", "glasstide").Loads).Ok);
        // The level's own load is the only one: --play only watches it.
        Assert.Single(Log("data").Split('\n'), l => l.Contains("load file from cloud", StringComparison.Ordinal) && l.EndsWith("glasstide.mp3", StringComparison.Ordinal));

        // Same data folder as the first run, so the file downloaded there is found in the cache.
        Assert.True(Assert.Single(Play("data", "--play", "glasstide").Loads).Ok);
        Assert.Contains("load file from cache glasstide.mp3", Log("data"));
    }

    [Fact]
    public async Task A_named_content_server_gives_the_catalogue_and_the_song_files()
    {
        await using var server = await ConfigServer.StartAsync(new Dictionary<string, string> { ["Songs"] = "{\"List\":[{\"ID\":\"glasstide\"}]}" });
        string served = Path.Combine(RepoFiles.Content, "server", ContentServerHost.SongFolderName);
        foreach (string name in new[] { "glasstide.mp3", "glasstide.bin" })
            server.ServeSong(name, File.ReadAllBytes(Path.Combine(served, name)));
        // Has to end in a slash, since the expected log line below appends the song's path
        // directly to it.
        string address = server.BaseAddress.AbsoluteUri;

        // The two runs use separate data folders, so the second starts without anything the first
        // one stored.
        Assert.True(Assert.Single(Play("a", "--content-server", address, "--play", "glasstide").Loads).Ok);
        Assert.Contains("load file from cloud " + address + "tresvik/glasstide.mp3", Log("a"));
        // The packaged song is not in that server's catalogue.
        Assert.False(Assert.Single(Play("b", "--content-server", address, "--play", "varnel").Loads).Ok);
    }

    /// <summary>
    /// Play reads "loads" with GetProperty, which throws if it is missing, so the report must still
    /// contain the array, only empty.
    /// </summary>
    [Fact]
    public void Without_play_the_report_has_no_loads() => Assert.Empty(Play("data").Loads);
}
