/*
 * Exercises WebRequest over real HTTP against a loopback server whose handler each test scripts.
 * The server side runs apart from the frame loop, so a test steps frames until the operation shows
 * the state it wants, and uses a TaskCompletionSource where the server must pause at a known
 * point. Track is attached before any frame runs, so that it counts each completion, and RunToEnd
 * runs extra frames to expose a second one.
 */
using System.Text;

namespace Velmora.Engine.Tests.Web;

public class HttpRequestTests : WebTest
{
    /// <summary>
    /// Fills the body with a pattern instead of zeros, so lost, repeated or swapped pieces show in
    /// a comparison. Each value is the index times 7, modulo 256: index 36 gives 252 and index 37
    /// gives 3. As 7 is odd, the pattern repeats only after 256 bytes.
    /// </summary>
    private static byte[] Body(int length)
    {
        var b = new byte[length];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }

    [Fact]
    public void A_get_returns_the_body_status_and_text()
    {
        // The body starts with a UTF-8 byte order mark, which the expected text below lacks:
        // decoding has to drop it, or a JSON parser could stumble on the first character.
        using var server = new LoopbackHttpServer(x => x.Respond(200, "OK", Encoding.UTF8.GetBytes("\uFEFF{\"ok\":true}")));

        var op = WebRequest.Get(server.Url("/config"));
        var completions = Track(op);
        RunToEnd(op);

        Assert.Null(op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("{\"ok\":true}", op.Text);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions.Count);
        // Completion must run on the thread that steps the frames, not on the one that received
        // the bytes.
        Assert.Equal(Environment.CurrentManagedThreadId, completions.ThreadId);
    }

    [Fact]
    public void Progress_rises_with_the_bytes_received_and_is_1_only_when_done()
    {
        var body = Body(200_000);
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", body.Length);
            await x.Send(body[..80_000]);
            // Holds the transfer at 80,000 of 200,000 bytes, a progress of 0.4, until the test has
            // taken its midway reading.
            await release.Task;
            await x.Send(body[80_000..]);
        });

        var op = WebRequest.Get(server.Url("/song.mp3"));
        var seen = new List<float>();
        Loop.AfterLateUpdate += () => seen.Add(op.Progress);
        StepUntilReal(() => op.Progress >= 0.4f);
        Step(5);
        var midway = (op.Progress, op.IsDone);
        release.SetResult();
        RunToEnd(op);

        Assert.Equal((0.4f, false), (MathF.Round(midway.Progress, 2), midway.IsDone));
        Assert.Equal(body, op.Bytes);
        Assert.Equal(1f, op.Progress);
        // Sorting the per-frame samples must change nothing, so progress may stand still between
        // frames but not fall.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Fact]
    public void Without_an_announced_length_progress_stays_0_until_done()
    {
        var halfSent = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", contentLength: null);
            await x.Send(Body(50_000));
            halfSent.SetResult();
            await release.Task;
            await x.Send(Body(50_000));
        });

        var op = WebRequest.Get(server.Url("/stream"));
        StepUntilReal(() => halfSent.Task.IsCompleted);
        // The signal says only that the server has sent the first half; these frames, at least 100
        // ms in all, give the client time to receive it, so a progress of 0 is not just an early
        // reading.
        for (int i = 0; i < 50; i++) { Thread.Sleep(2); Step(); }
        var midway = (op.Progress, op.IsDone);
        release.SetResult();
        RunToEnd(op);

        Assert.Equal((0f, false), midway);
        Assert.Equal(100_000, op.Bytes!.Length);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// The reason phrase in the error is the one the server sent, so 404 with "Not Found" gives
    /// "HTTP 404 Not Found".
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(403, "Forbidden")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(503, "Service Unavailable")]
    public void A_status_of_400_or_more_is_an_error_with_the_body_kept(int status, string reason)
    {
        using var server = new LoopbackHttpServer(x => x.Respond(status, reason, Encoding.UTF8.GetBytes("<html>nope</html>")));

        var op = WebRequest.Get(server.Url("/missing.mp3"));
        var completions = Track(op);
        RunToEnd(op);

        Assert.Equal($"HTTP {status} {reason}", op.Error);
        Assert.Equal(status, op.ResponseCode);
        Assert.Equal("<html>nope</html>", op.Text);
        Assert.Equal(1, completions.Count);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        int port;
        // Starts a server only to learn a free port, then disposes it, so that nothing listens
        // there when the request connects.
        using (var server = new LoopbackHttpServer(_ => Task.CompletedTask)) port = server.Port;

        var op = WebRequest.Get($"http://127.0.0.1:{port}/x");
        var completions = Track(op);
        RunToEnd(op);

        Assert.StartsWith("network error", op.Error);
        Assert.Equal(1, completions.Count);
    }

    [Fact]
    public void A_body_cut_short_of_its_announced_length_is_an_error()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", 10_000);
            await x.Send(Body(4_000));
        });

        var op = WebRequest.Get(server.Url("/cut"));
        RunToEnd(op);

        Assert.StartsWith("network error", op.Error);
    }

    [Theory]
    [InlineData("while the body arrives")]
    [InlineData("before anything arrives")]
    public void Abort_completes_the_request_once_as_aborted(string when)
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", 100_000);
            await x.Send(Body(10_000));
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });

        var op = WebRequest.Get(server.Url("/slow"));
        var completions = Track(op);
        // In the other case the abort comes before a single frame has run.
        if (when == "while the body arrives") StepUntilReal(() => op.Progress > 0);
        op.Abort();
        // Abort does not complete the request inside the call; the completion comes with the next
        // frame, so a caller still sees IsDone as false right after it.
        bool doneAtOnce = op.IsDone;
        Step();
        var afterOneFrame = (op.IsDone, op.Error, completions.Count);
        // Aborting a finished request must neither complete it again nor disturb its result.
        op.Abort();
        RunToEnd(op);

        Assert.False(doneAtOnce);
        Assert.Equal((true, WebOperation.AbortedError, 1), afterOneFrame);
        Assert.Equal(1, completions.Count);
    }

    [Fact]
    public void A_server_that_stops_sending_times_out()
    {
        // Must be set before the request starts, and stay well under the ten seconds RunToEnd
        // waits. Here the head and 1,000 bytes do arrive, so it is the silence after them that
        // runs into the timeout.
        WebRequests.Timeout = TimeSpan.FromMilliseconds(200);
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", 100_000);
            await x.Send(Body(1_000));
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });

        var op = WebRequest.Get(server.Url("/stall"));
        RunToEnd(op);

        Assert.Equal("timed out after 0.2 s", op.Error);
    }

    [Fact]
    public async Task A_post_sends_its_body_and_content_type()
    {
        var received = new TaskCompletionSource<(string Method, string Type, string Body)>();
        using var server = new LoopbackHttpServer(async x =>
        {
            // Hands what the server saw over to the test, before the response goes out, so the
            // await at the end finds it ready once the request has succeeded. The "ä" takes two
            // bytes in UTF-8, so a body sent in another encoding would not match.
            received.SetResult((x.Method, x.Headers["Content-Type"], Encoding.UTF8.GetString(x.Body)));
            await x.Respond(204, "No Content", Array.Empty<byte>());
        });

        var op = WebRequest.Post(server.Url("/collect"), "{\"event\":\"song_start\",\"name\":\"Värnel\"}", "application/json; charset=utf-8");
        RunToEnd(op);

        Assert.Null(op.Error);
        Assert.Equal(204, op.ResponseCode);
        Assert.Equal(("POST", "application/json; charset=utf-8", "{\"event\":\"song_start\",\"name\":\"Värnel\"}"), await received.Task);
    }

    [Fact]
    public void Reset_drops_requests_in_flight_without_completing_them()
    {
        using var server = new LoopbackHttpServer(async x =>
        {
            await Task.Delay(200);
            await x.Respond(200, "OK", Body(10));
        });
        var op = WebRequest.Get(server.Url("/late"));
        var completions = Track(op);

        Loop.Reset();
        // Outlasts the server's 200 ms delay, so the answer has had time to come in before the
        // frames that would deliver it.
        Thread.Sleep(400);
        Step(5);

        Assert.False(op.IsDone);
        Assert.Equal(0, completions.Count);
    }

    [Theory]
    [InlineData(3_000_000, false)]
    [InlineData(3_000_000, true)]
    [InlineData(1024 * 1024, false)]   // exactly one piece of the growing buffer
    public void A_large_body_arrives_whole_with_or_without_a_length(int length, bool announced)
    {
        var body = Body(length);
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", announced ? body.Length : null);
            // The last piece may be shorter: 1,048,576 bytes go out as ten pieces of 100,000 and
            // one of 48,576, and Math.Min keeps that slice inside the array.
            for (int at = 0; at < body.Length; at += 100_000) await x.Send(body[at..Math.Min(body.Length, at + 100_000)]);
        });

        var op = WebRequest.Get(server.Url("/song.mp3"));
        RunToEnd(op);

        Assert.Null(op.Error);
        Assert.Equal(body, op.Bytes);
    }
}
