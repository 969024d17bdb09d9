using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// The requests in flight and their workers. Workers hand results to the main thread through
/// <see cref="EngineDispatcher"/>; the loop's web step then publishes progress and completions, once per frame.
/// </summary>
internal static class WebRequests
{
    private const int ChunkSize = 64 * 1024;
    // An announced length is trusted this far for the buffer's first size; a body may still grow past it.
    private const int MaxPresize = 64 * 1024 * 1024;

    private static readonly TimeSpan sDefaultTimeout = TimeSpan.FromSeconds(30);
    private static readonly List<WebOperation> sActive = new();
    private static readonly List<WebOperation> sFinished = new();
    private static readonly Lazy<HttpClient> sClient = new(CreateClient);

    /// <summary>Longest wait for a response's headers, and then between two pieces of its body.</summary>
    internal static TimeSpan Timeout { get; set; } = sDefaultTimeout;

    internal static int ActiveCount => sActive.Count;

    internal static WebOperation Start(WebOperation op, string? postBody, string? contentType)
    {
        sActive.Add(op);
        var timeout = Timeout;
        if (FileAddress.IsFileAddress(op.Url))
        {
            if (postBody != null) Deliver(op, new WebResult(null, "POST needs an http(s) address", 0));
            else BackgroundWork.Track("reading " + op.Url, Task.Run(() => Deliver(op, ReadFile(op))));
        }
        else if (Uri.TryCreate(op.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            BackgroundWork.Track("download of " + op.Url, Task.Run(async () => Deliver(op, await Fetch(op, uri, postBody, contentType, timeout).ConfigureAwait(false))));
        }
        else
        {
            Deliver(op, new WebResult(null, $"unsupported address: {op.Url}", 0));
        }
        return op;
    }

    internal static void Step()
    {
        if (sActive.Count == 0) return;
        int keep = 0;
        for (int i = 0; i < sActive.Count; i++)
        {
            var op = sActive[i];
            if (op.Step()) sFinished.Add(op);
            else sActive[keep++] = op;
        }
        sActive.RemoveRange(keep, sActive.Count - keep);
        // Handlers run after the walk, so they may start new requests.
        for (int i = 0; i < sFinished.Count; i++) sFinished[i].RaiseCompleted();
        sFinished.Clear();
    }

    /// <summary>Cancels every request without completing it (the scene they belong to is gone).</summary>
    internal static void Reset()
    {
        foreach (var op in sActive)
        {
            op.mDropped = true;
            try { op.mCancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        sActive.Clear();
        sFinished.Clear();
        Timeout = sDefaultTimeout;
    }

    private static void Deliver(WebOperation op, WebResult result)
    {
        if (result.Error != null && op.Method == "POST" && result.Error != WebOperation.AbortedError)
            EngineLog.Warning($"{op}: {result.Error}");
        EngineDispatcher.Post(() => op.Arrive(result));
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = sDefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,   // progress counts the bytes the length announces
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static async Task<WebResult> Fetch(WebOperation op, Uri uri, string? postBody, string? contentType, TimeSpan timeout)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(op.mCancel.Token);
        byte[]? chunk = null;
        int code = 0;
        try
        {
            using var request = new HttpRequestMessage(postBody == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (postBody != null)
            {
                if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return new WebResult(null, $"bad content type: {contentType}", 0);
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(postBody));
                request.Content.Headers.ContentType = type;
            }
            deadline.CancelAfter(timeout);
            using var response = await sClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref op.mTotal, length ?? -1);

            using var body = new MemoryStream(length is > 0 and <= MaxPresize ? (int)length.Value : 0);
            await using (var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false))
            {
                chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                while (true)
                {
                    deadline.CancelAfter(timeout);
                    int n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), deadline.Token).ConfigureAwait(false);
                    if (n <= 0) break;
                    body.Write(chunk, 0, n);
                    Interlocked.Add(ref op.mReceived, n);
                }
            }
            byte[] bytes = body.ToArray();
            string? error = code >= 400 ? $"HTTP {code} {response.ReasonPhrase}".TrimEnd() : null;
            return new WebResult(bytes, error, code);
        }
        catch (OperationCanceledException) when (op.mCancel.IsCancellationRequested)
        {
            return new WebResult(null, WebOperation.AbortedError, code);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(null, $"timed out after {timeout.TotalSeconds:0.#} s", code);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new WebResult(null, $"network error: {Innermost(e)}", code);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{op}");
            return new WebResult(null, $"failed: {e.Message}", code);
        }
        finally
        {
            if (chunk != null) ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static WebResult ReadFile(WebOperation op)
    {
        string? path = FileAddress.ToPath(op.Url, out var problem);
        if (path == null) return new WebResult(null, problem, 0);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > Array.MaxLength) return new WebResult(null, $"file too large: {path}", 0);
            Interlocked.Exchange(ref op.mTotal, length);
            var bytes = new byte[length];
            int at = 0;
            while (at < bytes.Length)
            {
                if (op.mCancel.IsCancellationRequested) return new WebResult(null, WebOperation.AbortedError, 0);
                int n = stream.Read(bytes, at, Math.Min(ChunkSize, bytes.Length - at));
                if (n <= 0) break;
                at += n;
                Interlocked.Exchange(ref op.mReceived, at);
            }
            if (at < bytes.Length) Array.Resize(ref bytes, at);   // the file shrank while being read
            return new WebResult(bytes, null, 0);
        }
        catch (FileNotFoundException) { return new WebResult(null, $"file not found: {path}", 0); }
        catch (DirectoryNotFoundException) { return new WebResult(null, $"file not found: {path}", 0); }
        catch (UnauthorizedAccessException e) { return new WebResult(null, $"cannot read {path}: {e.Message}", 0); }
        catch (IOException e) { return new WebResult(null, $"cannot read {path}: {e.Message}", 0); }
    }

    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }
}
