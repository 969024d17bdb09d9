using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// The analytics services' local record: one JSON-lines file per service under "analytics/" in the persistent data
/// folder. Lines are queued on the caller's thread and appended by one background worker, so logging an event never
/// waits for the disk; a file that cannot be written loses its lines (one warning), never the game.
/// </summary>
public static class AnalyticsFiles
{
    /// <summary>Folder under the persistent data folder that holds the files.</summary>
    public const string FOLDER = "analytics";
    /// <summary>Most characters queued for the disk; lines past it are lost (one warning) until the queue drains.</summary>
    public const int MAX_PENDING_CHARS = 4 * 1024 * 1024;

    private sealed class State
    {
        public readonly Queue<(string Path, string Line)> Pending = new();
        public readonly object Lock = new();
        public readonly HashSet<string> Broken = new(StringComparer.Ordinal);
        public long PendingChars;
        public bool Dropping;
        public bool Writing;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static Queue<(string Path, string Line)> sPending => sState.Value.Pending;
    private static HashSet<string> sBroken => sState.Value.Broken;
    private static ref long sPendingChars => ref sState.Value.PendingChars;
    private static ref bool sDropping => ref sState.Value.Dropping;
    private static ref bool sWriting => ref sState.Value.Writing;

    static AnalyticsFiles()
    {
        // A fresh start (and the end of each test) finds every queued line on disk before folders change.
        SingletonRegistry.Register(static () =>
        {
            Flush(TimeSpan.FromSeconds(5));
            lock (sLock) sBroken.Clear();
        });
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>The file of one service ("engine", "firebase", "appsflyer", "facebook").</summary>
    public static string PathOf(string service) => Path.Combine(AppPaths.PersistentData, FOLDER, service + ".jsonl");

    /// <summary>Queues one line (without its line break) for the service's file.</summary>
    public static void Append(string service, string line)
    {
        string path = PathOf(service);
        bool warn;
        lock (sLock)
        {
            if (sBroken.Contains(path)) return;
            warn = sPendingChars + line.Length > MAX_PENDING_CHARS && !sDropping;
            if (sPendingChars + line.Length > MAX_PENDING_CHARS) sDropping = true;
            else
            {
                sPending.Enqueue((path, line));
                sPendingChars += line.Length;
            }
            if (!warn)
            {
                if (sWriting) return;
                sWriting = true;
            }
        }
        if (warn)
        {
            EngineDispatcher.Post(() => EngineLog.Warning($"analytics: more than {MAX_PENDING_CHARS / 1024} KB waiting for the disk; lines are lost until it catches up"));
            return;
        }
        Task.Run(Drain);
    }

    /// <summary>Waits until every queued line has been written (or given up on); false when the wait ran out.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (sLock)
        {
            while (sWriting || sPending.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(sLock, left);
            }
        }
        return true;
    }

    /// <summary>The lines of a service's file after a flush; empty when it has none.</summary>
    public static IReadOnlyList<string> ReadLines(string service)
    {
        Flush(TimeSpan.FromSeconds(5));
        string path = PathOf(service);
        try { return File.Exists(path) ? File.ReadAllLines(path) : []; }
        catch (IOException) { return []; }
    }

    private static void Drain()
    {
        while (true)
        {
            List<(string Path, string Line)> batch;
            lock (sLock)
            {
                if (sPending.Count == 0)
                {
                    sWriting = false;
                    Monitor.PulseAll(sLock);
                    return;
                }
                batch = new List<(string, string)>(sPending);
                sPending.Clear();
                sPendingChars = 0;
                sDropping = false;
            }
            foreach (var group in batch.GroupBy(item => item.Path))
                Write(group.Key, string.Concat(group.Select(item => item.Line + "\n")));
        }
    }

    private static void Write(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            lock (sLock) sBroken.Add(path);
            string message = "analytics: cannot write " + path + ": " + e.Message;
            EngineDispatcher.Post(() => EngineLog.Warning(message));
        }
    }
}
