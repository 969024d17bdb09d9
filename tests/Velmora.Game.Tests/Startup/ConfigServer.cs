using System.Text.Json;
using Velmora.ContentServer;

namespace Velmora.Game.Tests.Startup;

/// <summary>A real content server on loopback over a temporary content folder whose remote-config.json the test writes.</summary>
public sealed class ConfigServer : IAsyncDisposable
{
    private readonly string mRoot;

    private ConfigServer(string root, ContentServerHost host)
    {
        mRoot = root;
        Host = host;
    }

    public ContentServerHost Host { get; }

    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>Starts a server that serves <paramref name="values"/> (key → text) until told otherwise.</summary>
    public static async Task<ConfigServer> StartAsync(IReadOnlyDictionary<string, string>? values = null)
    {
        string root = Directory.CreateTempSubdirectory("velmora-config-server-").FullName;
        Directory.CreateDirectory(Path.Combine(root, ContentServerHost.SongFolderName));
        var server = new ConfigServer(root, await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = root, Port = 0 }));
        server.Serve(values ?? new Dictionary<string, string>());
        return server;
    }

    /// <summary>Replaces the served values; the server reads the file at every request.</summary>
    public void Serve(IReadOnlyDictionary<string, string> values) =>
        File.WriteAllText(Path.Combine(mRoot, "remote-config.json"), JsonSerializer.Serialize(values));

    /// <summary>Puts a file into the served song folder (/tresvik/).</summary>
    public void ServeSong(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(mRoot, ContentServerHost.SongFolderName, name), bytes);

    /// <summary>Replaces the file with raw text (for a file the server cannot read).</summary>
    public void ServeRaw(string text) => File.WriteAllText(Path.Combine(mRoot, "remote-config.json"), text);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(mRoot, recursive: true); }
        catch (IOException) { }
    }
}
