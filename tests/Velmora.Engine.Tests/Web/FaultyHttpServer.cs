using System.Text;

namespace Velmora.Engine.Tests.Web;

/// <summary>The ways a hostile or broken server misbehaves, each one a handler for <see cref="LoopbackHttpServer"/>.</summary>
internal enum Fault
{
    /// <summary>Accepts the connection, reads the request, and never says a word.</summary>
    NeverAnswers,
    /// <summary>Announces a small body and sends it one byte at a time, a little apart.</summary>
    Trickles,
    /// <summary>Sends at a fair rate (160 KB/s), without a length, and never ends.</summary>
    SteadyButEndless,
    /// <summary>Sends, without a length, far more than the limit, as fast as it can.</summary>
    SendsMoreThanTheLimit,
    /// <summary>Announces 2 GB, sends a piece of it, then waits.</summary>
    Declares2GB,
    /// <summary>Redirects every request to itself.</summary>
    RedirectsInALoop,
    /// <summary>Announces a length and closes the connection halfway through it.</summary>
    CutsTheBodyShort,
}

internal static class FaultyHttpServer
{
    public static LoopbackHttpServer Start(Fault fault) => new(x => Serve(fault, x));

    private static async Task Serve(Fault fault, LoopbackHttpServer.Exchange x)
    {
        switch (fault)
        {
            case Fault.NeverAnswers:
                await Task.Delay(Timeout.Infinite, x.Stopping);
                break;
            case Fault.Trickles:
                await x.Head(200, "OK", 100_000);
                for (int i = 0; i < 100_000; i++)
                {
                    await x.Send(new[] { (byte)i });
                    await Task.Delay(20, x.Stopping);
                }
                break;
            case Fault.SteadyButEndless:
                await x.Head(200, "OK", contentLength: null);
                while (true)
                {
                    await x.Send(new byte[8 * 1024]);
                    await Task.Delay(50, x.Stopping);
                }
            case Fault.SendsMoreThanTheLimit:
                await x.Head(200, "OK", contentLength: null);
                var piece = new byte[64 * 1024];
                for (int i = 0; i < 1024; i++) await x.Send(piece);
                break;
            case Fault.Declares2GB:
                await x.Head(200, "OK", 2L * 1024 * 1024 * 1024);
                await x.Send(new byte[16 * 1024]);
                await Task.Delay(Timeout.Infinite, x.Stopping);
                break;
            case Fault.RedirectsInALoop:
                await x.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {x.Path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                break;
            case Fault.CutsTheBodyShort:
                await x.Head(200, "OK", 10_000);
                await x.Send(new byte[4_000]);
                break;
        }
    }
}
