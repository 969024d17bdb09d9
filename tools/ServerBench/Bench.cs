/*
 * Times a content server and its client inside one process and prints each figure to the given
 * writer. RunAsync fills a temporary content root with two files, starts the host on it, then
 * sends one cold request, a warm series, the first request for the second file and a partial one.
 * That order matters, because the earlier requests warm up the code the later figures depend on. A
 * wrong body length on the first request for either file throws; a completed run returns 0.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Velmora.ContentServer;

namespace Velmora.Tools.ServerBench;

/// <summary>
/// Measures start-up and the latency of a 2 MB song file over loopback in a fresh process:
/// <c>dotnet run -c Release --project tools/ServerBench</c>.
/// </summary>
internal static class Bench
{
    private const int FileSize = 2 * 1024 * 1024;
    private const int WarmRuns = 50;

    /// <summary>Runs the measurement in a temporary folder and prints the results.</summary>
    public static async Task<int> RunAsync(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        string songs = Path.Combine(root, ContentServerHost.SongFolderName);
        Directory.CreateDirectory(songs);
        try
        {
            byte[] bytes = new byte[FileSize];
            // The fixed seed gives the same bytes on every run, so results stay comparable.
            new Random(1).NextBytes(bytes);
            await File.WriteAllBytesAsync(Path.Combine(songs, "bench.mp3"), bytes);
            await File.WriteAllBytesAsync(Path.Combine(songs, "other.mp3"), bytes);

            var clock = Stopwatch.StartNew();
            // Disposed on leaving the try block, so the host shuts down before the finally block
            // deletes its folder.
            await using ContentServerHost host = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = root });
            double startMs = clock.Elapsed.TotalMilliseconds;

            using var client = new HttpClient();
            var address = new Uri(host.SongFileAddress + "bench.mp3");

            clock.Restart();
            // ResponseHeadersRead returns once the headers arrive; the default would buffer the
            // body first and hide the difference between the two timings.
            using (HttpResponseMessage response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead))
            {
                double headersMs = clock.Elapsed.TotalMilliseconds;
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                double bodyMs = clock.Elapsed.TotalMilliseconds;
                if (body.Length != FileSize)
                    throw new InvalidOperationException($"got {body.Length} bytes, expected {FileSize}");
                output.WriteLine($"start-up: {startMs:F1} ms");
                output.WriteLine($"first request, 2 MB: headers {headersMs:F1} ms, whole body {bodyMs:F1} ms (Content-Length {response.Content.Headers.ContentLength})");
            }

            var times = new double[WarmRuns];
            for (int i = 0; i < WarmRuns; i++)
            {
                clock.Restart();
                byte[] body = await client.GetByteArrayAsync(address);
                times[i] = clock.Elapsed.TotalMilliseconds;
            }
            // Sorting puts the median at index 25 of 50, the upper of the two middle values, and
            // the maximum last.
            Array.Sort(times);
            output.WriteLine($"warm requests, 2 MB (n={WarmRuns}): median {times[WarmRuns / 2]:F2} ms, max {times[^1]:F2} ms");

            // Separates the one-time cost of the process (JIT of client and server) from the cost of a new file.
            clock.Restart();
            byte[] other = await client.GetByteArrayAsync(new Uri(host.SongFileAddress + "other.mp3"));
            double otherMs = clock.Elapsed.TotalMilliseconds;
            if (other.Length != FileSize)
                throw new InvalidOperationException($"got {other.Length} bytes, expected {FileSize}");
            output.WriteLine($"first request of a second 2 MB file on the warm server: {otherMs:F2} ms");

            using var range = new HttpRequestMessage(HttpMethod.Get, address);
            // Both ends are inclusive, so this asks for 1024 bytes: status 206 means the range was
            // honoured, 200 that the whole file came back.
            range.Headers.Range = new RangeHeaderValue(0, 1023);
            using HttpResponseMessage partial = await client.SendAsync(range);
            output.WriteLine($"range 0-1023: {(int)partial.StatusCode}, {partial.Content.Headers.ContentLength} bytes");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
