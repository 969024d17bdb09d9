using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.RemoteData;

namespace Velmora.Game;

/// <summary>The one place that points the game's online parts (song files, content delivery, remote configuration) at a server.</summary>
public static class GameServices
{
    /// <summary>
    /// Where song and content delivery requests go when there is no server: an address nothing listens on, so each
    /// request fails at once, as without network, while songs already in the download cache still play.
    /// </summary>
    public const string NoServerAddress = "http://127.0.0.1:0/";

    private sealed class State
    {
        public Uri? Server;
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    /// <summary>The server in use; null when there is none.</summary>
    public static Uri? Server { get => sState.Value.Server; private set => sState.Value.Server = value; }

    /// <summary>
    /// Points the song file server (base + "tresvik/"), the content delivery service and the remote configuration at
    /// <paramref name="baseAddress"/>, an absolute http(s) address; null for no server (the remote configuration
    /// then fails its fetch as without network).
    /// </summary>
    public static void UseServer(Uri? baseAddress)
    {
        if (baseAddress != null && (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps)))
            throw new ArgumentException("the server needs an absolute http(s) address", nameof(baseAddress));
        string root = baseAddress == null ? NoServerAddress : WithSlash(baseAddress.AbsoluteUri);
        Server = baseAddress == null ? null : new Uri(root);
        SongMgr.SongFileServerAddress = root + RemoteLayout.SongFolderName + "/";
        TarnService.ServerAddress = root;
        RemoteConfigService.ServerAddress = baseAddress == null ? null : root;
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
