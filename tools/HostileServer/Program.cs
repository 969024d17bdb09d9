using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

// A song server that misbehaves on purpose, for end-to-end scenarios and measurements of how the game copes.
// Song files (paths under /tresvik/ and /tarn/files/) get the chosen fault; every other path gets a quick 404, so the
// game starts on its packaged values, except in "silent" mode, where nothing is ever answered.
// usage: HostileServer MODE [--port N] [--bytes N]    prints "listening on PORT" once it accepts connections
//   silent          accepts every connection and never answers
//   trickle         announces --bytes (default 4 MB) and sends one byte a second
//   huge            sends --bytes (default 1.2 GB) as fast as it can, without announcing a length
//   huge-declared   the same with the length announced
//   redirect        redirects every song file to itself

string[] modes = ["silent", "trickle", "huge", "huge-declared", "redirect"];
if (args.Length < 1 || !modes.Contains(args[0]))
{
    Console.Error.WriteLine("usage: HostileServer " + string.Join("|", modes) + " [--port N] [--bytes N]");
    return 2;
}
string mode = args[0];
int port = 0;
long? bytes = null;
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--port": port = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--bytes": bytes = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

var listener = new TcpListener(IPAddress.Loopback, port);
listener.Start();
Console.WriteLine($"listening on {((IPEndPoint)listener.LocalEndpoint).Port}");
Console.Out.Flush();
while (true)
{
    var client = await listener.AcceptTcpClientAsync();
    _ = Task.Run(() => Serve(client));
}

async Task Serve(TcpClient client)
{
    using (client)
    {
        try
        {
            var stream = client.GetStream();
            string? path = await ReadRequestPath(stream);
            if (path == null) return;
            Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {mode} {path}");
            if (mode == "silent")
            {
                await Task.Delay(Timeout.Infinite);
                return;
            }
            bool song = path.StartsWith("/tresvik/", StringComparison.Ordinal) || path.StartsWith("/tarn/files/", StringComparison.Ordinal);
            if (!song)
            {
                await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            }
            switch (mode)
            {
                case "trickle":
                    long length = bytes ?? 4L * 1024 * 1024;
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
                    for (long i = 0; i < length; i++)
                    {
                        await stream.WriteAsync(new byte[] { 0xFF });
                        await Task.Delay(1000);
                    }
                    break;
                case "huge":
                case "huge-declared":
                    long total = bytes ?? 1200L * 1024 * 1024;
                    await Write(stream, mode == "huge"
                        ? "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"
                        : $"HTTP/1.1 200 OK\r\nContent-Length: {total}\r\nConnection: close\r\n\r\n");
                    var piece = new byte[64 * 1024];
                    for (long sent = 0; sent < total; sent += piece.Length)
                        await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, total - sent)));
                    break;
                case "redirect":
                    await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    break;
            }
        }
        catch (IOException) { }
        catch (SocketException) { }
    }
}

static async Task<string?> ReadRequestPath(NetworkStream stream)
{
    var head = new List<byte>();
    var one = new byte[1];
    while (head.Count < 16 * 1024)
    {
        if (await stream.ReadAsync(one) == 0) return null;
        head.Add(one[0]);
        int n = head.Count;
        if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
    }
    string first = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
    string[] parts = first.Split(' ');
    return parts.Length >= 2 ? parts[1] : null;
}

static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();
