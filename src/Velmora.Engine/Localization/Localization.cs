namespace Velmora.Engine;

/// <summary>
/// Key to text per language. The table is CSV with the header <c>key,english,japanese,korean</c> (more languages may
/// follow as columns, in any order); an empty cell means the key has no text in that language.
/// </summary>
public static class Localization
{
    public const string English = "english";
    public const string Japanese = "japanese";
    public const string Korean = "korean";

    private sealed class State
    {
        public readonly Dictionary<string, Dictionary<string, string>> Texts = new(StringComparer.Ordinal);
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        public readonly List<string> Languages = new();
        public string Language = English;
        public Dictionary<string, string>? Current;
        public Action<string>? LanguageChanged;
        public Action? TextsChanged;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<string, Dictionary<string, string>> sTexts => sState.Value.Texts;
    private static HashSet<string> sKeys => sState.Value.Keys;
    private static List<string> sLanguages => sState.Value.Languages;
    private static ref string sLanguage => ref sState.Value.Language;
    private static ref Dictionary<string, string>? sCurrent => ref sState.Value.Current;

    /// <summary>Raised with the new language name when <see cref="Language"/> changes.</summary>
    public static event Action<string>? LanguageChanged
    {
        add => sState.Value.LanguageChanged += value;
        remove => sState.Value.LanguageChanged -= value;
    }

    /// <summary>Raised after the language changed or a table was loaded: labels should look their texts up again.</summary>
    public static event Action? TextsChanged
    {
        add => sState.Value.TextsChanged += value;
        remove => sState.Value.TextsChanged -= value;
    }

    /// <summary>The current language by name ("english", "japanese", "korean"); names are lower-cased.</summary>
    public static string Language
    {
        get => sLanguage;
        set
        {
            var name = (value ?? English).Trim().ToLowerInvariant();
            if (name.Length == 0) name = English;
            if (name == sLanguage) return;
            sLanguage = name;
            sCurrent = sTexts.GetValueOrDefault(name);
            Raise(sState.Value.LanguageChanged, name);
            Raise(sState.Value.TextsChanged);
        }
    }

    /// <summary>Every key of the loaded tables.</summary>
    public static IReadOnlyCollection<string> Keys => sKeys;

    /// <summary>The language columns seen in the loaded tables, in the order first seen.</summary>
    public static IReadOnlyList<string> Languages => sLanguages;

    /// <summary>True when some loaded table has a row for the key (whatever its cells hold).</summary>
    public static bool HasKey(string key) => key != null && sKeys.Contains(key);

    /// <summary>The text of a key in the current language; null when it has none there.</summary>
    public static string? Get(string key)
    {
        if (key == null || sCurrent == null) return null;
        return sCurrent.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>The text of a key in a given language; null when it has none there.</summary>
    public static string? Get(string key, string language)
    {
        if (key == null || language == null) return null;
        return sTexts.TryGetValue(language.Trim().ToLowerInvariant(), out var t) && t.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>
    /// Adds a CSV table to what is loaded (a key loaded again takes the new cells). Returns the number of rows read;
    /// a table without a "key" header column reads nothing and logs an error.
    /// </summary>
    public static int Load(string csvText)
    {
        ArgumentNullException.ThrowIfNull(csvText);
        var rows = CsvTable.Parse(csvText, out bool unterminated);
        if (unterminated) EngineLog.Warning("Localisation table ends inside a quoted field.");
        if (rows.Count == 0) return 0;
        var header = rows[0];
        int keyColumn = -1;
        var columns = new string?[header.Count];
        for (int c = 0; c < header.Count; c++)
        {
            var name = header[c].Trim().ToLowerInvariant();
            if (name == "key" && keyColumn < 0) { keyColumn = c; continue; }
            if (name.Length == 0) continue;
            columns[c] = name;
            if (!sTexts.ContainsKey(name))
            {
                sTexts[name] = new Dictionary<string, string>(StringComparer.Ordinal);
                sLanguages.Add(name);
            }
        }
        if (keyColumn < 0)
        {
            EngineLog.Error("Localisation table has no \"key\" column.");
            return 0;
        }
        int read = 0;
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (keyColumn >= row.Count) continue;
            var key = row[keyColumn].Trim();
            if (key.Length == 0) continue;
            sKeys.Add(key);
            read++;
            for (int c = 0; c < columns.Length; c++)
            {
                var lang = columns[c];
                if (lang == null) continue;
                var dict = sTexts[lang];
                var cell = c < row.Count ? row[c] : "";
                if (cell.Length == 0) dict.Remove(key);
                else dict[key] = cell;
            }
        }
        sCurrent = sTexts.GetValueOrDefault(sLanguage);
        Raise(sState.Value.TextsChanged);
        return read;
    }

    /// <summary>Loads a CSV table from a file (see <see cref="Load"/>); false, with the reason logged, when it cannot be read.</summary>
    public static bool LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Localisation table {path} could not be read: {e.Message}");
            return false;
        }
        Load(text);
        return true;
    }

    /// <summary>Forgets every table (the language stays).</summary>
    public static void Clear()
    {
        sTexts.Clear();
        sKeys.Clear();
        sLanguages.Clear();
        sCurrent = null;
    }

    internal static void Reset()
    {
        Clear();
        sLanguage = English;
        sState.Value.LanguageChanged = null;
        sState.Value.TextsChanged = null;
    }

    private static void Raise(Action<string>? handlers, string arg)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(arg); }
            catch (Exception e) { EngineLog.Exception(e, "LanguageChanged handler"); }
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Exception(e, "TextsChanged handler"); }
        }
    }
}
