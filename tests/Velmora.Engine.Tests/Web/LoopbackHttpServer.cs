/*
 * Runs its accept loop in the background from construction and serves each connection on a task of
 * its own. Serve reads one request through Exchange.Read, awaits the handler and closes the
 * connection when the handler returns, so a connection carries one exchange. Dispose cancels the
 * token shared with the exchanges, stops the listener and disposes the accepted clients, which
 * releases pending accepts, reads and stalled handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Engine.Tests.Web;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 for the web tests: each connection's request is parsed and handed to the
/// test's handler, which writes the response by hand (so it can stall, send half a body, or lie about lengths).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; the chosen number can be
    /// read from Port once the listener has started.
    /// </summary>
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly Func<Exchange, Task> mHandler;
    private readonly CancellationTokenSource mStop = new();
    /// <summary>
    /// Guarded by locking the list itself, because the accept loop adds to it while Dispose may
    /// enumerate it from the test's thread.
    /// </summary>
    private readonly List<TcpClient> mClients = new();

    public LoopbackHttpServer(Func<Exchange, Task> handler)
    {
        mHandler = handler;
        mListener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
    public CancellationToken Stopping => mStop.Token;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        // Cancelling comes first: closing the sockets makes pending work in Serve throw, and its
        // filter swallows arbitrary exceptions only once cancellation has been requested.
        mStop.Cancel();
        mListener.Stop();
        lock (mClients) foreach (var c in mClients) c.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            lock (mClients) mClients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var exchange = await Exchange.Read(stream, mStop.Token);
                // Null means the client closed the connection before sending a complete head, so
                // there is nothing to hand over.
                if (exchange != null) await mHandler(exchange);
            }
        }
        catch (Exception) when (mStop.IsCancellationRequested) { }
        catch (IOException) { }
    }

    public sealed class Exchange
    {
        private readonly NetworkStream mStream;

        private Exchange(NetworkStream stream) => mStream = stream;

        public string Method { get; private set; } = "";
        public string Path { get; private set; } = "";
        public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
        public byte[] Body { get; private set; } = Array.Empty<byte>();
        /// <summary>Cancelled when the server goes away: a handler that stalls waits on it.</summary>
        public CancellationToken Stopping { get; private set; }

        public static async Task<Exchange?> Read(NetworkStream stream, CancellationToken stop)
        {
            var head = new List<byte>();
            var one = new byte[1];
            // Reading byte by byte stops exactly after the blank line and leaves the body in the
            // stream for the read below.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, stop) == 0) return null;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var exchange = new Exchange(stream) { Method = first[0], Path = first[1], Stopping = stop };
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                // The empty strings that the closing blank line leaves after the split have no
                // colon and are skipped. A repeated header keeps its last value.
                if (colon > 0) exchange.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // A missing or zero length leaves Body empty; chunked request bodies are not read.
            if (exchange.Headers.TryGetValue("Content-Length", out var length) && int.Parse(length) is > 0 and var n)
            {
                var body = new byte[n];
                await stream.ReadExactlyAsync(body, stop);
                exchange.Body = body;
            }
            return exchange;
        }

        /// <summary>Writes the status line and headers; a null length sends none (the body then ends with the connection).</summary>
        public Task Head(int status, string reason, long? contentLength)
        {
            // Connection: close matches Serve, which ends the connection after one exchange, and
            // keeps the client from reusing it.
            var text = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
            if (contentLength != null) text.Append($"Content-Length: {contentLength}\r\n");
            text.Append("\r\n");
            return Send(Encoding.ASCII.GetBytes(text.ToString()));
        }

        public async Task Send(byte[] bytes)
        {
            await mStream.WriteAsync(bytes);
            await mStream.FlushAsync();
        }

        public async Task Respond(int status, string reason, byte[] body)
        {
            await Head(status, reason, body.Length);
            await Send(body);
        }

        private static bool EndsWithBlankLine(List<byte> b)
            => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
    }
}
