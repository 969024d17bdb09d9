using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Key/value settings kept in one JSON file, prefs.json, under <see cref="AppPaths.PersistentData"/>. Loaded on first
/// use; set calls change memory only until <see cref="Save"/> (the host saves at pause and quit). The file is read entry
/// by entry: an entry that does not read keeps its default (it is absent) and is reported, every other entry is kept,
/// and a copy of the file as found is kept under a new name. A file that is not readable as preferences at all is moved
/// aside the same way and the store starts empty: nothing is ever lost. Numbers written as text, whole numbers written
/// 5.0 and booleans for whole numbers are read. Each key holds one type; reading it as another type gives the default.
/// A save that fails is reported once per run through <see cref="SaveFailed"/> and tried again at the next save.
/// Safe to call from any thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Only the field named by Kind carries the value. The others are left at 0 or null, so that
    /// comparing two entries depends on the type and the value in use alone.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private sealed class State
    {
        public readonly object Lock = new();
        public Dictionary<string, Entry>? Values;
        public string? Path;
        public bool Dirty;
        public bool SaveBlocked;
        public Action<string>? Damaged;
        public Action<string>? SaveFailed;
        public List<string> DroppedKeys = new();
        public bool SaveFailureReported;
        public string? LastSaveError;
        public string? DamagedCopy;
        public bool WholeFileReset;
        public readonly object WriteLock = new();
        public long Copied;
        public long WrittenGeneration;
        public string? WrittenPath;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static ref Dictionary<string, Entry>? sValues => ref sState.Value.Values;
    private static ref string? sPath => ref sState.Value.Path;
    private static ref bool sDirty => ref sState.Value.Dirty;
    private static ref bool sSaveBlocked => ref sState.Value.SaveBlocked;

    /// <summary>Raised (on the thread that first touched the store) with the path of the kept copy of a damaged file.</summary>
    public static event Action<string>? Damaged
    {
        add => sState.Value.Damaged += value;
        remove => sState.Value.Damaged -= value;
    }

    /// <summary>
    /// Raised on the first failed save of a run (and again after a save has succeeded in between) with the reason;
    /// every later save tries again.
    /// </summary>
    public static event Action<string>? SaveFailed
    {
        add => sState.Value.SaveFailed += value;
        remove => sState.Value.SaveFailed -= value;
    }

    private static ref List<string> sDroppedKeys => ref sState.Value.DroppedKeys;
    private static ref bool sSaveFailureReported => ref sState.Value.SaveFailureReported;

    /// <summary>The keys whose stored entries did not read at the load (made now if need be) and so hold their defaults.</summary>
    public static IReadOnlyList<string> DroppedKeys
    {
        get
        {
            string? damaged;
            string[] keys;
            lock (sLock)
            {
                Values(out damaged);
                keys = sDroppedKeys.ToArray();
            }
            Report(damaged);
            return keys;
        }
    }

    /// <summary>Why the last save failed; null when the last save succeeded or none was tried.</summary>
    public static string? LastSaveError
    {
        get { lock (sLock) return sLastSaveError; }
    }

    private static ref string? sLastSaveError => ref sState.Value.LastSaveError;
    private static ref string? sDamagedCopy => ref sState.Value.DamagedCopy;
    private static ref bool sWholeFileReset => ref sState.Value.WholeFileReset;

    /// <summary>Where the damaged file found at the last load was kept; null when the file read whole.</summary>
    public static string? DamagedCopy
    {
        get
        {
            string? damaged;
            string? kept;
            lock (sLock)
            {
                Values(out damaged);
                kept = sDamagedCopy;
            }
            Report(damaged);
            return kept;
        }
    }

    /// <summary>True when the file found at the last load was unreadable as a whole, so every entry holds its default.</summary>
    public static bool WholeFileReset
    {
        get
        {
            string? damaged;
            bool whole;
            lock (sLock)
            {
                Values(out damaged);
                whole = sWholeFileReset;
            }
            Report(damaged);
            return whole;
        }
    }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool IsDirty
    {
        // Reads the flag alone and does not cause a load.
        get { lock (sLock) return sDirty; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        int result = defaultValue;
        lock (sLock)
        {
            // No conversion takes place: a key stored by SetFloat as 3 gives the default here, not
            // 3.
            if (Values(out damaged).TryGetValue(key, out var e) && e.Kind == Kind.Int) result = e.Int;
        }
        // Runs outside the lock, so a handler that waits for another thread using the store cannot
        // deadlock on it.
        Report(damaged);
        return result;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        float result = defaultValue;
        lock (sLock)
        {
            if (Values(out damaged).TryGetValue(key, out var e) && e.Kind == Kind.Float) result = e.Float;
        }
        Report(damaged);
        return result;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        string result = defaultValue;
        lock (sLock)
        {
            if (Values(out damaged).TryGetValue(key, out var e) && e.Kind == Kind.String) result = e.String!;
        }
        Report(damaged);
        return result;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as empty text, so an entry of kind String holds non-null text, which
    /// GetString relies on.
    /// </summary>
    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        bool found;
        lock (sLock) found = Values(out damaged).ContainsKey(key);
        Report(damaged);
        return found;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        lock (sLock)
        {
            // Removes the key whatever its type; a missing key leaves the store unchanged and not
            // dirty.
            if (Values(out damaged).Remove(key)) sDirty = true;
        }
        Report(damaged);
    }

    public static void DeleteAll()
    {
        string? damaged;
        lock (sLock)
        {
            var values = Values(out damaged);
            // Must be read before Clear, which brings the count to 0. The file itself keeps its
            // content until Save.
            if (values.Count > 0) sDirty = true;
            values.Clear();
        }
        Report(damaged);
    }

    /// <summary>
    /// Writes the store atomically if it changed; false (logged) when it could not be written, in which case the changes
    /// stay in memory and the next save tries again. The store is copied under the lock and written outside it, so
    /// reads and changes on other threads never wait on the disk; writes follow one another in the order of their
    /// copies, and a copy older than one already written is not written.
    /// </summary>
    public static bool Save()
    {
        string? failure = null;
        bool ok = true;
        byte[] bytes;
        string path;
        long generation;
        lock (sLock)
        {
            if (sValues == null || !sDirty) return true;
            if (sSaveBlocked)
            {
                failure = $"{sPath} could not be read or set aside, and writing would destroy it";
                EngineLog.Error("preferences not saved: " + failure);
                ok = false;
                bytes = [];
                path = "";
                generation = 0;
            }
            else
            {
                bytes = Serialize(sValues);
                path = sPath!;
                generation = ++sCopied;
                sDirty = false;
            }
        }
        if (ok)
        {
            lock (sWriteLock)
            {
                if (generation > sWrittenGeneration || sWrittenPath != path)
                {
                    try
                    {
                        AtomicFile.WriteAllBytes(path, bytes);
                        sWrittenGeneration = generation;
                        sWrittenPath = path;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                    {
                        // A read-only folder, a folder where the file should be, a full disk: keep the changes for the next try.
                        failure = $"{path}: {e.Message}";
                        EngineLog.Error("preferences not saved to " + failure);
                        ok = false;
                    }
                }
            }
        }
        lock (sLock)
        {
            if (!ok && failure != null && path == sPath) sDirty = true;
            sLastSaveError = failure;
            if (ok) sSaveFailureReported = false;
            else if (sSaveFailureReported) failure = null;   // told once; later failures only log
            else sSaveFailureReported = true;
        }
        if (failure != null)
        {
            try { sState.Value.SaveFailed?.Invoke(failure); }
            catch (Exception e) { EngineLog.Exception(e, "Preferences.SaveFailed handler"); }
        }
        return ok;
    }

    // Writes happen one at a time; each knows which copy of the store it holds.
    private static object sWriteLock => sState.Value.WriteLock;
    private static ref long sCopied => ref sState.Value.Copied;
    private static ref long sWrittenGeneration => ref sState.Value.WrittenGeneration;
    private static ref string? sWrittenPath => ref sState.Value.WrittenPath;

    /// <summary>Forgets what was loaded, as a restart would; the next call reads the file again. Unsaved changes are lost.</summary>
    internal static void Unload()
    {
        lock (sLock)
        {
            sValues = null;
            sPath = null;
            sDirty = false;
            sSaveBlocked = false;
            sDroppedKeys = new List<string>();
            sDamagedCopy = null;
            sWholeFileReset = false;
            sSaveFailureReported = false;
            sLastSaveError = null;
        }
    }

    /// <summary>
    /// AppPaths calls this after it has released its own lock, which keeps the lock order one way.
    /// </summary>
    internal static void DataFolderChanged()
    {
        lock (sLock)
        {
            // The warning comes before Unload, which forgets both the path and the dirty flag.
            if (sValues != null && sDirty) EngineLog.Warning($"preferences: unsaved changes for {sPath} dropped (data folder changed)");
        }
        Unload();
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? damaged;
        lock (sLock)
        {
            var values = Values(out damaged);
            // Writing an equal value does not make the store dirty. Entry equality treats NaN as
            // equal to NaN, so setting NaN twice counts as one change, while int 1 replaced by
            // float 1 differs in Kind and is stored.
            if (!values.TryGetValue(key, out var old) || old != entry)
            {
                values[key] = entry;
                sDirty = true;
            }
        }
        Report(damaged);
    }

    private static void Report(string? damagedCopy)
    {
        if (damagedCopy == null) return;
        try { sState.Value.Damaged?.Invoke(damagedCopy); }
        catch (Exception e) { EngineLog.Exception(e, "Preferences.Damaged handler"); }
    }

    /// <summary>The store, loading it on first use. Called under the lock; <paramref name="damagedCopy"/> is set once, by the load that found damage.</summary>
    private static Dictionary<string, Entry> Values(out string? damagedCopy)
    {
        damagedCopy = null;
        if (sValues != null) return sValues;

        sPath = Path.Combine(AppPaths.PersistentData, FileName);
        sValues = new Dictionary<string, Entry>(StringComparer.Ordinal);
        sDirty = false;
        sSaveBlocked = false;
        sDroppedKeys = new List<string>();
        sDamagedCopy = null;
        sWholeFileReset = false;
        RemoveLeftovers(sPath);

        byte[] bytes;
        try
        {
            if (!File.Exists(sPath)) return sValues;
            bytes = File.ReadAllBytes(sPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine; without being able to read it, never write over it.
            sSaveBlocked = true;
            EngineLog.Error($"preferences: cannot read {sPath}: {e.Message}; starting empty and not saving");
            return sValues;
        }

        var dropped = new List<string>();
        string? problem = Parse(bytes, sValues, dropped);
        if (problem == null && dropped.Count == 0) return sValues;

        if (problem != null)
        {
            sValues.Clear();
            damagedCopy = sDamagedCopy = SetAside(sPath, problem, keepOriginal: false);
            sWholeFileReset = true;
            return sValues;
        }
        // The readable entries stay; the file as found is kept beside, and the next save writes the store without the bad entries.
        sDroppedKeys = dropped;
        damagedCopy = sDamagedCopy = SetAside(sPath, $"{dropped.Count} entries did not read: {string.Join(", ", dropped)}", keepOriginal: true);
        sDirty = true;
        return sValues;
    }

    // Temporary files of a save that was cut short (the process killed between write and rename) are of no further use.
    private static void RemoveLeftovers(string path)
    {
        int removed = AtomicFile.RemoveLeftovers(path);
        if (removed > 0) EngineLog.Info($"preferences: removed {removed} temporary file(s) of an interrupted save");
    }

    /// <summary>
    /// Keeps a damaged file as prefs.json.damaged-&lt;UTC time&gt; (a fresh name, never overwriting): moved there when
    /// the store starts empty, copied when the readable entries were kept. Returns the kept copy's path.
    /// </summary>
    private static string? SetAside(string path, string problem, bool keepOriginal)
    {
        string outcome = keepOriginal ? "keeping the entries that read" : "starting empty";
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{path}.damaged-{stamp}";
        for (int attempt = 1; attempt < 1000; attempt++)
        {
            string kept = attempt == 1 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(kept)) continue;
            try
            {
                if (keepOriginal) File.Copy(path, kept, overwrite: false);
                else File.Move(path, kept, overwrite: false);
                EngineLog.Error($"preferences: {path} is damaged ({problem}); kept as {kept}; {outcome}");
                return kept;
            }
            catch (IOException) when (File.Exists(kept)) { }   // someone took the name meanwhile
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try
                {
                    if (keepOriginal) throw;
                    File.Copy(path, kept, overwrite: false);
                    EngineLog.Error($"preferences: {path} is damaged ({problem}); copied to {kept} (could not move it: {e.Message}); {outcome}");
                    return kept;
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    sSaveBlocked = true;
                    EngineLog.Error($"preferences: {path} is damaged ({problem}) and cannot be set aside ({e2.Message}); {outcome} and not saving");
                    return null;
                }
            }
        }
        sSaveBlocked = true;
        EngineLog.Error($"preferences: {path} is damaged ({problem}); no free name to keep it; {outcome} and not saving");
        return null;
    }

    // The file: {"int": {key: whole number}, "float": {key: number or "NaN"/"Infinity"/"-Infinity"}, "string": {key: text}}.
    // Returns why the file as a whole is unreadable; entries that do not read go to dropped.
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow }); }
        catch (JsonException e) { return $"not JSON: {e.Message}"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"top level is {root.ValueKind}, not an object";
            foreach (var section in root.EnumerateObject())
            {
                Kind kind;
                // A name that is not valid Unicode (a lone surrogate escape) is no section of ours.
                if (!TryName(section, out string sectionName)) continue;
                switch (sectionName)
                {
                    case "int": kind = Kind.Int; break;
                    case "float": kind = Kind.Float; break;
                    case "string": kind = Kind.String; break;
                    default: continue;   // room for later additions
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add(sectionName);
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    // Such a key could never be asked for, nor written back: it goes, and is reported.
                    if (!TryName(item, out string key))
                    {
                        dropped.Add("?");
                        continue;
                    }
                    var v = item.Value;
                    switch (kind)
                    {
                        case Kind.Int:
                            if (TryReadInt(v, out int i)) into[key] = new Entry(Kind.Int, i, 0, null);
                            else dropped.Add(key);
                            break;
                        case Kind.Float:
                            if (TryReadFloat(v, out float f)) into[key] = new Entry(Kind.Float, 0, f, null);
                            else dropped.Add(key);
                            break;
                        default:
                            if (TryText(v, out string text)) into[key] = new Entry(Kind.String, 0, 0, text);
                            else dropped.Add(key);
                            break;
                    }
                }
            }
        }
        return null;
    }

    // The text of a JSON string; false for anything else and for escapes that are not valid UTF-16.
    private static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        try { text = v.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    // A whole number, also as text (blanks allowed) or written 5.0; true and false count as 1 and 0.
    private static bool TryReadInt(JsonElement v, out int i)
    {
        i = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: i = 1; return true;
            case JsonValueKind.False: return true;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out i)) return true;
                return v.TryGetDouble(out double d) && WholeInt(d, out i);
            case JsonValueKind.String:
                if (!TryText(v, out string text)) return false;
                text = text.Trim();
                return double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double parsed) && WholeInt(parsed, out i);
            default:
                return false;
        }
    }

    private static bool WholeInt(double d, out int i)
    {
        i = 0;
        if (!double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        i = (int)d;
        return true;
    }

    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)) { f = (float)d; return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        if (!TryText(v, out string text)) return false;
        text = text.Trim();
        switch (text)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
        }
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double parsed)) return false;
        f = (float)parsed;
        return true;
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // Only what JSON must escape: a stored profile is JSON inside a text, and escaping each of its quotes as six
        // characters made a large player's file half as big again, to write at every save and read at every start.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int, keys, values);
            WriteSection(w, "float", Kind.Float, keys, values);
            WriteSection(w, "string", Kind.String, keys, values);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Gets the keys of all kinds and skips those of the other two. A section without keys is still
    /// written, as an empty object.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind, List<string> keys, Dictionary<string, Entry> values)
    {
        w.WriteStartObject(name);
        foreach (var key in keys)
        {
            var e = values[key];
            if (e.Kind != kind) continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Int: w.WriteNumberValue(e.Int); break;
                case Kind.Float:
                    // WriteNumberValue throws on NaN and infinities, so these go out as text that
                    // TryReadFloat turns back.
                    if (float.IsFinite(e.Float)) w.WriteNumberValue(e.Float);
                    else w.WriteStringValue(float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default: w.WriteStringValue(e.String); break;
            }
        }
        w.WriteEndObject();
    }
}
