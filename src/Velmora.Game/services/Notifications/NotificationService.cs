using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Stand-in for the phone's local-notification service. Scheduled notifications live in "notifications.json" in the
/// data folder, so they outlast the run as a phone's do; every call is noted in "notifications.jsonl". A notification
/// that has fallen due is "shown" by <see cref="ShowDue"/>: the desktop build talks to no notification daemon (it must
/// run without a desktop session), so showing means a record line, the <see cref="Shown"/> event and a toast.
/// A state file that cannot be read or written leaves the service working from memory; no call ever throws.
/// </summary>
public static class NotificationService
{
    public const string STATE_FILE = "notifications.json";
    public const string RECORD_FILE = "notifications.jsonl";

    private sealed class Holder
    {
        public readonly object Lock = new();
        public List<ScheduledNotification>? Scheduled;
        public readonly Dictionary<string, NotificationChannel> Channels = new(StringComparer.Ordinal);
        public int NextId = 1;
        public Action<ScheduledNotification>? Shown;
    }

    private static readonly ContextSlot<Holder> sState = new(static () => new Holder());
    private static object sLock => sState.Value.Lock;
    private static ref List<ScheduledNotification>? sScheduled => ref sState.Value.Scheduled;
    private static Dictionary<string, NotificationChannel> sChannels => sState.Value.Channels;
    private static ref int sNextId => ref sState.Value.NextId;

    static NotificationService() => SingletonRegistry.Register(static () =>
    {
        lock (sLock)
        {
            sScheduled = null;
            sChannels.Clear();
            sNextId = 1;
        }
        sState.Value.Shown = null;
    });

    /// <summary>Raised on the caller's thread for each notification that <see cref="ShowDue"/> shows.</summary>
    public static event Action<ScheduledNotification>? Shown
    {
        add => sState.Value.Shown += value;
        remove => sState.Value.Shown -= value;
    }

    /// <summary>The channels registered in this run.</summary>
    public static IReadOnlyDictionary<string, NotificationChannel> Channels
    {
        get { lock (sLock) return new Dictionary<string, NotificationChannel>(sChannels, StringComparer.Ordinal); }
    }

    /// <summary>The notifications waiting to fall due, oldest id first.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (sLock) return State().ToArray(); }
    }

    /// <summary>Registers (or re-registers) a channel.</summary>
    public static void RegisterChannel(NotificationChannel channel)
    {
        if (channel == null || string.IsNullOrEmpty(channel.Id)) return;
        lock (sLock) sChannels[channel.Id] = channel;
        Record("register_channel", w =>
        {
            w.WriteString("channel", channel.Id);
            w.WriteString("name", channel.Name);
            w.WriteNumber("importance", channel.Importance);
        });
    }

    /// <summary>Schedules a notification on a channel and returns its id (a positive number, new for every call).</summary>
    public static int SendNotification(GameNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ScheduledNotification entry;
        lock (sLock)
        {
            var scheduled = State();
            entry = new ScheduledNotification(sNextId++, channelId ?? "", notification.Title ?? "", notification.Text ?? "",
                notification.SmallIcon ?? "", notification.LargeIcon ?? "", notification.FireTime.ToUniversalTime());
            scheduled.Add(entry);
            SaveState();
        }
        Record("schedule", w =>
        {
            w.WriteNumber("id", entry.Id);
            w.WriteString("channel", entry.Channel);
            w.WriteString("fireTime", ServiceRecord.Stamp(entry.FireTime));
            w.WriteString("title", entry.Title);
            w.WriteString("text", entry.Text);
        });
        return entry.Id;
    }

    /// <summary>Cancels the notification with that id; an id that is not scheduled (such as -1) changes nothing.</summary>
    public static void CancelNotification(int id)
    {
        bool removed;
        lock (sLock)
        {
            removed = State().RemoveAll(n => n.Id == id) > 0;
            if (removed) SaveState();
        }
        Record("cancel", w =>
        {
            w.WriteNumber("id", id);
            w.WriteBoolean("found", removed);
        });
    }

    /// <summary>Shows every scheduled notification due at <paramref name="now"/> (UTC) and forgets it; returns how many.</summary>
    public static int ShowDue(DateTime now)
    {
        List<ScheduledNotification> due;
        lock (sLock)
        {
            var scheduled = State();
            due = scheduled.FindAll(n => n.FireTime <= now);
            if (due.Count == 0) return 0;
            scheduled.RemoveAll(n => n.FireTime <= now);
            SaveState();
        }
        foreach (var n in due)
        {
            Record("shown", w =>
            {
                w.WriteNumber("id", n.Id);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
            });
            Toast.Show(n.Title + "  " + n.Text);
            try { sState.Value.Shown?.Invoke(n); }
            catch (Exception e) { EngineLog.Exception(e, "notification shown handler"); }
        }
        return due.Count;
    }

    private static void Record(string op, Action<Utf8JsonWriter> write)
        => ServiceRecord.Append(RECORD_FILE, w =>
        {
            w.WriteString("time", ServiceRecord.Stamp(Clock.UtcNow));
            w.WriteString("op", op);
            write(w);
        });

    // Read once per data folder; a missing or damaged file is an empty schedule (a damaged one is logged).
    private static List<ScheduledNotification> State()
    {
        if (sScheduled != null) return sScheduled;
        sScheduled = new List<ScheduledNotification>();
        string? text = ServiceRecord.ReadState(STATE_FILE);
        if (string.IsNullOrWhiteSpace(text)) return sScheduled;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("nextId", out var next) && next.TryGetInt32(out int n)) sNextId = Math.Max(1, n);
            if (root.TryGetProperty("scheduled", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var item in list.EnumerateArray())
                {
                    var entry = Parse(item);
                    if (entry == null) continue;
                    sScheduled.Add(entry);
                    if (entry.Id >= sNextId) sNextId = entry.Id + 1;
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"{STATE_FILE}: damaged ({e.Message}); starting with no scheduled notification");
        }
        return sScheduled;
    }

    private static ScheduledNotification? Parse(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var id) || !id.TryGetInt32(out int value)) return null;
        if (!DateTime.TryParse(Str(item, "fireTime"), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var fire)) return null;
        return new ScheduledNotification(value, Str(item, "channel"), Str(item, "title"), Str(item, "text"), Str(item, "smallIcon"),
            Str(item, "largeIcon"), DateTime.SpecifyKind(fire, DateTimeKind.Utc));
    }

    private static string Str(JsonElement item, string name)
        => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static void SaveState()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("nextId", sNextId);
            w.WriteStartArray("scheduled");
            foreach (var n in sScheduled!)
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.Id);
                w.WriteString("channel", n.Channel);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteString("largeIcon", n.LargeIcon);
                w.WriteString("fireTime", ServiceRecord.Stamp(n.FireTime));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ServiceRecord.WriteState(STATE_FILE, Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
