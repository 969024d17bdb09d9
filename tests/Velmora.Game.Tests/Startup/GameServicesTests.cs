/*
 * Checks that GameServices.UseServer spreads one address to the song files, the content delivery
 * service and the remote configuration, all of which keep it in static properties. The cases cover
 * a valid address, a null one and a scheme that is refused.
 */
using Velmora.Game.Services;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Startup;

public sealed class GameServicesTests : StartupTest
{
    /// <summary>
    /// The second address has no trailing slash, yet the root must end in one, because "tresvik/"
    /// is appended directly to it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5123/", "http://127.0.0.1:5123/")]
    [InlineData("http://songs.example:8080", "http://songs.example:8080/")]
    [InlineData("https://cdn.example/velmora/", "https://cdn.example/velmora/")]
    public void One_address_points_every_online_part_at_the_server(string address, string root)
    {
        GameServices.UseServer(new Uri(address));

        Assert.Equal(root + "tresvik/", SongMgr.SongFileServerAddress);
        Assert.Equal(root, TarnService.ServerAddress);
        Assert.Equal(root, RemoteConfigService.ServerAddress);
        Assert.Equal(new Uri(root), GameServices.Server);
    }

    [Fact]
    public void No_server_leaves_the_remote_configuration_without_one_and_the_files_nowhere()
    {
        // A server is set first so that null has something to clear.
        GameServices.UseServer(new Uri("http://127.0.0.1:5123/"));
        GameServices.UseServer(null);

        Assert.Null(RemoteConfigService.ServerAddress);
        Assert.Null(GameServices.Server);
        Assert.Equal(GameServices.NoServerAddress + "tresvik/", SongMgr.SongFileServerAddress);
        Assert.Equal(GameServices.NoServerAddress, TarnService.ServerAddress);
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///tmp/")]
    public void An_address_that_is_not_http_is_refused(string address) =>
        Assert.Throws<ArgumentException>(() => GameServices.UseServer(new Uri(address)));
}
