/*
 * Covers the life of the server host: binding to a loopback port, the addresses it reports, the
 * ways a start can fail, and stopping. Tests that need a working server go through RunningServer,
 * which asks for port 0; those about failure or shutdown call ContentServerHost.StartAsync
 * directly.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.ContentServer.Tests;

public sealed class HostTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Two_servers_on_port_zero_get_different_ports_on_loopback()
    {
        await using RunningServer first = await RunningServer.StartAsync(_content);
        await using RunningServer second = await RunningServer.StartAsync(_content);

        // Both asked for port 0, so the system picks a free port for each, and BaseAddress must
        // report the port really bound, not the 0 requested.
        Assert.NotEqual(first.Host.BaseAddress.Port, second.Host.BaseAddress.Port);
        foreach (RunningServer server in new[] { first, second })
        {
            Assert.Equal("127.0.0.1", server.Host.BaseAddress.Host);
            Assert.NotEqual(0, server.Host.BaseAddress.Port);
            Assert.Equal("ok", await server.Client.GetStringAsync("/health"));
        }
    }

    [Fact]
    public async Task Song_file_address_is_the_base_address_and_tresvik()
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);

        Assert.Equal($"http://127.0.0.1:{server.Host.BaseAddress.Port}/", server.Host.BaseAddress.AbsoluteUri);
        Assert.Equal(server.Host.BaseAddress.AbsoluteUri + "tresvik/", server.Host.SongFileAddress);
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start()
    {
        await using RunningServer first = await RunningServer.StartAsync(_content);

        // The first server must still be running at this point, as it is what holds the port.
        // ThrowsAnyAsync also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() =>
            ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _content.Root, Port = first.Host.BaseAddress.Port }));
    }

    [Fact]
    public async Task A_missing_content_root_fails_the_start()
    {
        var options = new ContentServerOptions { ContentRoot = Path.Combine(_content.Parent, "nowhere") };

        // ThrowsAsync demands exactly this exception type, unlike ThrowsAnyAsync.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(options));
    }

    [Fact]
    public async Task Stopping_closes_the_port_and_may_be_repeated()
    {
        ContentServerHost host = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _content.Root });
        // Read while the host is running, for the connection attempt after the stop.
        int port = host.BaseAddress.Port;

        await host.StopAsync();
        // A second stop, and a dispose after it, must both complete without throwing.
        await host.StopAsync();
        await host.DisposeAsync();

        using var tcp = new TcpClient();
        // With no listener left on the port, the connection is refused, which surfaces as a
        // SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, port));
    }
}
