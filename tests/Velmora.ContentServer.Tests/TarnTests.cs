/*
 * Drives a running content server over HTTP to pin down its /tarn routes: the init call that
 * checks a key, the report route that stores song events, and the song file downloads. The
 * constructor fills a temporary content folder, and each test then starts its own RunningServer
 * over it, in some tests with a key or a log path set. Accepted reports are read back through
 * /collect/tarn, and in one test from the log file as well. xUnit builds a new instance for each
 * test case, so the rows of a theory share neither songs nor reports.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Velmora.ContentServer.Tests;

public sealed class TarnTests : IDisposable
{
    /// <summary>
    /// Twenty ASCII letters and digits, with capitals among them, so that the same text in lower
    /// case can serve as a wrong key.
    /// </summary>
    private const string ConfiguredKey = "VelmoraTestKey000042";

    /// <summary>
    /// The server of each test is disposed when the test method ends, before Dispose here deletes
    /// the folder it was serving.
    /// </summary>
    private readonly TempContent _content = new();

    public TarnTests()
    {
        // Two complete pairs and one lone audio file: a1 and b2 count as songs and only-audio does
        // not, which gives the songCount of 2 expected below.
        _content.AddSong("a1.mp3", 10);
        _content.AddSong("a1.bin", 10);
        _content.AddSong("b2.mp3", 10);
        _content.AddSong("b2.bin", 10);
        _content.AddSong("only-audio.mp3", 10);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes the body as raw text, not as an object, so that tests can also send malformed JSON.
    /// </summary>
    private static Task<HttpResponseMessage> InitAsync(RunningServer server, string body) =>
        server.Client.PostAsync("/tarn/init", new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// With no key configured, a key of 20 ASCII letters or digits in either case passes; with one
    /// configured, the same text passes.
    /// </summary>
    [Theory]
    [InlineData(null, "abcdefghij0123456789")]
    [InlineData(null, "ABCDEFGHIJKLMNOPQRST")]
    [InlineData(ConfiguredKey, ConfiguredKey)]
    public async Task Init_with_an_accepted_key_gives_the_service_record(string? configured, string given)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.TarnAppKey = configured);

        using HttpResponseMessage response = await InitAsync(server, JsonSerializer.Serialize(new { appKey = given }));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(answer.RootElement.GetProperty("ok").GetBoolean());
        JsonElement config = answer.RootElement.GetProperty("config");
        Assert.False(string.IsNullOrEmpty(config.GetProperty("service").GetString()));
        Assert.False(string.IsNullOrEmpty(config.GetProperty("version").GetString()));
        // Only ids with both an audio and a note file count.
        Assert.Equal(2, config.GetProperty("songCount").GetInt32());
    }

    /// <summary>
    /// The first four rows each break one part of the format: 19 characters, 21 characters, a
    /// hyphen, and a letter outside ASCII. Then come a JSON number with 20 digits, which is not a
    /// string, and a missing key. The last two are well formed but differ from the configured key,
    /// one of them in case alone.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"appKey\": \"abcdefghij012345678\"}")]
    [InlineData(null, "{\"appKey\": \"abcdefghij01234567890\"}")]
    [InlineData(null, "{\"appKey\": \"abcdefghij012345678-\"}")]
    [InlineData(null, "{\"appKey\": \"abcdefghij01234567é8\"}")]
    [InlineData(null, "{\"appKey\": 12345678901234567890}")]
    [InlineData(null, "{}")]
    [InlineData(ConfiguredKey, "{\"appKey\": \"abcdefghij0123456789\"}")]
    [InlineData(ConfiguredKey, "{\"appKey\": \"velmoratestkey000042\"}")]
    public async Task Init_with_a_wrong_key_is_forbidden_and_does_not_echo_it(string? configured, string body)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.TarnAppKey = configured);

        using HttpResponseMessage response = await InitAsync(server, body);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        using JsonDocument answer = JsonDocument.Parse(text);
        Assert.False(answer.RootElement.GetProperty("ok").GetBoolean());
        Assert.False(string.IsNullOrEmpty(answer.RootElement.GetProperty("error").GetString()));
        // Searches for the ten characters that most rows' keys start with, so an answer quoting a
        // shortened key fails too.
        Assert.DoesNotContain("abcdefghij", text);
    }

    /// <summary>
    /// A body that is not JSON, or whose root is not an object, gives 400; a readable object with a
    /// bad key gives 403 in the test above.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"abcdefghij0123456789\"]")]
    public async Task Init_with_an_unreadable_body_is_a_bad_request(string body)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage response = await InitAsync(server, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData("song_request")]
    [InlineData("song_start")]
    [InlineData("song_result")]
    [InlineData("song_fail")]
    [InlineData("song_end")]
    public async Task Each_report_kind_is_accepted_and_kept_tagged_tarn(string kind)
    {
        // Lies beside the content root, not inside it. Neither this test nor TempContent creates
        // the logs folder.
        string log = Path.Combine(_content.Parent, "logs", "analytics.jsonl");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.AnalyticsLogPath = log);
        // The report has a kind field of its own, "Diamond", to show that it does not replace the
        // kind taken from the path.
        var report = new { id = "a1", index = 3, kind = "Diamond", playTime = 87 };

        using HttpResponseMessage response = await server.Client.PostAsJsonAsync("/tarn/report/" + kind, report);

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        using JsonDocument kept = JsonDocument.Parse(await server.Client.GetStringAsync("/collect/tarn"));
        JsonElement entry = Assert.Single(kept.RootElement.EnumerateArray());
        Assert.Equal(kind, entry.GetProperty("kind").GetString());
        Assert.Equal("a1", entry.GetProperty("data").GetProperty("id").GetString());
        Assert.Equal(87, entry.GetProperty("data").GetProperty("playTime").GetInt32());

        using JsonDocument line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(log)));
        // The file is read while the server is still running, so the line must have reached the
        // disk by then and not wait for shutdown.
        Assert.Equal("tarn", line.RootElement.GetProperty("service").GetString());
        Assert.Equal(kind, line.RootElement.GetProperty("kind").GetString());
    }

    /// <summary>
    /// Kinds are matched by case and in full, so an unknown, upper-case or empty kind is a 404 even
    /// with a good body. A known kind still needs a JSON object: broken text and an array are both
    /// a 400.
    /// </summary>
    [Theory]
    [InlineData("/tarn/report/song_ap", "{\"id\":\"a1\"}", HttpStatusCode.NotFound)]
    [InlineData("/tarn/report/SONG_START", "{\"id\":\"a1\"}", HttpStatusCode.NotFound)]
    [InlineData("/tarn/report/", "{\"id\":\"a1\"}", HttpStatusCode.NotFound)]
    [InlineData("/tarn/report/song_start", "not json", HttpStatusCode.BadRequest)]
    [InlineData("/tarn/report/song_start", "[1,2]", HttpStatusCode.BadRequest)]
    public async Task Other_reports_are_refused_and_nothing_is_kept(string path, string body, HttpStatusCode expected)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage response = await server.Client.PostAsync(path, new StringContent(body));

        // StringContent without a media type is sent as text/plain, so the 400 rows show the body
        // being judged whatever its declared type.
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("[]", await server.Client.GetStringAsync("/collect/tarn"));
    }

    [Fact]
    public async Task Song_files_by_service_id_are_the_song_folders_files()
    {
        // Other seeds and sizes than the constructor's files, which all hold the same ten bytes; a
        // mix-up between files would otherwise go unseen.
        byte[] audio = _content.AddSong("c3.mp3", 4096, seed: 3);
        byte[] notes = _content.AddSong("c3.bin", 512, seed: 4);
        await using RunningServer server = await RunningServer.StartAsync(_content);

        Assert.Equal(audio, await server.Client.GetByteArrayAsync("/tarn/files/c3.mp3"));
        Assert.Equal(notes, await server.Client.GetByteArrayAsync("/tarn/files/c3.bin"));
        using HttpResponseMessage missing = await server.Client.GetAsync("/tarn/files/zz.mp3");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
