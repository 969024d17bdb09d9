/*
 * Checks how web requests end when a server misbehaves, a body is too large or a download is
 * merely steady. The constructor lowers the static limits before each test case, since xUnit
 * builds a new instance for each, and a test may override them before it starts its request.
 * RunToEnd then steps frames until the operation is done, and the assertions read the result from
 * it.
 */
namespace Velmora.Engine.Tests.Web;

/// <summary>Every request ends, with a reason, whatever the server does; none holds more than the limit.</summary>
public class HostileServerTests : WebTest
{
    public HostileServerTests()
    {
        // The build's limits scaled down, so each fault shows within seconds; far enough apart that a busy machine
        // cannot make one fault meet another's limit first.
        WebRequests.Timeout = TimeSpan.FromSeconds(10);
        // These values decide which limit a body meets first: 8 KB every 50 ms makes at most about
        // 480 KB within the 3 s deadline, below the 1 MB cap, while one byte every 20 ms is at
        // most 50 bytes a second, far below the 4 KB minimum.
        WebLimits.MaxBodyBytes = 1024 * 1024;
        WebLimits.MinRateAfter = TimeSpan.FromMilliseconds(400);
        WebLimits.MinBytesPerSecond = 4 * 1024;
        WebLimits.Deadline = TimeSpan.FromSeconds(3);
    }

    /// <summary>
    /// Fault is internal, so a public test method cannot take it as a parameter; its name travels
    /// as a string and Enum.Parse turns it back. The second value is only the start of the expected
    /// error.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { nameof(Fault.NeverAnswers), "no answer within " },
        { nameof(Fault.Trickles), "too slow: " },
        { nameof(Fault.SteadyButEndless), "not finished within 3 s" },
        { nameof(Fault.SendsMoreThanTheLimit), "too large: more than 1 MB" },
        { nameof(Fault.Declares2GB), "too large: 2 GB announced, the limit is 1 MB" },
        { nameof(Fault.RedirectsInALoop), "too many redirects (more than 10)" },
        { nameof(Fault.CutsTheBodyShort), "network error" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_server_fails_the_request_once_with_its_reason(string faultName, string error)
    {
        using var server = FaultyHttpServer.Start(Enum.Parse<Fault>(faultName));

        var op = WebRequest.Get(server.Url("/song.mp3"));
        var completions = Track(op);
        RunToEnd(op);

        Assert.StartsWith(error, op.Error);
        Assert.Null(op.Bytes);
        Assert.Equal(1, completions.Count);
    }

    [Fact]
    public void A_declared_length_over_the_limit_fails_before_the_body_is_read()
    {
        // The server would send the 2 GB; the request ends on the head alone.
        using var server = FaultyHttpServer.Start(Fault.Declares2GB);
        // Takes the rate and the deadline out of play, so that only the announced length can end
        // the request within the ten seconds RunToEnd waits.
        WebLimits.MinBytesPerSecond = 0;
        WebLimits.Deadline = TimeSpan.FromMinutes(5);

        var op = WebRequest.Get(server.Url("/big.mp3"));
        RunToEnd(op);

        Assert.StartsWith("too large", op.Error);
        Assert.Equal(0f, op.Progress);
    }

    [Fact]
    public void A_steady_download_above_the_rate_is_left_alone()
    {
        var body = new byte[200_000];
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.Head(200, "OK", body.Length);
            // 100 KB/s, across the first rate check.
            for (int at = 0; at < body.Length; at += 10_000)
            {
                await x.Send(body[at..(at + 10_000)]);
                await Task.Delay(100, x.Stopping);
            }
        });
        // Twenty pieces 100 ms apart take at least about 2 s, too near the constructor's 3 s
        // deadline for a busy machine.
        WebLimits.Deadline = TimeSpan.FromSeconds(30);

        var op = WebRequest.Get(server.Url("/song.mp3"));
        RunToEnd(op);

        Assert.Null(op.Error);
        Assert.Equal(body.Length, op.Bytes!.Length);
    }

    [Fact]
    public void A_local_file_over_the_limit_is_refused_unread()
    {
        string path = Path.Combine(DataDir, "huge.mp3");
        Directory.CreateDirectory(DataDir);
        using (var f = File.Create(path)) f.SetLength(3L * 1024 * 1024);   // sparse: no disk spent

        var op = WebRequest.Get(new Uri(path).AbsoluteUri);
        RunToEnd(op);

        Assert.StartsWith("file too large: 3 MB, the limit is 1 MB", op.Error);
        Assert.Null(op.Bytes);
    }

    [Fact]
    public void The_loop_reset_restores_the_builds_limits()
    {
        Loop.Reset();

        Assert.Equal((WebLimits.DefaultMaxBodyBytes, WebLimits.DefaultDeadline, WebLimits.DefaultMinRateAfter, WebLimits.DefaultMinBytesPerSecond),
            (WebLimits.MaxBodyBytes, WebLimits.Deadline, WebLimits.MinRateAfter, WebLimits.MinBytesPerSecond));
    }
}
