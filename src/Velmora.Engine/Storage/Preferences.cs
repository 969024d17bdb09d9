/*
 * Keeps typed settings in a dictionary that mirrors one JSON file. Getters, setters and deletes
 * take the lock and go through Values, which loads the file on the first call; Parse fills the
 * dictionary, and SetAside keeps a damaged file under another name. The path of that copy travels
 * back through an out parameter, so that Report can raise the event after the lock is released.
 * Save turns the dictionary into sorted JSON and hands it to AtomicFile. Two flags steer it:
 * sDirty says there is something to write, and sSaveBlocked forbids writing over a file that could
 * not be read or kept.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Key/value settings kept in one JSON file, prefs.json, under <see cref="AppPaths.PersistentData"/>. Loaded on first
/// use; set calls change memory only until <see cref="Save"/> (the host saves at pause and quit). A file that is not
/// readable as preferences is moved aside under a new name, reported, and the store starts empty: it is never lost.
/// Each key holds one type; reading it as another type gives the default. Safe to call from any thread.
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

    /// <summary>
    /// Guards the four fields below. Values takes the lock of AppPaths while holding this one, so
    /// AppPaths must not call in here while holding its own.
    /// </summary>
    private static readonly object sLock = new();
    /// <summary>
    /// Null means not loaded yet; an empty dictionary is a loaded store without keys.
    /// </summary>
    private static Dictionary<string, Entry>? sValues;
    private static string? sPath;
    private static bool sDirty;
    /// <summary>
    /// Set when the file on disk could not be read and no copy of it was kept. It lasts until the
    /// next load or Unload.
    /// </summary>
    private static bool sSaveBlocked;

    /// <summary>Raised (on the thread that first touched the store) with the path of the kept copy of a damaged file.</summary>
    public static event Action<string>? Damaged;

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

    /// <summary>Writes the store atomically if it changed; false (logged) when it could not be written.</summary>
    public static bool Save()
    {
        lock (sLock)
        {
            // Nothing to write counts as success, even when saving is blocked or the store was
            // never loaded.
            if (sValues == null || !sDirty) return true;
            if (sSaveBlocked)
            {
                EngineLog.Error($"preferences not saved: {sPath} could not be read or set aside, and writing would destroy it");
                return false;
            }
            try
            {
                AtomicFile.WriteAllBytes(sPath!, Serialize(sValues));
                // Reached only after the write succeeded. After a failure the flag stays set, so a
                // later Save tries again.
                sDirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"preferences not saved to {sPath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets what was loaded, as a restart would; the next call reads the file again. Unsaved changes are lost.</summary>
    internal static void Unload()
    {
        lock (sLock)
        {
            // Null makes the next access load again, with the folder that is current at that time.
            sValues = null;
            sPath = null;
            sDirty = false;
            sSaveBlocked = false;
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
        // A throwing handler is logged, so the get or set that happened to load the store still
        // completes.
        try { Damaged?.Invoke(damagedCopy); }
        catch (Exception e) { EngineLog.Exception(e, "Preferences.Damaged handler"); }
    }

    /// <summary>The store, loading it on first use. Called under the lock; <paramref name="damagedCopy"/> is set once, by the load that found damage.</summary>
    private static Dictionary<string, Entry> Values(out string? damagedCopy)
    {
        damagedCopy = null;
        if (sValues != null) return sValues;

        // Asking for the folder may create it. If that throws, sValues is still null and the next
        // call tries again.
        sPath = Path.Combine(AppPaths.PersistentData, FileName);
        // Assigned before the file is read, so the early returns below leave an empty but loaded
        // store, and the read is not repeated on every call.
        sValues = new Dictionary<string, Entry>(StringComparer.Ordinal);
        sDirty = false;
        sSaveBlocked = false;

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

        string? problem = Parse(bytes, sValues);
        if (problem == null) return sValues;

        // Parse may have added entries before it met the problem; a damaged file contributes none
        // of them.
        sValues.Clear();
        damagedCopy = SetAside(sPath, problem);
        return sValues;
    }

    /// <summary>Moves a damaged file to prefs.json.damaged-&lt;UTC time&gt; (a fresh name, never overwriting); returns the kept copy's path.</summary>
    private static string? SetAside(string path, string problem)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{path}.damaged-{stamp}";
        // The stamp has a resolution of one second, so names can collide. Attempt 1 uses the bare
        // stamp, attempt 2 appends -2, and so on up to -999.
        for (int attempt = 1; attempt < 1000; attempt++)
        {
            string kept = attempt == 1 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(kept)) continue;
            try
            {
                File.Move(path, kept, overwrite: false);
                EngineLog.Error($"preferences: {path} is damaged ({problem}); kept as {kept}; starting empty");
                return kept;
            }
            catch (IOException) when (File.Exists(kept)) { }   // someone took the name meanwhile
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The move failed for a reason other than a taken name, so a copy is tried. Once
                // the copy exists saving stays allowed, although the damaged file is still in
                // place.
                try
                {
                    File.Copy(path, kept, overwrite: false);
                    EngineLog.Error($"preferences: {path} is damaged ({problem}); copied to {kept} (could not move it: {e.Message}); starting empty");
                    return kept;
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    sSaveBlocked = true;
                    EngineLog.Error($"preferences: {path} is damaged ({problem}) and cannot be set aside ({e2.Message}); starting empty and not saving");
                    // Null means no copy was kept, so Damaged is not raised and the log is the
                    // only report.
                    return null;
                }
            }
        }
        sSaveBlocked = true;
        EngineLog.Error($"preferences: {path} is damaged ({problem}); no free name to keep it; starting empty and not saving");
        return null;
    }

    // The file: {"int": {key: whole number}, "float": {key: number or "NaN"/"Infinity"/"-Infinity"}, "string": {key: text}}.
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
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
                switch (section.Name)
                {
                    case "int": kind = Kind.Int; break;
                    case "float": kind = Kind.Float; break;
                    case "string": kind = Kind.String; break;
                    // An unknown section is skipped without an error. Its content is not held in
                    // memory, so the next saved file does not contain it.
                    default: continue;   // room for later additions
                }
                if (section.Value.ValueKind != JsonValueKind.Object) return $"\"{section.Name}\" is not an object";
                foreach (var item in section.Value.EnumerateObject())
                {
                    var v = item.Value;
                    switch (kind)
                    {
                        case Kind.Int:
                            // The kind is tested first because TryGetInt32 throws on anything but
                            // a number. 3.5 and 3000000000 both fail, the second because it
                            // exceeds the int range.
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return $"int \"{item.Name}\" is not a whole number";
                            into[item.Name] = new Entry(Kind.Int, i, 0, null);
                            break;
                        case Kind.Float:
                            if (!TryReadFloat(v, out float f)) return $"float \"{item.Name}\" is not a number";
                            into[item.Name] = new Entry(Kind.Float, 0, f, null);
                            break;
                        default:
                            if (v.ValueKind != JsonValueKind.String) return $"string \"{item.Name}\" is not text";
                            into[item.Name] = new Entry(Kind.String, 0, 0, v.GetString());
                            break;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Accepts a JSON number or one of the three words WriteSection uses for values JSON numbers
    /// cannot express; other text, such as "1.5", is refused.
    /// </summary>
    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0;
        // The cast narrows to float, so a number beyond its range, such as 1e300, becomes infinity
        // instead of an error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)) { f = (float)d; return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        switch (v.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var keys = new List<string>(values.Keys);
        // Ordinal order makes the output depend on the content alone, not on the order in which
        // keys were set.
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, because disposal flushes its remaining
        // output into the buffer.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
