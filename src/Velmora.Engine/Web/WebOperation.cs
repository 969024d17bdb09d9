using System.Text;

namespace Velmora.Engine;

/// <summary>
/// One web request in flight. Its state as the game sees it (<see cref="IsDone"/>, <see cref="Progress"/>, the result)
/// changes only during the loop's web step, once per frame, so code that polls every frame sees consistent values;
/// <see cref="Completed"/> is raised exactly once, on the main thread, whether the request succeeded, failed or was aborted.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "Its cancellation source has no timer, so there is nothing to free.")]
public sealed class WebOperation
{
    /// <summary>The <see cref="Error"/> of an aborted request.</summary>
    public const string AbortedError = "aborted";

    private Action<WebOperation>? mCompleted;
    private string? mText;

    // Written by the worker, sampled by the web step.
    internal long mReceived;
    internal long mTotal = -1;
    internal readonly CancellationTokenSource mCancel = new();

    // Main thread only.
    internal WebResult? mArrived;
    internal bool mAbortRequested;
    internal bool mDropped;

    internal WebOperation(string url, string method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }
    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }
    /// <summary>True once the request has finished (succeeded, failed or aborted).</summary>
    public bool IsDone { get; private set; }
    /// <summary>Share of the response received, 0..1, from its announced length; 0 until done when the length is unknown.</summary>
    public float Progress { get; private set; }
    /// <summary>Null on success; otherwise what went wrong (a network error, "HTTP 404 Not Found", a missing file, "aborted").</summary>
    public string? Error { get; private set; }
    /// <summary>The response body (also for HTTP errors, where a server sent one); null when nothing was received.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>The HTTP status code; 0 for file addresses and when no response arrived.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null without a body.</summary>
    public string? Text => Bytes == null ? null : mText ??= DecodeText(Bytes);

    /// <summary>Raised once on the main thread when the request finishes; a handler added after that runs at once.</summary>
    public event Action<WebOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Raise(value);
            else mCompleted += value;
        }
        remove => mCompleted -= value;
    }

    /// <summary>Gives up on the request: it completes with <see cref="AbortedError"/> at the next frame, unless it is already done.</summary>
    public void Abort()
    {
        if (IsDone || mAbortRequested) return;
        mAbortRequested = true;
        try { mCancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public override string ToString() => $"{Method} {Url}";

    /// <summary>Called on the main thread (through the dispatcher) with the worker's result.</summary>
    internal void Arrive(WebResult result)
    {
        if (!mDropped && !IsDone) mArrived ??= result;
    }

    /// <summary>The web step: updates progress, and on the first result (or an abort) finishes. True when it finished now.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (mAbortRequested)
        {
            Finish(new WebResult(null, AbortedError, 0));
            return true;
        }
        if (mArrived is { } result)
        {
            Finish(result);
            return true;
        }
        long total = Interlocked.Read(ref mTotal);
        if (total > 0) Progress = (float)Math.Clamp((double)Interlocked.Read(ref mReceived) / total, 0, 1);
        return false;
    }

    internal void RaiseCompleted()
    {
        var handlers = mCompleted;
        mCompleted = null;
        if (handlers != null) Raise(handlers);
    }

    private void Finish(WebResult result)
    {
        Bytes = result.Bytes;
        Error = result.Error;
        ResponseCode = result.ResponseCode;
        if (Error == null) Progress = 1f;
        IsDone = true;
    }

    private void Raise(Action<WebOperation> handlers)
    {
        try { handlers(this); }
        catch (Exception e) { EngineLog.Exception(e, $"completion of {this}"); }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>What a request's worker hands to the main thread.</summary>
internal sealed record WebResult(byte[]? Bytes, string? Error, int ResponseCode);
