using System.Net.Sockets;
using System.Text;

namespace Velmora.ContentServer.Tests;

/// <summary>A real server on a free loopback port with a client pointed at it.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(ContentServerHost host)
    {
        Host = host;
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public ContentServerHost Host { get; }

    public HttpClient Client { get; }

    public static async Task<RunningServer> StartAsync(TempContent content, Action<ContentServerOptions>? configure = null)
    {
        var options = new ContentServerOptions { ContentRoot = content.Root, Port = 0 };
        configure?.Invoke(options);
        return new RunningServer(await ContentServerHost.StartAsync(options));
    }

    /// <summary>
    /// Sends a request line exactly as given, so paths reach the server without the client's own
    /// normalisation of "..", escapes and backslashes. Returns the status and the whole response bytes.
    /// </summary>
    public async Task<(int Status, byte[] Response)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Host.BaseAddress.Port);
        NetworkStream stream = tcp.GetStream();
        byte[] request = Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var response = new MemoryStream();
        await stream.CopyToAsync(response);
        byte[] bytes = response.ToArray();
        string statusLine = Encoding.Latin1.GetString(bytes, 0, Math.Min(bytes.Length, 64));
        int status = int.Parse(statusLine.Split(' ')[1]);
        return (status, bytes);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
    }
}
