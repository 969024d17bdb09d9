namespace Velmora.Engine;

/// <summary>
/// Starts web requests: GET of http(s):// and file:/// addresses, and POST of a text body to http(s)://.
/// The work runs in the background; the <see cref="WebOperation"/> finishes on the main thread.
/// </summary>
public static class WebRequest
{
    /// <summary>Fetches the address (see <see cref="WebOperation"/> for how the result arrives).</summary>
    public static WebOperation Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return WebRequests.Start(new WebOperation(url, "GET"), null, null);
    }

    /// <summary>
    /// Sends a text body (UTF-8) with this content type, for callers that rarely wait on the answer (analytics);
    /// a failure is also logged as a warning, since nobody may be looking.
    /// </summary>
    public static WebOperation Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        return WebRequests.Start(new WebOperation(url, "POST"), body ?? "", contentType ?? "text/plain");
    }
}
