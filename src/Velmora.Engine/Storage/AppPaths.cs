namespace Velmora.Engine;

/// <summary>The two folders the game reads and writes: its persistent data and its packaged files.</summary>
public static class AppPaths
{
    /// <summary>The file that marks the repository root when running from a build tree.</summary>
    public const string SolutionFile = "Velmora.slnx";

    private static readonly object sLock = new();
    private static string? sPersistent;
    private static bool sPersistentCreated;
    private static string? sPackaged;

    /// <summary>
    /// Where preferences, caches and save files live: the host's --data-dir, else $XDG_DATA_HOME/velmora, else
    /// ~/.local/share/velmora. Created on first use. Setting it (or <see cref="Configure"/>) drops preferences loaded
    /// from the previous folder.
    /// </summary>
    public static string PersistentData
    {
        get
        {
            string path;
            lock (sLock)
            {
                sPersistent ??= DefaultPersistentData();
                path = sPersistent;
                if (!sPersistentCreated)
                {
                    Directory.CreateDirectory(path);
                    sPersistentCreated = true;
                }
            }
            return path;
        }
        set => SetPersistent(value);
    }

    /// <summary>
    /// The packaged files (read-only content): the repository's content/ folder when running from a build tree
    /// (found by walking up from the executable to the folder holding the solution), else content/ next to the executable.
    /// </summary>
    public static string Packaged
    {
        get
        {
            lock (sLock) return sPackaged ??= FindPackaged();
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (sLock) sPackaged = Path.GetFullPath(value);
        }
    }

    /// <summary>Sets both folders; null keeps (or returns to) the default of that folder.</summary>
    public static void Configure(string? persistentData, string? packaged)
    {
        SetPersistent(persistentData);
        lock (sLock) sPackaged = packaged == null ? null : Path.GetFullPath(packaged);
    }

    /// <summary>$XDG_DATA_HOME/velmora when that is an absolute path, else ~/.local/share/velmora.</summary>
    public static string DefaultPersistentData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(home, ".local", "share", "velmora");
    }

    private static void SetPersistent(string? value)
    {
        string? next = value == null ? null : Path.GetFullPath(value);
        lock (sLock)
        {
            if (next == null && sPersistent == null) return;
            if (next != null && next == sPersistent) return;
            sPersistent = next;
            sPersistentCreated = false;
        }
        Preferences.DataFolderChanged();
    }

    private static string FindPackaged()
    {
        string start = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
            {
                string content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(content)) return content;
                break;
            }
        }
        return Path.Combine(start, "content");
    }
}
