/*
 * Posts events to /collect/firebase on a running server and checks what is stored, counted,
 * refused and read back. Stream yields a fixed set of events, and FiguresAfterStreamAsync sends it
 * to a server with the given storage and returns the figures as text, so two databases are
 * compared by comparing strings. The remaining tests cover a normal stop, the bounds on bytes and
 * memory, and a data folder that cannot be used. Order matters: figures are asked for after
 * FlushAnalyticsAsync, and the database file is opened once the server has stopped.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Velmora.ContentServer.Tests;

/// <summary>Collected events in each database: the same figures from the same stream, nothing lost at a normal stop, bounds.</summary>
public sealed class EventStorageTests : IDisposable
{
    private const string Token = "test-token-0123456789abcdef";
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    // Three installs: all reach the first two steps, two start a game, one finishes; songs won, lost and ended; ads of
    // each format; events over two days.
    private static IEnumerable<(string Install, string Body)> Stream()
    {
        // The day is a single digit, so "2" gives 2027-01-02T10:00:00Z. The parameters go in
        // unescaped and must already be a JSON object.
        string Ev(string day, string name, string parameters = "{}") =>
            $"{{\"time\":\"2027-01-0{day}T10:00:00Z\",\"name\":\"{name}\",\"parameters\":{parameters}}}";
        foreach (string install in new[] { "a1", "b2", "c3" })
        {
            var lines = new List<string> { Ev("1", "first_session_logo_1"), Ev("1", "first_session_headphone_1") };
            if (install != "c3")
                lines.Add(Ev("1", "first_session_start_game_1"));
            // Two finish events from one install: the funnel counts installs, so its finish step
            // must still be 1.
            if (install == "a1")
                lines.AddRange([Ev("2", "first_session_finish_1"), Ev("2", "first_session_finish_2")]);
            lines.Add(Ev("1", "song_start", "{\"name\":\"Neon Varnel\"}"));
            // Here process is a number in quotes: 100 for a1 and c3, which win, and 40 for b2,
            // which fails. The mean is (100 + 40 + 100) / 3 = 80.
            lines.Add(Ev(install == "a1" ? "2" : "1", install == "b2" ? "song_fail" : "song_result",
                $"{{\"name\":\"Neon Varnel\",\"process\":\"{(install == "b2" ? 40 : 100)}\"}}"));
            // Here process is a bare number, and it must stay out of the mean: with three times 77
            // added, the result would be 471 / 6 = 78.5 instead of 80.
            lines.Add(Ev("1", "song_end", "{\"name\":\"Neon Varnel\",\"process\":77}"));
            // The formats are uneven on purpose of the figures: interstitial has a request, a fill
            // and a show, rewarded only a request, banner only a show.
            lines.AddRange([Ev("1", "FullAds_Request"), Ev("1", "FullAds_Request_Success"), Ev("1", "FullAds_Show"),
                Ev("1", "VideoAds_Request"), Ev("1", "bannerads_show")]);
            // This line has no event name, yet it counts towards the day's events: it is one of
            // the 14 lines of a1.
            lines.Add("{\"time\":\"2027-01-01T10:00:00Z\",\"user_property\":\"screen\",\"value\":\"Loading\"}");
            yield return (install, string.Join("\n", lines));
        }
    }

    private static async Task<string> FiguresAfterStreamAsync(Action<ContentServerOptions> configure)
    {
        // Each run has content of its own, but a data folder named by the caller lies outside it
        // and is not removed with it here.
        using var content = new TempContent();
        await using RunningServer server = await RunningServer.StartAsync(content, o =>
        {
            o.AdminToken = Token;
            configure(o);
        });
        foreach ((string install, string body) in Stream())
        {
            using HttpResponseMessage r = await server.Client.PostAsync("/collect/firebase?install=" + install, new StringContent(body));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // An accepted post is not taken as proof that its events are stored yet; without this wait
        // the figures could depend on timing.
        await server.Host.FlushAnalyticsAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/figures.json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using HttpResponseMessage answer = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task The_stream_gives_the_expected_figures_in_a_sqlite_file_and_in_memory()
    {
        string file = await FiguresAfterStreamAsync(o => o.DataDirectory = Path.Combine(_content.Parent, "data"));
        // With neither a data folder nor a database address, the events are kept in memory.
        string memory = await FiguresAfterStreamAsync(_ => { });
        // Comparing the whole text covers each figure, so the details below need checking for one
        // database only.
        Assert.Equal(file, memory);

        using JsonDocument doc = JsonDocument.Parse(file);
        JsonElement root = doc.RootElement;
        // Each step counts the installs that reached it: c3 stops after headphone, b2 after
        // start_game, and only a1 finishes.
        Assert.Equal(["logo:3", "headphone:3", "start_game:2", "finish:1"],
            root.GetProperty("Funnel").EnumerateArray().Select(s => $"{s.GetProperty("Step").GetString()}:{s.GetProperty("Installs").GetInt64()}"));
        JsonElement song = Assert.Single(root.GetProperty("Songs").EnumerateArray());
        Assert.Equal("Neon Varnel", song.GetProperty("Song").GetString());
        Assert.Equal([3, 3, 2, 1], new[] { "Starts", "Ends", "Wins", "Losses" }.Select(n => song.GetProperty(n).GetInt64()));
        Assert.Equal(80.0, song.GetProperty("MeanPercent").GetDouble(), 3);
        // Requests, fills and shows, in that order. Rewarded has real zeros for fills and shows,
        // while banner has null for requests and fills, written as a dash.
        Assert.Equal(["interstitial:3/3/3", "rewarded:3/0/0", "banner:-/-/3"], root.GetProperty("Ads").EnumerateArray().Select(a =>
            $"{a.GetProperty("Format").GetString()}:{Opt(a, "Requests")}/{Opt(a, "Fills")}/{a.GetProperty("Shows").GetInt64()}"));
        // 14 lines for a1, 12 for b2, 11 for c3: 37 events, three of them (a1's) on the second day.
        Assert.Equal(["2027-01-01:34", "2027-01-02:3"],
            root.GetProperty("Days").EnumerateArray().Select(d => $"{d.GetProperty("Day").GetString()}:{d.GetProperty("Events").GetInt64()}"));
    }

    /// <summary>
    /// Keeps a null apart from a zero, which a plain number would blur. The member itself must be
    /// present, as GetProperty throws when it is missing.
    /// </summary>
    private static string Opt(JsonElement e, string name) =>
        e.GetProperty(name).ValueKind == JsonValueKind.Null ? "-" : e.GetProperty(name).GetInt64().ToString();

    [PostgresFact]
    public async Task Postgresql_gives_the_same_figures_as_sqlite()
    {
        string sqlite = await FiguresAfterStreamAsync(o => o.DataDirectory = Path.Combine(_content.Parent, "data"));
        // The helper stops its server before it returns, so the schema is dropped only when that
        // server no longer uses it.
        await using var schema = new Databases.PostgresSchema();
        string postgres = await FiguresAfterStreamAsync(o => o.DatabaseUrl = schema.ConnectionString);
        Assert.Equal(sqlite, postgres);
    }

    [Fact]
    public async Task Every_event_posted_before_a_normal_stop_is_in_the_database_file()
    {
        string data = Path.Combine(_content.Parent, "data");
        await using (RunningServer server = await RunningServer.StartAsync(_content, o => o.DataDirectory = data))
        {
            // 40 posts at once with 25 lines each make 1000 events, numbered 0 to 999 (39 * 25 +
            // 24), and i % 7 spreads them over seven installs.
            var posts = Enumerable.Range(0, 40).Select(i => server.Client.PostAsync("/collect/firebase?install=i" + (i % 7),
                new StringContent(string.Join("\n", Enumerable.Range(0, 25).Select(j => $"{{\"name\":\"e\",\"n\":{i * 25 + j}}}")))));
            foreach (HttpResponseMessage r in await Task.WhenAll(posts))
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // No flush is asked for above, so stopping the server has to write what was still waiting.
        // Pooled connections are closed before the file is opened afresh, read-only and without
        // pooling.
        SqliteConnection.ClearAllPools();
        await using var c = new SqliteConnection($"Data Source={Path.Combine(data, "velmora-server.db")};Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand("SELECT COUNT(*), COUNT(DISTINCT install) FROM events", c);
        await using var reader = await cmd.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal(1000, reader.GetInt64(0));
        Assert.Equal(7, reader.GetInt64(1));
    }

    [Fact]
    public async Task One_install_is_bounded_in_bytes_per_minute_and_others_are_not_held_back()
    {
        // A clock that stands still: on the system's, the four posts could straddle the turn of a minute.
        await using RunningServer server = await RunningServer.StartAsync(_content, o =>
        {
            // The body below is 20,010 bytes: two posts make 40,020 and fit, a third would make
            // 60,030 and is refused. With the clock standing still, no new minute opens for the
            // fourth.
            o.InstallBytesPerMinute = 50_000;
            o.CollectorClock = new StillClock(new DateTimeOffset(2027, 1, 2, 12, 0, 30, TimeSpan.Zero));
        });
        string body = "{\"pad\":\"" + new string('x', 20_000) + "\"}";
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            statuses.Add((await server.Client.PostAsync("/collect/firebase?install=greedy", new StringContent(body))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // Names its install in a header where the others use the query, and is accepted although
        // the first install has used up its share.
        using var other = new HttpRequestMessage(HttpMethod.Post, "/collect/firebase") { Content = new StringContent(body) };
        other.Headers.Add("X-Velmora-Install", "modest");
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendAsync(other)).StatusCode);
        using JsonDocument doc = JsonDocument.Parse(await server.Client.GetStringAsync("/collect/firebase"));
        // Two entries from the first install and one from the second: the refused posts left
        // nothing behind.
        Assert.Equal(3, doc.RootElement.GetArrayLength());
    }

    [Fact]
    public async Task A_read_back_returns_the_newest_entries_within_its_byte_bound()
    {
        // Lifts the bound per minute, so that about 6 MB can be posted and only the bound on
        // reading back is at work.
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.InstallBytesPerMinute = long.MaxValue);
        string pad = new string('y', 200_000);
        for (int i = 0; i < 30; i++)
            await server.Client.PostAsync("/collect/firebase", new StringContent($"{{\"n\":{i},\"pad\":\"{pad}\"}}"));
        string text = await server.Client.GetStringAsync("/collect/firebase");
        Assert.InRange(Encoding.UTF8.GetByteCount(text), 1, AnalyticsStore.ReadBackByteLimit);
        using JsonDocument doc = JsonDocument.Parse(text);
        int[] ns = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("data").GetProperty("n").GetInt32()).ToArray();
        Assert.Equal(29, ns[^1]);
        // Entries come oldest first and without gaps, so what was cut is the old end of the
        // sequence.
        Assert.Equal(Enumerable.Range(ns[0], ns.Length), ns);
        // Without this the test would also pass if the bound had never cut anything.
        Assert.True(ns.Length < 30);
    }

    [Fact]
    public async Task Without_a_data_folder_the_store_keeps_the_newest_events_within_its_memory_bound()
    {
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.InstallBytesPerMinute = long.MaxValue);
        string pad = new string('z', 200_000);
        // About 60 MB posted against a database of at most 32 MB.
        for (int i = 0; i < 300; i++)
        {
            using HttpResponseMessage r = await server.Client.PostAsync("/collect/firebase", new StringContent($"{{\"n\":{i},\"pad\":\"{pad}\"}}"));
            // A full store must make room and not refuse, so each post has to succeed; the message
            // tells at which one it stopped doing so.
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"post {i}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        using JsonDocument doc = JsonDocument.Parse(await server.Client.GetStringAsync("/collect/firebase"));
        // Reading back has a byte bound of its own, so the number of entries says little about the
        // store; the test checks that the newest one is there.
        Assert.Equal(299, doc.RootElement.EnumerateArray().Last().GetProperty("data").GetProperty("n").GetInt32());
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_turns_collection_off_in_the_game_and_stops_the_stand_alone_server()
    {
        string blocked = Path.Combine(_content.Parent, "not-a-folder");
        // A file in the folder's place blocks it whatever rights the test runs with, which
        // removing permissions would not do for an administrator.
        File.WriteAllText(blocked, "a file where the data folder should be");

        await using (RunningServer server = await RunningServer.StartAsync(_content, o => o.DataDirectory = blocked))
        {
            Assert.Equal("off", server.Host.DatabaseDescription);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.PostAsync("/collect/firebase", new StringContent("{}"))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/remote-config")).StatusCode);
        }
        // The same blocked folder now makes the start fail, because the database is required.
        // ThrowsAsync accepts exactly IOException, not a type derived from it.
        await Assert.ThrowsAsync<IOException>(() => RunningServer.StartAsync(_content, o =>
        {
            o.DataDirectory = blocked;
            o.RequireDatabase = true;
        }));
    }

    private sealed class StillClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the time of day stands still; timers and timestamps remain those of the base
        /// TimeProvider.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
