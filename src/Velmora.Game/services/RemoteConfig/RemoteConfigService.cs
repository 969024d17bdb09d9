using System.Text.Json;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for a remote configuration service of the Firebase kind: registered defaults, a fetch of the served values
/// (GET {<see cref="ServerAddress"/>}/remote-config), activation of what was fetched, and reads that give the activated
/// value, else the registered default. Activated values are kept in the data folder, so a run that cannot fetch reads
/// those of the run that last activated. The tasks do their work and complete on worker threads and never touch game
/// state; the other calls belong to the main thread.
/// </summary>
public static class RemoteConfigService
{
    /// <summary>File in the persistent data folder holding the values activated last.</summary>
    public const string KeptFileName = "remote-config.json";

    /// <summary>Member of the server's answer that says when the values were read; it is not a value.</summary>
    public const string FetchTimeMember = "fetchTime";

    /// <summary>
    /// Largest answer accepted. The catalogue travels inside the answer: 50,000 songs in the packaged record shape,
    /// in both the "Songs" and the "TarnSongs" form, come to about 24 MB, so this leaves twice that for longer names.
    /// A larger answer is refused, said so in the log, and the values in use stay.
    /// </summary>
    public const int MaxAnswerBytes = 48 * 1024 * 1024;

    private sealed class State
    {
        public int AnswerLimit = MaxAnswerBytes;
        public readonly object Lock = new();
        public int Generation = 1;
        public Dictionary<string, string> Defaults = new(StringComparer.Ordinal);
        public Dictionary<string, string>? Fetched;
        public Dictionary<string, string>? LastFetched;
        public byte[]? LastFetchedKept;
        public bool LastFetchedAlreadyKept;
        public DateTime LastFetchedAt = DateTime.MinValue;
        public Dictionary<string, string>? Active;
        public bool ActiveKnown;
        public LastFetchStatus Status = LastFetchStatus.Pending;
        public FetchFailureReason Reason = FetchFailureReason.None;
        public DateTime ThrottledEnd = DateTime.MinValue;
        public string? LastError;
        public RemoteConfigSimulation Simulate;
        public string? ServerAddress;
        public TimeSpan SimulatedLatency;
        public TimeSpan FetchTimeout = sDefaultTimeout;
        public TimeSpan ThrottleDuration = sDefaultThrottle;
        public Task? Prefetch;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>The limit in force; tests lower it to try an answer over it without sending megabytes.</summary>
    internal static int AnswerLimit { get => sState.Value.AnswerLimit; set => sState.Value.AnswerLimit = value; }

    private static readonly TimeSpan sDefaultTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan sDefaultThrottle = TimeSpan.FromHours(1);
    private static readonly Lazy<HttpClient> sClient = new(CreateClient);
    private static object sLock => sState.Value.Lock;
    // A fetch started before a reset belongs to the old process state: when it ends late it changes nothing.
    private static ref int sGeneration => ref sState.Value.Generation;
    private static readonly AsyncLocal<int> sFetchGeneration = new();

    private static bool IsStale => sFetchGeneration.Value != 0 && sFetchGeneration.Value != sGeneration;

    private static ref Dictionary<string, string> sDefaults => ref sState.Value.Defaults;
    // Values of the latest successful fetch waiting for activation, and this run's latest fetched set (the cache).
    private static ref Dictionary<string, string>? sFetched => ref sState.Value.Fetched;
    private static ref Dictionary<string, string>? sLastFetched => ref sState.Value.LastFetched;
    // The kept file's bytes for sLastFetched, made by the fetch that brought them; null when the file already holds
    // exactly those values (a returning player's usual case), which activation then leaves as it is.
    private static ref byte[]? sLastFetchedKept => ref sState.Value.LastFetchedKept;
    private static ref bool sLastFetchedAlreadyKept => ref sState.Value.LastFetchedAlreadyKept;
    private static ref DateTime sLastFetchedAt => ref sState.Value.LastFetchedAt;
    // The active values: this run's activation, else those kept by an earlier run (read on first use).
    private static ref Dictionary<string, string>? sActive => ref sState.Value.Active;
    private static ref bool sActiveKnown => ref sState.Value.ActiveKnown;
    private static ref LastFetchStatus sStatus => ref sState.Value.Status;
    private static ref FetchFailureReason sReason => ref sState.Value.Reason;
    private static ref DateTime sThrottledEnd => ref sState.Value.ThrottledEnd;
    private static ref string? sLastError => ref sState.Value.LastError;
    // This run's early fetch, started while the splash shows; the fetch start-up asks for later joins it.
    private static ref Task? sPrefetch => ref sState.Value.Prefetch;

    /// <summary>How the next fetch is answered; <see cref="RemoteConfigSimulation.Normal"/> asks the server.</summary>
    public static RemoteConfigSimulation Simulate { get => sState.Value.Simulate; set => sState.Value.Simulate = value; }

    /// <summary>Root address of the server (http or https); null when there is none, and a fetch fails as without network.</summary>
    public static string? ServerAddress { get => sState.Value.ServerAddress; set => sState.Value.ServerAddress = value; }

    /// <summary>Extra time every fetch takes before it is answered.</summary>
    public static TimeSpan SimulatedLatency { get => sState.Value.SimulatedLatency; set => sState.Value.SimulatedLatency = value; }

    /// <summary>Longest wait for the server's whole answer.</summary>
    public static TimeSpan FetchTimeout { get => sState.Value.FetchTimeout; set => sState.Value.FetchTimeout = value; }

    /// <summary>How long a throttled answer keeps the service closed.</summary>
    public static TimeSpan ThrottleDuration { get => sState.Value.ThrottleDuration; set => sState.Value.ThrottleDuration = value; }

    /// <summary>How the latest fetch ended; <see cref="LastFetchStatus.Pending"/> while one runs and before the first.</summary>
    public static LastFetchStatus LastFetchStatus
    {
        get { lock (sLock) return sStatus; }
    }

    /// <summary>Why the latest fetch failed; <see cref="FetchFailureReason.None"/> unless it did.</summary>
    public static FetchFailureReason LastFetchFailureReason
    {
        get { lock (sLock) return sReason; }
    }

    /// <summary>Until when (UTC) the service refuses fetches, after a throttled answer.</summary>
    public static DateTime ThrottledEndTime
    {
        get { lock (sLock) return sThrottledEnd; }
    }

    /// <summary>When (UTC, on the game's clock) the latest successful fetch of this run started; <see cref="DateTime.MinValue"/> before one.</summary>
    public static DateTime LastFetchTime
    {
        get { lock (sLock) return sLastFetchedAt; }
    }

    /// <summary>What went wrong in the latest failed fetch, for the log; null when nothing did.</summary>
    public static string? LastFetchError
    {
        get { lock (sLock) return sLastError; }
    }

    /// <summary>Registers the values read when a key has no active value; replaces earlier defaults when the task ends.</summary>
    public static Task SetDefaultsAsync(IDictionary<string, string> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            if (key != null && value != null) copy[key] = value;
        return Task.Run(() =>
        {
            lock (sLock) sDefaults = copy;
        });
    }

    /// <summary>
    /// Starts this run's first fetch now (once per run, only when the server is asked for real), so that the fetch
    /// start-up asks for later finds its values at hand: that fetch waits for this one and, when it brought values, is
    /// served them as from the cache. Returns the early fetch's task, or null when none was started.
    /// </summary>
    public static Task? Prefetch()
    {
        if (Simulate != RemoteConfigSimulation.Normal || ServerAddress == null) return null;
        lock (sLock)
            if (sPrefetch != null || sLastFetched != null) return null;
        Task fetch = FetchAsync(TimeSpan.Zero);
        lock (sLock) sPrefetch ??= fetch;
        return fetch;
    }

    /// <summary>The values of this run's latest successful fetch (activated or not); null before one.</summary>
    internal static IReadOnlyDictionary<string, string>? LatestFetched
    {
        get { lock (sLock) return sLastFetched; }
    }

    /// <summary>
    /// Fetches the served values; they wait for <see cref="ActivateAsync"/>. Within <paramref name="cacheExpiration"/> of
    /// this run's latest successful fetch the cached values are served again without a request. A failed fetch
    /// completes the task and sets <see cref="LastFetchStatus"/>; only a simulated error faults it, or cancels it.
    /// </summary>
    public static Task FetchAsync(TimeSpan cacheExpiration)
    {
        RemoteConfigSimulation simulate = Simulate;
        string? server = ServerAddress;
        TimeSpan latency = SimulatedLatency, timeout = FetchTimeout, throttle = ThrottleDuration;
        DateTime now = Clock.UtcNow;
        Dictionary<string, string>? cached;
        Task? early;
        lock (sLock)
        {
            sStatus = LastFetchStatus.Pending;
            sReason = FetchFailureReason.None;
            cached = sLastFetched != null && now - sLastFetchedAt < cacheExpiration ? sLastFetched : null;
            early = cached == null && simulate == RemoteConfigSimulation.Normal ? sPrefetch : null;
        }

        var fetch = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int generation;
        lock (sLock) generation = sGeneration;
        _ = Task.Run(async () =>
        {
            sFetchGeneration.Value = generation;
            try
            {
                if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
                if (early != null)
                {
                    // The early fetch never faults (it catches what a request throws); a failed one leaves no values.
                    await early.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                    lock (sLock)
                    {
                        if (sLastFetched != null) cached = sLastFetched;
                        // Its failure was its own: this fetch asks again and reports how that went.
                        sStatus = LastFetchStatus.Pending;
                        sReason = FetchFailureReason.None;
                    }
                }
                switch (simulate)
                {
                    case RemoteConfigSimulation.Fail:
                        Failed(FetchFailureReason.Error, "the fetch task faulted (simulated)");
                        fetch.SetException(new InvalidOperationException("remote configuration fetch failed (simulated)"));
                        return;
                    case RemoteConfigSimulation.Cancel:
                        Failed(FetchFailureReason.Error, "the fetch task was cancelled (simulated)");
                        fetch.SetCanceled();
                        return;
                    case RemoteConfigSimulation.Throttled:
                        lock (sLock) sThrottledEnd = now + throttle;
                        Failed(FetchFailureReason.Throttled, "throttled (simulated)");
                        break;
                    case RemoteConfigSimulation.Pending:
                        break;
                    default:
                        if (cached != null) Fetched(cached, null);
                        else if (simulate == RemoteConfigSimulation.NoNetwork) Failed(FetchFailureReason.Error, "no network (simulated)");
                        else if (server == null) Failed(FetchFailureReason.Error, "no server");
                        else await FetchFrom(server, timeout, now).ConfigureAwait(false);
                        break;
                }
                fetch.SetResult();
            }
            catch (Exception e)
            {
                // Not expected: the fetch catches what a request can throw. The task must end all the same.
                Failed(FetchFailureReason.Error, e.Message);
                fetch.TrySetException(e);
            }
        });
        return fetch.Task;
    }

    /// <summary>
    /// Makes the values of the latest successful fetch the active ones (every earlier active value goes, as the
    /// service replaces its whole set) and keeps them in the data folder (a file that holds these very values already
    /// is left as it is); true when there were new values to activate.
    /// </summary>
    public static Task<bool> ActivateAsync()
    {
        string? path = KeptPath();
        return Task.Run(() =>
        {
            Dictionary<string, string> values;
            DateTime at;
            byte[]? kept;
            bool alreadyKept;
            lock (sLock)
            {
                if (sFetched == null) return false;
                bool changed = !ReferenceEquals(sActive, sFetched);
                sActive = sFetched;
                sActiveKnown = true;
                sFetched = null;
                if (!changed) return false;
                values = sActive;
                at = sLastFetchedAt;
                kept = ReferenceEquals(values, sLastFetched) ? sLastFetchedKept : null;
                alreadyKept = ReferenceEquals(values, sLastFetched) && sLastFetchedAlreadyKept;
            }
            if (path == null || alreadyKept) return true;
            if (kept != null) RemoteConfigStore.Write(path, kept);
            else RemoteConfigStore.Write(path, values, at);
            return true;
        });
    }

    /// <summary>The active value of the key, else its registered default, else "".</summary>
    public static string GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? path = null;
        bool known;
        lock (sLock) known = sActiveKnown;
        if (!known) path = KeptPath();
        lock (sLock)
        {
            if (!sActiveKnown)
            {
                sActiveKnown = true;
                sActive = path == null ? null : RemoteConfigStore.Read(path);
            }
            if (sActive != null && sActive.TryGetValue(key, out string? value)) return value;
            return sDefaults.TryGetValue(key, out string? fallback) ? fallback : "";
        }
    }

    /// <summary>Back to a fresh process: no defaults, nothing fetched or read from the kept file, the settings as built.</summary>
    internal static void Reset()
    {
        lock (sLock)
        {
            sGeneration++;
            sDefaults = new Dictionary<string, string>(StringComparer.Ordinal);
            sFetched = null;
            sLastFetched = null;
            sLastFetchedKept = null;
            sLastFetchedAlreadyKept = false;
            sLastFetchedAt = DateTime.MinValue;
            sActive = null;
            sActiveKnown = false;
            sStatus = LastFetchStatus.Pending;
            sReason = FetchFailureReason.None;
            sThrottledEnd = DateTime.MinValue;
            sLastError = null;
            sPrefetch = null;
        }
        Simulate = RemoteConfigSimulation.Normal;
        ServerAddress = null;
        SimulatedLatency = TimeSpan.Zero;
        FetchTimeout = sDefaultTimeout;
        ThrottleDuration = sDefaultThrottle;
        AnswerLimit = MaxAnswerBytes;
        // What start-up prepared from the old state's values belongs to it too.
        StartupPrefetch.Reset();
    }

    private static async Task FetchFrom(string server, TimeSpan timeout, DateTime startedAt)
    {
        Uri? root = UrlOpener.ParseWebAddress(server);
        if (root == null)
        {
            Failed(FetchFailureReason.Error, "the server address is not an http(s) address");
            return;
        }
        var address = new Uri(UrlOpener.Combine(root.AbsoluteUri, "remote-config"));
        try
        {
            using var deadline = new CancellationTokenSource(timeout);
            using HttpResponseMessage response = await sClient.Value.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Failed(FetchFailureReason.Error, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            byte[]? body = await ReadBounded(response.Content, AnswerLimit, deadline.Token).ConfigureAwait(false);
            if (body == null)
            {
                Failed(FetchFailureReason.Error, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"the answer is over the {AnswerLimit:N0}-byte limit ({AnswerLimit / (1024.0 * 1024.0):0.#} MB); it is not used, ") +
                    "the configuration and catalogue in use stay");
                return;
            }
            Dictionary<string, string>? values = ParseAnswer(body, out string? problem);
            if (values == null) Failed(FetchFailureReason.Error, problem ?? "unreadable answer");
            else if (SameAsKept(values)) Fetched(values, startedAt, null, alreadyKept: true);
            else Fetched(values, startedAt, RemoteConfigStore.Serialize(values, startedAt));
        }
        catch (OperationCanceledException)
        {
            Failed(FetchFailureReason.Error, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Failed(FetchFailureReason.Error, "network error: " + Innermost(e));
        }
    }

    // The whole body, or null as soon as it is known to be over the limit (announced, or as it arrives).
    private static async Task<byte[]?> ReadBounded(HttpContent content, int limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long announced && announced > limit) return null;
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > limit) return null;
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    // The answer is one JSON object of text values (anything else is kept as its JSON text) plus the fetch time.
    private static Dictionary<string, string>? ParseAnswer(byte[] body, out string? problem)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the answer is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                try
                {
                    if (member.Name == FetchTimeMember) continue;
                    switch (member.Value.ValueKind)
                    {
                        case JsonValueKind.String: values[member.Name] = member.Value.GetString()!; break;
                        case JsonValueKind.Null: break;
                        default: values[member.Name] = member.Value.GetRawText(); break;
                    }
                }
                catch (InvalidOperationException)
                {
                    // A name or text that is not valid Unicode (a lone surrogate escape): that value only is left out.
                    Development.Log("RemoteConfigService leaves out a served value that is not valid text", LogLevel.Warning);
                }
            }
            problem = null;
            return values;
        }
        catch (JsonException e)
        {
            problem = "the answer is not JSON: " + e.Message;
            return null;
        }
    }

    // startedAt null: served from the cache, the fetch time stays that of the request that got the values.
    // Whether the kept file already holds exactly these values, so activating them need not write tens of megabytes.
    private static bool SameAsKept(Dictionary<string, string> values)
    {
        string? path = KeptPath();
        if (path == null || !File.Exists(path)) return false;
        Dictionary<string, string>? kept = RemoteConfigStore.Read(path);
        if (kept == null || kept.Count != values.Count) return false;
        foreach (var (key, value) in values)
            if (!kept.TryGetValue(key, out string? was) || !string.Equals(was, value, StringComparison.Ordinal)) return false;
        return true;
    }

    private static void Fetched(Dictionary<string, string> values, DateTime? startedAt, byte[]? kept = null, bool alreadyKept = false)
    {
        lock (sLock)
        {
            if (IsStale) return;
            sFetched = values;
            if (!ReferenceEquals(sLastFetched, values))
            {
                sLastFetchedKept = kept;
                sLastFetchedAlreadyKept = alreadyKept;
            }
            sLastFetched = values;
            if (startedAt is DateTime at) sLastFetchedAt = at;
            sStatus = LastFetchStatus.Success;
            sReason = FetchFailureReason.None;
            sLastError = null;
        }
    }

    private static void Failed(FetchFailureReason reason, string problem)
    {
        lock (sLock)
        {
            if (IsStale) return;
            sStatus = LastFetchStatus.Failure;
            sReason = reason;
            sLastError = problem;
        }
        Development.Log("RemoteConfigService fetch failed: " + problem, LogLevel.Warning);
    }

    private static string? KeptPath()
    {
        try
        {
            return Path.Combine(AppPaths.PersistentData, KeptFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log("RemoteConfigService cannot use the data folder: " + e.Message, LogLevel.Warning);
            return null;
        }
    }

    private static HttpClient CreateClient() => new(new SocketsHttpHandler { ConnectTimeout = sDefaultTimeout })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }
}
