using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Analytics;

/// <summary>
/// The analytics router in its desktop form: every event is kept in order for the run and appended as one JSON line
/// to "analytics.jsonl" in the persistent data folder. Delivery is fire-and-forget: a file that cannot be written loses
/// the line, never the game.
/// </summary>
public sealed class AnalyticService : SingletonMono<AnalyticService>
{
    /// <summary>Name of the event file in the persistent data folder.</summary>
    public const string FILE_NAME = "analytics.jsonl";

    /// <summary>When false, <see cref="LogEvent"/> does nothing.</summary>
    public bool isEnableAnalytics = true;
    /// <summary>When true, every event is also written to the development log.</summary>
    public bool isShowDebugLog = true;

    private readonly List<AnalyticEvent> mEvents = new();
    private bool mFileBroken;

    /// <summary>The events logged in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticEvent> Events => mEvents;

    /// <summary>Where the event lines are written.</summary>
    public static string FilePath => Path.Combine(AppPaths.PersistentData, FILE_NAME);

    /// <summary>Logs one event through the scene's analytics service.</summary>
    public static void LogEvent(string customEventName, Dictionary<string, object>? eventData, ANALYTIC_MODULE type)
        => Instance.Log(customEventName, eventData, type);

    /// <summary>The events of that name logged in this run, oldest first.</summary>
    public List<AnalyticEvent> EventsNamed(string name)
    {
        var found = new List<AnalyticEvent>();
        foreach (var e in mEvents)
            if (e.Name == name) found.Add(e);
        return found;
    }

    private void Log(string name, Dictionary<string, object>? data, ANALYTIC_MODULE type)
    {
        if (!isEnableAnalytics || string.IsNullOrEmpty(name)) return;
        var parameters = new List<KeyValuePair<string, object>>(data?.Count ?? 0);
        if (data != null)
            foreach (var p in data) parameters.Add(p);
        var record = new AnalyticEvent(name, parameters, type, Clock.UtcNow);
        mEvents.Add(record);
        if (isShowDebugLog) Development.Log("EVENT " + name + Describe(parameters), LogLevel.Information);
        Append(record);
    }

    private static string Describe(List<KeyValuePair<string, object>> parameters)
    {
        if (parameters.Count == 0) return "";
        var sb = new StringBuilder(" {");
        for (int i = 0; i < parameters.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(parameters[i].Key).Append('=').Append(parameters[i].Value);
        }
        return sb.Append('}').ToString();
    }

    private void Append(AnalyticEvent record)
    {
        if (mFileBroken) return;
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentData);
            File.AppendAllText(FilePath, ToJsonLine(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // One warning, then the run goes on with the in-memory record only.
            mFileBroken = true;
            EngineLog.Warning("analytics: cannot write " + FilePath + ": " + e.Message);
        }
    }

    /// <summary>One event as a JSON object on one line: time, name, module and the parameters as an object.</summary>
    public static string ToJsonLine(AnalyticEvent record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", record.UtcTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", record.Name);
            w.WriteString("module", record.Module.ToString());
            w.WriteStartObject("parameters");
            foreach (var p in record.Parameters)
            {
                switch (p.Value)
                {
                    case int i: w.WriteNumber(p.Key, i); break;
                    case long l: w.WriteNumber(p.Key, l); break;
                    case float f: w.WriteNumber(p.Key, f); break;
                    case double d: w.WriteNumber(p.Key, d); break;
                    case bool b: w.WriteBoolean(p.Key, b); break;
                    default: w.WriteString(p.Key, Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
