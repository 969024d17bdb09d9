using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Firebase Analytics in its desktop form: events (parameters as the Firebase wrapper converted them) and user
/// properties go to the "firebase" file and, when the game has a song server, to its collector. The lines of one
/// frame leave as one request, started from the main loop; nobody waits for the answer.
/// </summary>
public static class FirebaseAnalytics
{
    /// <summary>The service's name in the data folder and in the collector's address.</summary>
    public const string SERVICE = "firebase";
    /// <summary>Most lines one request carries; the rest follow in the next one.</summary>
    public const int MAX_LINES_PER_REQUEST = 200;
    /// <summary>Most characters waiting to be sent; lines past it are not sent (they are still in the file).</summary>
    public const int MAX_OUTBOX_CHARS = 2 * 1024 * 1024;
    /// <summary>Most characters one request carries (a single longer line goes alone).</summary>
    public const int MAX_CHARS_PER_REQUEST = 256 * 1024;

    private sealed class State
    {
        public readonly object Lock = new();
        public readonly List<string> Outbox = new();
        public long OutboxChars;
        public bool Dropping;
        public bool SendQueued;
        public string? InstallId;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static List<string> sOutbox => sState.Value.Outbox;
    private static ref long sOutboxChars => ref sState.Value.OutboxChars;
    private static ref bool sDropping => ref sState.Value.Dropping;
    private static ref bool sSendQueued => ref sState.Value.SendQueued;

    static FirebaseAnalytics() => SingletonRegistry.Register(static () =>
    {
        lock (sLock)
        {
            sOutbox.Clear();
            sOutboxChars = 0;
            sDropping = false;
            sSendQueued = false;
        }
        sInstallId = null;
    });

    /// <summary>Records one event.</summary>
    public static void LogEvent(string name, IReadOnlyList<FirebaseManager.Parameter> parameters)
        => Emit(AnalyticsJson.Event(name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value))));

    /// <summary>Records one user property.</summary>
    public static void SetUserProperty(string name, string value) => Emit(AnalyticsJson.Record(w =>
    {
        w.WriteString("user_property", name);
        w.WriteString("value", value);
    }));

    /// <summary>
    /// Names this install to the collector, which bounds what one install may send and counts installs by it. Made
    /// from the machine and the data folder, so it stays the same across runs without storing anything.
    /// </summary>
    public static string InstallId => sInstallId ??= MakeInstallId();

    private static ref string? sInstallId => ref sState.Value.InstallId;

    private static string MakeInstallId()
    {
        byte[] hash = System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + "\n" + AppPaths.PersistentData));
        return Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }

    private static void Emit(string line)
    {
        AnalyticsFiles.Append(SERVICE, line);
        if (GameServices.Server == null) return;
        bool send = false, warn = false;
        lock (sLock)
        {
            if (sOutboxChars + line.Length > MAX_OUTBOX_CHARS)
            {
                warn = !sDropping;
                sDropping = true;
            }
            else
            {
                sOutbox.Add(line);
                sOutboxChars += line.Length;
                send = !sSendQueued;
                sSendQueued = true;
            }
        }
        if (warn) Development.Log($"Firebase analytics: more than {MAX_OUTBOX_CHARS / 1024} KB waiting to be sent; later lines stay in the file only", LogLevel.Warning);
        if (send) EngineDispatcher.Post(Send);
    }

    // Runs on the main loop, where requests are started.
    private static void Send()
    {
        var server = GameServices.Server;
        while (true)
        {
            string body;
            lock (sLock)
            {
                if (sOutbox.Count == 0 || server == null)
                {
                    sOutbox.Clear();
                    sOutboxChars = 0;
                    sDropping = false;
                    sSendQueued = false;
                    return;
                }
                int take = 0;
                long chars = 0;
                while (take < sOutbox.Count && take < MAX_LINES_PER_REQUEST && (take == 0 || chars + sOutbox[take].Length <= MAX_CHARS_PER_REQUEST))
                    chars += sOutbox[take++].Length;
                body = string.Join("\n", sOutbox.GetRange(0, take));
                sOutbox.RemoveRange(0, take);
                sOutboxChars -= chars;
            }
            try
            {
                WebRequest.Post(new Uri(server, "collect/" + SERVICE + "?install=" + InstallId).AbsoluteUri, body, "application/x-ndjson");
            }
            catch (Exception e)
            {
                Development.Log("Firebase analytics lines not sent: " + e.Message, LogLevel.Warning);
            }
        }
    }
}
