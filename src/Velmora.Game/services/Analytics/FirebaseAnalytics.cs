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

    private static readonly object sLock = new();
    private static readonly List<string> sOutbox = new();
    private static bool sSendQueued;

    static FirebaseAnalytics() => SingletonRegistry.Register(static () =>
    {
        lock (sLock)
        {
            sOutbox.Clear();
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

    private static string? sInstallId;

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
        lock (sLock)
        {
            sOutbox.Add(line);
            if (sSendQueued) return;
            sSendQueued = true;
        }
        EngineDispatcher.Post(Send);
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
                    sSendQueued = false;
                    return;
                }
                int take = Math.Min(sOutbox.Count, MAX_LINES_PER_REQUEST);
                body = string.Join("\n", sOutbox.GetRange(0, take));
                sOutbox.RemoveRange(0, take);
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
