namespace Velmora.Game.Songs;

/// <summary>
/// The folders the file browser starts from: the desktop user's own music folder (XDG_MUSIC_DIR of user-dirs.dirs),
/// then the phone's storage (removable cards first, then the internal storage under its several names) and the
/// desktop's music folder, home folder and mounted media. Each is offered only when it exists.
/// </summary>
public static class StorageRoots
{
    private static readonly string[] sCardFallbacks =
    {
        "/storage/extSdCard", "/mnt/extSdCard",
        "/storage/external_sd", "/mnt/external_sd",
        "/storage/ext_sd", "/mnt/ext_sd",
        "/storage/external", "/mnt/external",
    };

    private static readonly string[] sInternal =
    {
        "/storage/emulated/0", "/storage/emulated/legacy", "/mnt/sdcard", "/sdcard", "/storage/sdcard0", "/storage/sdcard1", "/storage",
    };

    /// <summary>
    /// The existing roots, in order, each once; <paramref name="home"/> defaults to the user's home folder and
    /// <paramref name="userDirs"/> to its user-dirs.dirs (under $XDG_CONFIG_HOME, else ~/.config).
    /// </summary>
    public static List<string> Get(string? home = null, string? userDirs = null)
    {
        var roots = new List<string>();
        home ??= HomeFolder();
        string? dirs = userDirs ?? (string.IsNullOrEmpty(home) ? null : UserDirsFile(home));
        string? music = dirs == null ? null : MusicFolder(dirs, home ?? "");
        if (music != null) Add(roots, music);
        foreach (string card in RemovableCards()) Add(roots, card);
        foreach (string path in sInternal) Add(roots, path);
        if (!string.IsNullOrEmpty(home))
        {
            Add(roots, Path.Combine(home, "Music"));
            Add(roots, home);
        }
        string user = Environment.UserName;
        if (!string.IsNullOrEmpty(user))
        {
            Add(roots, Path.Combine("/media", user));
            Add(roots, Path.Combine("/run/media", user));
        }
        return roots;
    }

    /// <summary>Where the user's folder names are kept: $XDG_CONFIG_HOME/user-dirs.dirs, else ~/.config/user-dirs.dirs.</summary>
    public static string UserDirsFile(string home)
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative value is to be ignored, as if unset.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        return Path.Combine(config, "user-dirs.dirs");
    }

    /// <summary>
    /// The music folder a user-dirs.dirs file names (XDG_MUSIC_DIR="$HOME/…" or an absolute path), or null when it
    /// names none, names the home folder itself (the folder is turned off) or cannot be read.
    /// </summary>
    public static string? MusicFolder(string userDirsFile, string home)
    {
        string[] lines;
        try
        {
            var file = new FileInfo(userDirsFile);
            // The file holds a handful of lines; anything large is not one.
            if (!file.Exists || file.Length > 64 * 1024) return null;
            lines = File.ReadAllLines(userDirsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        string? found = null;
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = Unescape(value[1..^1]);
            string? path = value.StartsWith("$HOME", StringComparison.Ordinal) && (value.Length == 5 || value[5] == '/')
                ? home + value[5..]
                : value.StartsWith('/') ? value : null;
            // The last assignment wins, as when the shell reads the file.
            if (path != null) found = path;
        }
        if (found == null || string.IsNullOrEmpty(home)) return found;
        try
        {
            string a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(found));
            string b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
            return a == b ? null : a;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    // The file is shell syntax inside double quotes: a backslash keeps the next character as it is.
    private static string Unescape(string value)
    {
        if (!value.Contains('\\')) return value;
        var text = new System.Text.StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length) i++;
            text.Append(value[i]);
        }
        return text.ToString();
    }

    /// <summary>The home folder: $HOME when set, else the system's idea of it.</summary>
    public static string HomeFolder()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>True for a card's folder name under /storage: 9 characters with "-" at position 4 ("1A2B-3C4D").</summary>
    public static bool IsCardName(string name) => name.Length == 9 && name[4] == '-';

    private static IEnumerable<string> RemovableCards()
    {
        var cards = new List<string>();
        try
        {
            if (Directory.Exists("/storage"))
                foreach (string dir in Directory.EnumerateDirectories("/storage"))
                    if (IsCardName(Path.GetFileName(dir))) cards.Add(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        cards.Sort(StringComparer.Ordinal);
        return cards.Count > 0 ? cards : sCardFallbacks;
    }

    private static void Add(List<string> roots, string path)
    {
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            if (Directory.Exists(full) && !roots.Contains(full)) roots.Add(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }
}
