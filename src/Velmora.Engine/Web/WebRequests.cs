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
    private sealed class State
    {
        public readonly List<WebOperation> Active = new();
        public readonly List<WebOperation> Finished = new();
        public TimeSpan Timeout = sDefaultTimeout;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<WebOperation> sActive => sState.Value.Active;
    private static List<WebOperation> sFinished => sState.Value.Finished;
    private static readonly Lazy<HttpClient> sClient = new(CreateClient);

    /// <summary>Longest wait for a response's headers, and then between two pieces of its body.</summary>
    internal static TimeSpan Timeout { get => sState.Value.Timeout; set => sState.Value.Timeout = value; }

    internal static int ActiveCount => sActive.Count;

    internal static WebOperation Start(WebOperation op, string? postBody, string? contentType)
    {
        sActive.Add(op);
        var budget = new Budget(Timeout, WebLimits.MaxBodyBytes, WebLimits.Deadline, WebLimits.MinRateAfter, WebLimits.MinBytesPerSecond);
        if (FileAddress.IsFileAddress(op.Url))
        {
            if (postBody != null) Deliver(op, new WebResult(null, "POST needs an http(s) address", 0));
            else BackgroundWork.Track("reading " + op.Url, Task.Run(() => Deliver(op, ReadFile(op, budget.MaxBytes))));
        }
        else if (Uri.TryCreate(op.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            BackgroundWork.Track("download of " + op.Url, Task.Run(async () => Deliver(op, await Fetch(op, uri, postBody, contentType, budget).ConfigureAwait(false))));
        }
        else
        {
            Deliver(op, new WebResult(null, $"unsupported address: {op.Url}", 0));
        }
        return op;
    }

    /// <summary>The limits a request started with (later changes to the settings leave it alone).</summary>
    private sealed record Budget(TimeSpan Stall, long MaxBytes, TimeSpan Deadline, TimeSpan MinRateAfter, long MinBytesPerSecond);

    internal static void Step()
    {
        if (sActive.Count == 0) return;
        // Compacts in place and keeps the order. With A, B, C and B finished, A stays in slot 0, C
        // moves to slot 1, keep ends at 2 and the one leftover slot is cut.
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
        WebLimits.Reset();
    }

    private static void Deliver(WebOperation op, WebResult result)
    {
        // May run on a worker thread. Aborted posts are not logged, because the caller asked for
        // that end.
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
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = WebLimits.DefaultMaxRedirects,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static async Task<WebResult> Fetch(WebOperation op, Uri uri, string? postBody, string? contentType, Budget budget)
    {
        // Three ways to end early, told apart afterwards: the caller's abort, the overall clock (deadline or a rate
        // too slow, with its reason), and the stall time-out between two pieces.
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(op.mCancel.Token);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        string? overallReason = null;
        int answered = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        overall.CancelAfter(budget.Deadline);
        using var rateCheck = budget.MinBytesPerSecond <= 0 ? null : new System.Threading.Timer(_ =>
        {
            double seconds = clock.Elapsed.TotalSeconds;
            long received = Interlocked.Read(ref op.mReceived);
            if (received >= budget.MinBytesPerSecond * seconds) return;
            string reason = Volatile.Read(ref answered) == 0
                ? FormattableString.Invariant($"no answer within {seconds:0.#} s")
                : FormattableString.Invariant($"too slow: {received / 1024.0 / Math.Max(seconds, 0.001):0.##} KB/s on average after {seconds:0.#} s (at least {budget.MinBytesPerSecond / 1024.0:0.#} KB/s needed)");
            Interlocked.CompareExchange(ref overallReason, reason, null);
            try { overall.Cancel(); }
            catch (ObjectDisposedException) { }
        }, null, budget.MinRateAfter, TimeSpan.FromMilliseconds(Math.Clamp(budget.MinRateAfter.TotalMilliseconds / 10, 10, 500)));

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
            stall.CancelAfter(budget.Stall);
            using var response = await sClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            Volatile.Write(ref answered, 1);
            // The handler stops following after its limit and hands over the last redirect as the answer.
            if (code is >= 300 and < 400 && response.Headers.Location != null)
                return new WebResult(null, $"too many redirects (more than {WebLimits.DefaultMaxRedirects})", code);
            long? length = response.Content.Headers.ContentLength;
            // A length over the limit fails before a byte of the body is read.
            if (length > budget.MaxBytes) return new WebResult(null, WebLimits.TooLarge(budget.MaxBytes, length), code);
            Interlocked.Exchange(ref op.mTotal, length ?? -1);

            // An announced length sizes the one buffer; without one the body grows in pieces, so a body cut off at
            // the limit never held more than the limit (a doubling buffer would hold half as much again).
            var body = new BodyBuffer(length is > 0 ? (int)Math.Min(length.Value, Math.Min(budget.MaxBytes, MaxPresize)) : 0);
            await using (var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            {
                chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                while (true)
                {
                    stall.CancelAfter(budget.Stall);
                    int n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), stall.Token).ConfigureAwait(false);
                    if (n <= 0) break;
                    // Checked as the body arrives, so an endless body costs the limit and no more.
                    if (body.Length + n > budget.MaxBytes) return new WebResult(null, WebLimits.TooLarge(budget.MaxBytes, null), code);
                    body.Write(chunk.AsSpan(0, n));
                    Interlocked.Add(ref op.mReceived, n);
                }
            }
            // A body shorter than announced is a broken transfer, never a complete file.
            if (length is { } announced && body.Length != announced)
                return new WebResult(null, $"network error: {body.Length} of {announced} announced bytes arrived", code);
            byte[] bytes = body.ToArray();
            string? error = code >= 400 ? $"HTTP {code} {response.ReasonPhrase}".TrimEnd() : null;
            return new WebResult(bytes, error, code);
        }
        catch (OperationCanceledException) when (op.mCancel.IsCancellationRequested)
        {
            return new WebResult(null, WebOperation.AbortedError, code);
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            string? reason = Volatile.Read(ref overallReason);
            return new WebResult(null, reason ?? FormattableString.Invariant($"not finished within {budget.Deadline.TotalSeconds:0.#} s"), code);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(null, FormattableString.Invariant($"timed out after {budget.Stall.TotalSeconds:0.#} s"), code);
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

    /// <summary>A body as it arrives: one buffer of the announced size, else pieces of 1 MB, joined once at the end.</summary>
    private sealed class BodyBuffer
    {
        private const int PieceSize = 1024 * 1024;
        private readonly List<byte[]> mPieces = new();
        private int mLastUsed;

        public BodyBuffer(int presize)
        {
            if (presize > 0) mPieces.Add(new byte[presize]);
        }

        public long Length { get; private set; }

        public void Write(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                if (mPieces.Count == 0 || mLastUsed == mPieces[^1].Length)
                {
                    mPieces.Add(new byte[PieceSize]);
                    mLastUsed = 0;
                }
                var last = mPieces[^1];
                int n = Math.Min(data.Length, last.Length - mLastUsed);
                data[..n].CopyTo(last.AsSpan(mLastUsed));
                mLastUsed += n;
                Length += n;
                data = data[n..];
            }
        }

        public byte[] ToArray()
        {
            if (mPieces.Count == 1 && mLastUsed == mPieces[0].Length) return mPieces[0];
            var all = new byte[Length];
            int at = 0;
            for (int i = 0; i < mPieces.Count; i++)
            {
                int used = i == mPieces.Count - 1 ? mLastUsed : mPieces[i].Length;
                mPieces[i].AsSpan(0, used).CopyTo(all.AsSpan(at));
                at += used;
            }
            mPieces.Clear();
            return all;
        }
    }

    private static WebResult ReadFile(WebOperation op, long maxBytes)
    {
        string? path = FileAddress.ToPath(op.Url, out var problem);
        if (path == null) return new WebResult(null, problem, 0);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes || length > Array.MaxLength)
                return new WebResult(null, $"file too large: {WebLimits.Size(length)}, the limit is {WebLimits.Size(maxBytes)}: {path}", 0);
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
        // The outer message is often general; the deepest exception names the cause.
        return e.Message;
    }
}
