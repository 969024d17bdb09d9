/*
 * Runs a content server inside the bench process, posts made-up analytics events to it over HTTP
 * and prints how long that took. Main starts the server on a temporary folder and picks the mode;
 * both modes load events through SendAsync, which ends with a flush of the server's analytics. The
 * page mode then requests the dashboard over those stored events, using the admin token the server
 * was started with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Velmora.ContentServer;

namespace Velmora.Tools.CollectorBench;

/// <summary>
/// Measures the collector and the back office on loopback, in a fresh server with its own data folder:
///   inserts [--database URL] [--clients N] [--posts N] [--lines N]   events per second from N concurrent clients
///   page [--database URL] [--events N]                               the dashboard's load time over N stored events
/// Without --database the server stores in SQLite.
/// </summary>
internal static class Program
{
    private const string Token = "collector-bench-token-0123456789";

    private static async Task<int> Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        string? database = Option(args, "--database");
        // The GUID gives each run a folder of its own, so the recursive delete at the end cannot
        // touch another run's files.
        string data = Path.Combine(Path.GetTempPath(), "velmora-collector-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, ContentServerHost.SongFolderName));
        try
        {
            // The host is disposed when the try block is left, before the finally block deletes
            // the folder its data lies in. The byte limit per install is set out of reach because
            // each simulated client sends all its posts under one install id.
            await using ContentServerHost host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentRoot = content,
                DataDirectory = Path.Combine(data, "server"),
                DatabaseUrl = database,
                AdminToken = Token,
                InstallBytesPerMinute = long.MaxValue / 2,
            });
            Console.WriteLine($"storage: {host.DatabaseDescription}");
            switch (mode)
            {
                case "inserts":
                    await InsertsAsync(host, Int(args, "--clients", 200), Int(args, "--posts", 50), Int(args, "--lines", 20));
                    return 0;
                case "page":
                    await PageAsync(host, Int(args, "--events", 1_000_000));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: CollectorBench inserts|page [--database URL] [--clients N] [--posts N] [--lines N] [--events N]");
                    return 2;
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Every value follows from the three numbers, so runs send identical bodies. For client 3,
    /// post 2, the first line takes names[5], day 03, song 21 and process 3.
    /// </summary>
    private static string Lines(int client, int post, int lines)
    {
        var sb = new StringBuilder();
        string[] names = ["song_start", "song_result", "song_fail", "FullAds_Request", "FullAds_Show", "first_session_headphone_1", "bannerads_show"];
        for (int i = 0; i < lines; i++)
        {
            string name = names[(client + post + i) % names.Length];
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"time\":\"2027-01-{1 + (post + i) % 28:00}T10:00:00Z\",\"name\":\"{name}\",\"parameters\":{{\"name\":\"Song {(client * 7 + i) % 40}\",\"process\":\"{(client + i) % 101}\"}}}}\n");
        }
        return sb.ToString();
    }

    private static async Task<TimeSpan> SendAsync(ContentServerHost host, int clients, int posts, int lines)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = host.BaseAddress };
        var clock = Stopwatch.StartNew();
        // A client awaits each response before its next post, so at most `clients` requests are in
        // flight and the connection limit holds none back.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            for (int p = 0; p < posts; p++)
            {
                using HttpResponseMessage r = await http.PostAsync($"/collect/firebase?install=bench{c}", new StringContent(Lines(c, p, lines)));
                if (!r.IsSuccessStatusCode)
                    throw new InvalidOperationException($"client {c} post {p}: {(int)r.StatusCode}");
            }
        }));
        // The clock is read after the flush, so the result covers it as well as the responses.
        await host.FlushAnalyticsAsync();
        return clock.Elapsed;
    }

    private static async Task InsertsAsync(ContentServerHost host, int clients, int posts, int lines)
    {
        await SendAsync(host, 20, 5, lines); // warm-up
        TimeSpan t = await SendAsync(host, clients, posts, lines);
        // The cast comes first so that the product is computed in 64 bits; warm-up events are not
        // in it.
        long events = (long)clients * posts * lines;
        Console.WriteLine($"{clients} clients x {posts} posts x {lines} events = {events:#,0} events in {t.TotalSeconds:0.00} s: " +
            $"{events / t.TotalSeconds:#,0} events/s stored, {clients * posts / t.TotalSeconds:#,0} posts/s");
    }

    private static async Task PageAsync(ContentServerHost host, int events)
    {
        int lines = 200, clients = 50;
        // Rounds up to whole posts per client: 25,000 events give 34,999 / 10,000 = 3 posts, so
        // 30,000 are sent and reported.
        int posts = (events + clients * lines - 1) / (clients * lines);
        TimeSpan fill = await SendAsync(host, clients, posts, lines);
        Console.WriteLine($"{(long)clients * posts * lines:#,0} events stored in {fill.TotalSeconds:0.0} s");
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var times = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var clock = Stopwatch.StartNew();
            string page = await http.GetStringAsync("/admin/");
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (!page.Contains("funnel-chart", StringComparison.Ordinal))
                throw new InvalidOperationException("the dashboard did not render");
        }
        // Sorted, index 3 is the median of the seven loads.
        times.Sort();
        Console.WriteLine($"dashboard over {(long)clients * posts * lines:#,0} events: median {times[3]:0} ms, min {times[0]:0} ms, max {times[^1]:0} ms (7 loads)");
    }

    /// <summary>
    /// Takes whatever follows the first occurrence of the name; null when the name is absent or
    /// last.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string[] args, string name, int fallback) =>
        Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
