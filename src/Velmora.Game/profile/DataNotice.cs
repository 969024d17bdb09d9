using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// What the player must be told about their stored data: the values that did not read and were reset (progress,
/// settings, counters), and a save that failed. Each is shown once per run on the main menu; a save that fails again
/// after the player was told is only logged. Safe to call from any thread.
/// </summary>
public static class DataNotice
{
    /// <summary>The stored kinds a reset can hit, in the order the notice names them.</summary>
    public enum Kind { Progress, Settings, Counters }

    /// <summary>Text keys of the notice.</summary>
    public const string TITLE_KEY = "TEXT_DATA_RESET_TITLE", MESSAGE_KEY = "TEXT_DATA_RESET_MESSAGE", ALL_KEY = "TEXT_DATA_RESET_ALL",
        SAVE_FAILED_TITLE_KEY = "TEXT_SAVE_FAILED_TITLE", SAVE_FAILED_MESSAGE_KEY = "TEXT_SAVE_FAILED_MESSAGE";

    /// <summary>Most member names listed per kind; the rest are counted.</summary>
    public const int MAX_NAMES = 6;

    private sealed class State
    {
        public readonly object Lock = new();
        public readonly SortedDictionary<Kind, List<string>> Reset = new();
        public bool ResetShown;
        public bool SaveFailed;
        public bool SaveFailedShown;
        public bool Attached;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static SortedDictionary<Kind, List<string>> sReset => sState.Value.Reset;
    private static ref bool sResetShown => ref sState.Value.ResetShown;
    private static ref bool sSaveFailed => ref sState.Value.SaveFailed;
    private static ref bool sSaveFailedShown => ref sState.Value.SaveFailedShown;
    private static ref bool sAttached => ref sState.Value.Attached;

    /// <summary>Text key naming a stored kind in the notice.</summary>
    public static string KindKey(Kind kind) => kind switch
    {
        Kind.Progress => "TEXT_DATA_RESET_PROGRESS",
        Kind.Settings => "TEXT_DATA_RESET_SETTINGS",
        _ => "TEXT_DATA_RESET_COUNTERS",
    };

    /// <summary>Starts listening to the preferences' save failures; safe to call more than once.</summary>
    public static void Attach()
    {
        lock (sLock)
        {
            if (sAttached) return;
            sAttached = true;
        }
        Preferences.SaveFailed += OnSaveFailed;
    }

    // Members a player knows by name; the others are listed as stored.
    private static readonly Dictionary<string, string> sMemberKeys = new(StringComparer.Ordinal)
    {
        ["Diamond"] = "TEXT_DATA_RESET_DIAMOND",
        ["Level"] = "TEXT_DATA_RESET_LEVEL",
        ["Songs"] = "TEXT_DATA_RESET_SONGS",
        ["ShopBalls"] = "TEXT_DATA_RESET_BALLS",
        ["BallID"] = "TEXT_DATA_RESET_BALLS",
        ["Language"] = "TEXT_SETTING_LANGUAGE",
        ["Vibrate"] = "TEXT_SETTING_VIBRATE",
    };

    /// <summary>The members of a stored kind recorded as reset so far (empty: the whole record, or none).</summary>
    public static IReadOnlyList<string> ResetMembers(Kind kind)
    {
        lock (sLock) return sReset.TryGetValue(kind, out var list) ? list.ToArray() : [];
    }

    /// <summary>True when something of this stored kind was recorded as reset.</summary>
    public static bool WasReset(Kind kind)
    {
        lock (sLock) return sReset.ContainsKey(kind);
    }

    /// <summary>Records that these members of a stored kind were reset; an empty list means the whole record was.</summary>
    public static void Reset(Kind kind, IEnumerable<string> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        lock (sLock)
        {
            if (!sReset.TryGetValue(kind, out var list)) sReset[kind] = list = new List<string>();
            foreach (string member in members)
                if (!list.Contains(member)) list.Add(member);
        }
    }

    /// <summary>Takes in what the preferences file lost at its load: the counters, or everything when it was unreadable.</summary>
    public static void CollectPreferences(string profilesKey, string settingsKey)
    {
        if (Preferences.WholeFileReset)
        {
            foreach (Kind kind in Enum.GetValues<Kind>()) Reset(kind, []);
            return;
        }
        var counters = new List<string>();
        foreach (string key in Preferences.DroppedKeys)
        {
            if (key == profilesKey) Reset(Kind.Progress, []);
            else if (key == settingsKey) Reset(Kind.Settings, []);
            else counters.Add(key);
        }
        if (counters.Count > 0) Reset(Kind.Counters, counters);
    }

    /// <summary>True while a notice is waiting to be shown.</summary>
    public static bool HasPending
    {
        get
        {
            lock (sLock) return (!sResetShown && sReset.Count > 0) || (sSaveFailed && !sSaveFailedShown);
        }
    }

    /// <summary>
    /// The next notice to show, marked as shown: a reset (title key, body in the current language) before a failed
    /// save. Null when nothing waits.
    /// </summary>
    public static (string TitleKey, string Body)? TakeNext()
    {
        lock (sLock)
        {
            if (!sResetShown && sReset.Count > 0)
            {
                sResetShown = true;
                return (TITLE_KEY, Text(MESSAGE_KEY).Replace("{0}", Describe()));
            }
            if (sSaveFailed && !sSaveFailedShown)
            {
                sSaveFailedShown = true;
                return (SAVE_FAILED_TITLE_KEY, Text(SAVE_FAILED_MESSAGE_KEY));
            }
            return null;
        }
    }

    /// <summary>What was reset, in the current language: "progress (diamonds, player level); statistics (session)".</summary>
    public static string Describe()
    {
        lock (sLock)
        {
            var parts = new List<string>();
            foreach (var (kind, members) in sReset)
            {
                string name = Text(KindKey(kind));
                if (members.Count == 0)
                {
                    parts.Add($"{name} ({Text(ALL_KEY)})");
                    continue;
                }
                var names = new List<string>();
                foreach (string member in members)
                {
                    string shown = sMemberKeys.TryGetValue(member, out string? key) ? Text(key) : member;
                    if (!names.Contains(shown)) names.Add(shown);
                }
                string listed = string.Join(", ", names.Take(MAX_NAMES));
                if (names.Count > MAX_NAMES) listed += $", +{names.Count - MAX_NAMES}";
                parts.Add($"{name} ({listed})");
            }
            return string.Join("; ", parts);
        }
    }

    /// <summary>Forgets everything, as a new run would.</summary>
    internal static void Clear()
    {
        lock (sLock)
        {
            sReset.Clear();
            sResetShown = false;
            sSaveFailed = false;
            sSaveFailedShown = false;
        }
    }

    private static void OnSaveFailed(string reason)
    {
        lock (sLock) sSaveFailed = true;
        Development.Log("Stored data: a save failed and will be tried again at the next save: " + reason, LogLevel.Error);
    }

    private static string Text(string key) => Localization.Get(key) ?? UI.UiText.Get(key);
}
