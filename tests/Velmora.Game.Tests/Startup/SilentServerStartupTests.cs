/*
 * Runs start-up against a loopback listener that takes connections but sends nothing, and checks
 * that the values come from the package or from an earlier run. Reading Silent starts the listener
 * and a background accept loop. That loop and Dispose share mHeld, so both lock it.
 */
using System.Net;
using System.Net.Sockets;
using Defines;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Startup;

/// <summary>A server that accepts connections and never answers holds start-up back only for its short wait.</summary>
public sealed class SilentServerStartupTests : StartupTest
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener mSilent = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> mHeld = new();
    private bool mStarted;

    // Takes every connection and holds it open without a byte in answer, as a hung server does.
    private Uri Silent
    {
        get
        {
            if (!mStarted)
            {
                mStarted = true;
                mSilent.Start();
                _ = Task.Run(async () =>
                {
                    // Stopping the listener makes the pending accept throw, which is how this
                    // endless loop ends.
                    try
                    {
                        while (true)
                        {
                            var client = await mSilent.AcceptTcpClientAsync().ConfigureAwait(false);
                            lock (mHeld) mHeld.Add(client);
                        }
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
                });
            }
            return new Uri($"http://127.0.0.1:{((IPEndPoint)mSilent.LocalEndpoint).Port}/");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the content delivery service's start-up is waited for first
    public void Start_up_goes_on_with_the_packaged_values(bool tarn)
    {
        GameServices.UseServer(Silent);
        Config.Firebase.General.UseTarn = tarn;

        Launch();

        // With UseTarn on, the expected ids come from the packaged delimited text, turned into
        // JSON as SongMgr does it.
        Assert.Equal(tarn ? IdsOf(SongMgr.Csv2Json(File.ReadAllText(Path.Combine(Velmora.Engine.AppPaths.Packaged, Init.TarnSongsTextPath)))) : PackagedSongIds,
            CatalogueIds);
        Assert.Single(LogLines, l => l.StartsWith("Init: no answer from the server within 2.5 s", StringComparison.Ordinal));
        Assert.True(Profile.IsLoaded);
    }

    [Fact]
    public async Task Start_up_goes_on_with_the_earlier_runs_values()
    {
        // The block disposes the server, so the second launch can't reach it.
        await using (var server = await ConfigServer.StartAsync(new Dictionary<string, string>
        {
            [Init.KEY_GAME_CONFIG] = "{\"Life\":{\"Max\":5}}",
            [Init.KEY_SONGS] = CatalogueJson("a", "b", "c"),
        }))
        {
            GameServices.UseServer(server.BaseAddress);
            Launch();
        }
        Restart();
        GameServices.UseServer(Silent);

        Launch();

        Assert.Equal(5, Config.Firebase.Life.Max);
        Assert.Equal(new[] { "a", "b", "c" }, CatalogueIds);
    }

    public override void Dispose()
    {
        // Stopped before the held clients are disposed, so no new connections are taken meanwhile.
        mSilent.Stop();
        lock (mHeld)
            foreach (var client in mHeld) client.Dispose();
        base.Dispose();
    }
}
