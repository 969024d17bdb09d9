using System.Globalization;

namespace Velmora.ContentServer;

/// <summary>What the command line asked for.</summary>
internal sealed record CommandLine(ContentServerOptions Options, bool ShowHelp)
{
    /// <summary>Port used when none is given.</summary>
    public const int DefaultPort = 5080;

    /// <summary>The usage text printed for --help.</summary>
    public const string Usage =
        "usage: Velmora.ContentServer [--content DIR] [--port N] [--remote-config FILE] [--analytics-log FILE] [--data DIR] [--database URL] [--help]";

    /// <summary>Environment variable naming a PostgreSQL database when --database is not given.</summary>
    public const string DatabaseVariable = "VELMORA_DATABASE_URL";

    /// <summary>Environment variable holding the back office's token, when the operator sets it rather than using the token file.</summary>
    public const string AdminTokenVariable = "VELMORA_ADMIN_TOKEN";

    /// <summary>The server's data folder when --data is not given: $XDG_DATA_HOME/velmora-server.</summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "velmora-server");
    }

    /// <summary>
    /// Parses <paramref name="args"/>; on failure returns null and a one-line <paramref name="error"/>.
    /// <paramref name="findContent"/> supplies the content folder when --content is not given.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, Func<string?> findContent, out string? error,
        Func<string, string?>? environment = null)
    {
        error = null;
        environment ??= Environment.GetEnvironmentVariable;
        string? content = null, remoteConfig = null, analyticsLog = null, data = null, database = null;
        int port = DefaultPort;
        bool help = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    help = true;
                    continue;
                case "--content" or "--port" or "--remote-config" or "--analytics-log" or "--data" or "--database":
                    break;
                default:
                    error = $"unknown option {arg} ({Usage})";
                    return null;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{arg} needs a value";
                return null;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--content":
                    content = value;
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--port: expected a number from 0 to 65535, got {value}";
                        return null;
                    }
                    break;
                case "--remote-config":
                    remoteConfig = value;
                    break;
                case "--analytics-log":
                    analyticsLog = value;
                    break;
                case "--data":
                    data = value;
                    break;
                case "--database":
                    database = value;
                    break;
            }
        }

        if (help)
            return new CommandLine(new ContentServerOptions(), help);

        if (content is null)
        {
            content = findContent();
            if (content is null)
            {
                error = $"no content folder: found no content/server beside a {RepoLocator.SolutionFile} above here; pass --content DIR";
                return null;
            }
        }
        else if (!Directory.Exists(content))
        {
            error = $"--content: no such folder {content}";
            return null;
        }
        if (remoteConfig is not null && !File.Exists(remoteConfig))
        {
            error = $"--remote-config: no such file {remoteConfig}";
            return null;
        }
        if (analyticsLog is not null)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(analyticsLog));
            if (Directory.Exists(analyticsLog) || (dir is not null && !Directory.Exists(dir)))
            {
                error = $"--analytics-log: cannot write {analyticsLog} (its folder must exist)";
                return null;
            }
        }

        var options = new ContentServerOptions
        {
            ContentRoot = Path.GetFullPath(content),
            Port = port,
            RemoteConfigOverridePath = remoteConfig is null ? null : Path.GetFullPath(remoteConfig),
            AnalyticsLogPath = analyticsLog is null ? null : Path.GetFullPath(analyticsLog),
            DataDirectory = Path.GetFullPath(data ?? DefaultDataFolder()),
            DatabaseUrl = database ?? NullIfBlank(environment(DatabaseVariable)),
            AdminToken = NullIfBlank(environment(AdminTokenVariable)),
            RequireDatabase = true,
        };
        return new CommandLine(options, false);
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
