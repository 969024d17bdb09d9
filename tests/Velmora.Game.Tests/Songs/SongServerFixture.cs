using Velmora.ContentServer;
using Velmora.Engine;

namespace Velmora.Game.Tests.Songs;

/// <summary>
/// A temporary world for the loader: a content folder served by a real content server on loopback,
/// a persistent data folder (the cache) and a packaged-files folder, all under one temporary root.
/// </summary>
public sealed class SongServerFixture : IAsyncDisposable
{
    private readonly string mPreviousData = AppPaths.PersistentData;
    private readonly string mPreviousPackaged = AppPaths.Packaged;
    private ContentServerHost? mHost;

    private SongServerFixture(string root)
    {
        Root = root;
        Songs = Path.Combine(root, "server", ContentServerHost.SongFolderName);
        Data = Path.Combine(root, "data");
        Packaged = Path.Combine(root, "packaged");
        Directory.CreateDirectory(Songs);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Packaged, "Audios"));
        AppPaths.Configure(Data, Packaged);
    }

    public string Root { get; }
    /// <summary>The served song folder (/tresvik/ and /tarn/files/).</summary>
    public string Songs { get; }
    /// <summary>The persistent data folder: the download cache.</summary>
    public string Data { get; }
    public string Packaged { get; }
    public ContentServerHost Host => mHost ?? throw new InvalidOperationException("the server is stopped");

    public static async Task<SongServerFixture> StartAsync(string? tarnAppKey = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "velmora-songs-" + Guid.NewGuid().ToString("N"));
        var fixture = new SongServerFixture(root);
        fixture.mHost = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentRoot = Path.Combine(root, "server"),
            Port = 0,
            TarnAppKey = tarnAppKey,
        });
        return fixture;
    }

    /// <summary>Puts a file into the served song folder.</summary>
    public void Serve(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Songs, name), bytes);

    /// <summary>Puts a file into the packaged "Audios" folder.</summary>
    public void Package(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Packaged, "Audios", name), bytes);

    /// <summary>Stops the server, so any further request would fail.</summary>
    public async Task StopServerAsync()
    {
        if (mHost == null) return;
        await mHost.DisposeAsync();
        mHost = null;
    }

    /// <summary>Every file under the root outside the served folder and the packaged folder, relative to the root.</summary>
    public string[] WrittenFiles() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(Root, "server") + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.StartsWith(Packaged + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Root, f))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        AppPaths.Configure(mPreviousData, mPreviousPackaged);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
