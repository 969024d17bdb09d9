/*
 * Exercises the /collect/{service} endpoint of a real server on loopback: tests post bodies with
 * HttpClient, then read back what was kept through a GET on the same address or from the analytics
 * log file. CollectedAsync does the read-back, ObjectOfSize builds bodies of an exact byte count,
 * and UnknownLengthStream forces a body without a declared length. Test methods start their own
 * server over the shared temporary content, and xUnit creates a new class instance per test case,
 * so stored entries do not carry over.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Velmora.ContentServer.Tests;

public sealed class CollectorTests : IDisposable
{
    /// <summary>
    /// 256 * 1024 = 262,144 bytes. The size cases post exactly this many and one more, so it has to
    /// match the limit the server enforces.
    /// </summary>
    private const int Limit = 256 * 1024;

    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    private static async Task<JsonElement[]> CollectedAsync(RunningServer server, string service)
    {
        using JsonDocument doc = JsonDocument.Parse(await server.Client.GetStringAsync("/collect/" + service));
        // The clones are needed because the document is disposed on return, and its elements
        // cannot be read after that.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>One JSON object of exactly <paramref name="size"/> bytes.</summary>
    private static string ObjectOfSize(int size)
    {
        // Head is 8 characters and tail 2, so a size of 262,144 gets 262,134 x's. All are ASCII,
        // which makes characters equal UTF-8 bytes; a size below 10 would throw on the negative
        // count.
        const string head = "{\"pad\":\"", tail = "\"}";
        return head + new string('x', size - head.Length - tail.Length) + tail;
    }

    [Fact]
    public async Task Json_lines_are_stored_per_line_with_service_and_receive_time()
    {
        string log = Path.Combine(_content.Parent, "analytics.jsonl");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.AnalyticsLogPath = log);
        // Taken before the post, so it is a lower bound for the receive time.
        DateTimeOffset before = DateTimeOffset.UtcNow;

        using HttpResponseMessage response = await server.Client.PostAsync("/collect/firebase",
            new StringContent("{\"event\":\"song_start\",\"n\":1}\n\n{\"event\":\"song_end\",\"n\":2}\r\n"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        JsonElement[] stored = await CollectedAsync(server, "firebase");
        // The body has a blank line between the objects and ends in CRLF; neither may yield an
        // entry or an error, and the order sent must be kept.
        Assert.Equal(["song_start", "song_end"], stored.Select(e => e.GetProperty("data").GetProperty("event").GetString()));
        foreach (JsonElement entry in stored)
        {
            Assert.Equal("firebase", entry.GetProperty("service").GetString());
            DateTimeOffset received = DateTimeOffset.Parse(entry.GetProperty("receivedAt").GetString()!);
            // One second of slack on both sides absorbs clock rounding.
            Assert.InRange(received, before.AddSeconds(-1), DateTimeOffset.UtcNow.AddSeconds(1));
        }
        Assert.Equal(2, File.ReadAllLines(log).Length);
        // A service nothing was posted for answers with an empty array, since an error status
        // would make GetStringAsync throw.
        Assert.Empty(await CollectedAsync(server, "appsflyer"));
    }

    [Fact]
    public async Task One_object_over_several_lines_is_one_entry_and_later_posts_append()
    {
        string log = Path.Combine(_content.Parent, "analytics.jsonl");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.AnalyticsLogPath = log);

        await server.Client.PostAsync("/collect/firebase", new StringContent("{\n  \"event\": \"a\",\n  \"p\": {\"x\": 1}\n}"));
        await server.Client.PostAsync("/collect/appsflyer", new StringContent("{\"event\":\"b\"}"));

        // The line breaks sit inside one object, so splitting the body blindly at newlines would
        // fail here.
        Assert.Single(await CollectedAsync(server, "firebase"));
        string[] lines = File.ReadAllLines(log);
        // Parsing line by line also proves that the multi-line object was written to the log as a
        // single line, with the later post after it.
        Assert.Equal(["firebase", "appsflyer"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("service").GetString()));
    }

    /// <summary>
    /// Two cases start with a valid object and go bad on the second line. The empty read-back shows
    /// that the good first line is not kept either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"ok\":1}\nnot json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ok\":1}\n42")]
    public async Task A_body_with_anything_but_objects_is_refused_whole(string body)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage response = await server.Client.PostAsync("/collect/firebase", new StringContent(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(await CollectedAsync(server, "firebase"));
    }

    /// <summary>
    /// The limit is inclusive: 262,144 bytes pass and 262,145 give 413, whether the size is
    /// announced up front or only found while reading.
    /// </summary>
    [Theory]
    [InlineData(Limit, true, HttpStatusCode.OK)]
    [InlineData(Limit + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(Limit, false, HttpStatusCode.OK)]
    [InlineData(Limit + 1, false, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_are_limited_to_256_KB_with_or_without_a_declared_length(int size, bool declareLength, HttpStatusCode expected)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);
        byte[] body = Encoding.UTF8.GetBytes(ObjectOfSize(size));
        HttpContent content = declareLength
            ? new ByteArrayContent(body)
            : new StreamContent(new UnknownLengthStream(body));

        using HttpResponseMessage response = await server.Client.PostAsync("/collect/firebase", content);

        Assert.Equal(expected, response.StatusCode);
        // An accepted body is one object and so one entry; a refused one must leave nothing
        // behind.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await CollectedAsync(server, "firebase")).Length);
    }

    [Theory]
    [InlineData("fire.base")]
    [InlineData("fire%2fbase")]
    [InlineData("..")]
    public async Task Service_names_must_be_plain(string service)
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage post = await server.Client.PostAsync("/collect/" + service, new StringContent("{}"));
        using HttpResponseMessage get = await server.Client.GetAsync("/collect/" + service);

        Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    /// <summary>A stream that hides its length, so the client sends the body chunked.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a Content-Length only from a seekable stream, and a plain
        /// MemoryStream would reveal its length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
