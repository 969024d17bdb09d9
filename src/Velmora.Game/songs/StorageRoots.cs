namespace Velmora.Game.Songs;

/// <summary>
/// The folders the file browser starts from: the phone's storage (removable cards first, then the internal storage
/// under its several names) and the desktop's music folder, home folder and mounted media. Each is offered only
/// when it exists.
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

    /// <summary>The existing roots, in order, each once; <paramref name="home"/> defaults to the user's home folder.</summary>
    public static List<string> Get(string? home = null)
    {
        var roots = new List<string>();
        foreach (string card in RemovableCards()) Add(roots, card);
        foreach (string path in sInternal) Add(roots, path);
        home ??= HomeFolder();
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
