namespace Velmora.Utils;

/// <summary>The opener the game uses for web pages.</summary>
public static class UrlOpener
{
    private sealed class State
    {
        public IUrlOpener Current = new SystemUrlOpener();
    }

    private static readonly Velmora.Engine.ContextSlot<State> sState = new(static () => new State());
    private static ref IUrlOpener sCurrent => ref sState.Value.Current;

    /// <summary>The opener in use; the system browser by default.</summary>
    public static IUrlOpener Current
    {
        get => sCurrent;
        set => sCurrent = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>An absolute http or https address, or null for anything else.</summary>
    public static Uri? ParseWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>The address of a page below a site: one slash between them whatever either side holds.</summary>
    public static string Combine(string site, string path) => site.TrimEnd('/') + "/" + path.TrimStart('/');

    internal static void Reset() => sCurrent = new SystemUrlOpener();
}
