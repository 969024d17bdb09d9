namespace Velmora.Engine;

/// <summary>The two folders the game reads and writes: its persistent data and its packaged files.</summary>
public static class AppPaths
{
    /// <summary>The file that marks the repository root when running from a build tree.</summary>
    public const string SolutionFile = "Velmora.slnx";

    private sealed class State
    {
        public readonly object Lock = new();
        public string? Persistent;
        public bool PersistentCreated;
        public string? Packaged;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static ref string? sPersistent => ref sState.Value.Persistent;
    private static ref bool sPersistentCreated => ref sState.Value.PersistentCreated;
    private static ref string? sPackaged => ref sState.Value.Packaged;

    /// <summary>
    /// Where preferences, caches and save files live: the host's --data-dir, else the system's convention (see
    /// <see cref="DefaultPersistentData()"/>). Created on first use. Setting it (or <see cref="Configure"/>) drops preferences loaded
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

    /// <summary>The desktop systems whose data-folder conventions differ.</summary>
    public enum DataFolderSystem { Linux, Windows, MacOS }

    /// <summary>The running system's kind; anything that is neither Windows nor macOS follows the XDG rules.</summary>
    public static DataFolderSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DataFolderSystem.Windows
        : OperatingSystem.IsMacOS() ? DataFolderSystem.MacOS
        : DataFolderSystem.Linux;

    /// <summary>
    /// The user's data folder for the game by the running system's convention: $XDG_DATA_HOME/velmora (else
    /// ~/.local/share/velmora) on Linux, %APPDATA%\Velmora on Windows, ~/Library/Application Support/Velmora on macOS.
    /// </summary>
    public static string DefaultPersistentData()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return DefaultPersistentData(CurrentSystem, Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The data-folder rule of <paramref name="system"/>, from its environment and the user's home folder.</summary>
    public static string DefaultPersistentData(DataFolderSystem system, Func<string, string?> environment, string home)
    {
        switch (system)
        {
            case DataFolderSystem.Windows:
            {
                // A relative or empty APPDATA would put the saves wherever the game was started from.
                string? appData = environment("APPDATA");
                string root = IsWindowsRooted(appData) ? appData!.TrimEnd('\\', '/') : home.TrimEnd('\\', '/') + @"\AppData\Roaming";
                return root + @"\Velmora";
            }
            case DataFolderSystem.MacOS:
                return JoinUnix(home, "Library", "Application Support", "Velmora");
            default:
            {
                // The XDG rules say a relative value is to be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return JoinUnix(xdg, "velmora");
                return JoinUnix(home, ".local", "share", "velmora");
            }
        }
    }

    private static bool IsWindowsRooted(string? path)
        => !string.IsNullOrEmpty(path) && (path.StartsWith(@"\\", StringComparison.Ordinal)
            || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'));

    private static string JoinUnix(string root, params string[] parts)
        => root.TrimEnd('/') + "/" + string.Join('/', parts);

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
