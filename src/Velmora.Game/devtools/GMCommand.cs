using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Utils;

namespace Velmora.Game.DevTools;

/// <summary>
/// The developer console's commands. Each returns the text the console prints. The game shows no console: the
/// desktop runs one command from its command line ("--gm COMMAND", see <see cref="RunFromCommandLine"/>).
/// </summary>
public static class GMCommand
{
    /// <summary>The quality levels, lowest first; without a stored choice the desktop draws at the highest.</summary>
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    /// <summary>The player setting (in the preferences of the data folder) that holds the quality level.</summary>
    public const string KEY_QUALITY = "QualityLevel";

    /// <summary>Exit status of a command line that cannot be run.</summary>
    public const int EXIT_REFUSED = 2;

    /// <summary>The quality level stored in the player settings (an index into <see cref="QualityNames"/>).</summary>
    public static int QualityLevel => Math.Clamp(Preferences.GetInt(KEY_QUALITY, QualityNames.Length - 1), 0, QualityNames.Length - 1);

    // The commands that act on the running game's ad helper.
    private static readonly string[] sGameOnly = { "initads", "adsfull", "adsreward", "adsbanner" };

    /// <summary>Every command by name (compared without case) with its help text.</summary>
    public static readonly IReadOnlyList<(string Name, string Help)> Commands = new[]
    {
        ("Help", "Help [COMMAND]: lists every command, or explains one"),
        ("Quality", "Quality LEVEL: sets the quality level (0 Low, 1 Medium, 2 High)"),
        ("CheckQuality", "CheckQuality: names the quality level in use"),
        ("InitAds", "InitAds: starts the ad helper with the build settings' app key"),
        ("AdsFull", "AdsFull: shows an interstitial"),
        ("AdsReward", "AdsReward: shows a rewarded video"),
        ("AdsBanner", "AdsBanner: shows the banner at the bottom"),
    };

    /// <summary>The help texts of all commands, one a line.</summary>
    public static string Help()
    {
        var lines = new List<string>(Commands.Count);
        foreach (var (_, help) in Commands) lines.Add(help);
        return string.Join("\n", lines);
    }

    /// <summary>The help text of one command.</summary>
    public static string Help(string command)
    {
        foreach (var (name, help) in Commands)
            if (string.Equals(name, command?.Trim(), StringComparison.OrdinalIgnoreCase)) return help;
        return "Unknown command: " + command + "\n" + Help();
    }

    /// <summary>Stores the quality level (clamped to the levels there are) in the player settings; the renderer takes it at the next start.</summary>
    public static string Quality(int value)
    {
        Preferences.SetInt(KEY_QUALITY, Math.Clamp(value, 0, QualityNames.Length - 1));
        if (!Preferences.Save()) return "Quality not stored: the player settings could not be written";
        return "Quality now set to: " + CheckQuality();
    }

    /// <summary>The stored quality level's name and number.</summary>
    public static string CheckQuality()
    {
        int level = QualityLevel;
        return QualityNames[level] + " (" + level.ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>
    /// Runs one console line outside the game (the command line's "--gm"): the exit status, 0 when it ran. The ad
    /// commands need a running game and are refused with <see cref="EXIT_REFUSED"/>, as is a line that names no command.
    /// </summary>
    public static int RunFromCommandLine(string? line, out string text)
    {
        string input = (line ?? "").Trim();
        int cut = input.IndexOfAny(new[] { ' ', '(', '=' });
        string name = (cut >= 0 ? input[..cut] : input).ToLowerInvariant();
        if (Array.IndexOf(sGameOnly, name) >= 0)
        {
            text = (cut >= 0 ? input[..cut] : input) + ": no game is running; this command acts on the ad helper of a running game";
            return EXIT_REFUSED;
        }
        return TryRun(input, out text) ? 0 : EXIT_REFUSED;
    }

    /// <summary>Starts the ad helper with the build settings' app key and the user-properties tracker.</summary>
    public static string InitAds()
    {
        Ads(helper => helper.Initialize(InitialSettings.Data.ironsrc_android_key, UserPropertiesTracker.Instance));
        return "Call Open Ads initialized";
    }

    /// <summary>Shows an interstitial without callbacks.</summary>
    public static string AdsFull()
    {
        Ads(helper => helper.ShowInterstitial(null, null, ClickShowAdsType.IntertitialAds));
        return "Call Open Ads Full";
    }

    /// <summary>Shows a rewarded video whose outcome is only logged.</summary>
    public static string AdsReward()
    {
        Ads(helper => helper.ShowRewardVideo(RewardType.Ruby,
            () => Development.Log("GMTool: on watched ad reward", LogLevel.Information),
            () => Development.Log("GMTool: on failed watch video reward", LogLevel.Information)));
        return "Call Open Ads reward";
    }

    /// <summary>Shows the banner at the bottom; its outcome is only logged.</summary>
    public static string AdsBanner()
    {
        Ads(helper => helper.ShowBannerAds(RewardType.Ruby, AdsBannerPosition.BOTTOM,
            () => Development.Log("GMTool: on show banner ads success", LogLevel.Information),
            () => Development.Log("GMTool: on show banner ads fail", LogLevel.Information)));
        return "Call Open Ads Banner";
    }

    /// <summary>
    /// Runs one console line: a command name, then its argument if it takes one ("Quality 1", "Quality(1)", "Help AdsFull").
    /// False, with the reason and the help in <paramref name="text"/>, for a line that names no command or lacks its argument.
    /// </summary>
    public static bool TryRun(string? line, out string text)
    {
        string input = (line ?? "").Trim();
        string name = input, argument = "";
        int cut = input.IndexOfAny(new[] { ' ', '(', '=' });
        if (cut >= 0)
        {
            name = input[..cut];
            argument = input[(cut + 1)..].Trim().TrimEnd(')').Trim();
        }
        switch (name.ToLowerInvariant())
        {
            case "help":
                text = argument.Length == 0 ? Help() : Help(argument);
                return true;
            case "quality":
                if (!int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                {
                    text = "Quality needs a level number\n" + Help("Quality");
                    return false;
                }
                text = Quality(level);
                return true;
            case "checkquality": text = CheckQuality(); return true;
            case "initads": text = InitAds(); return true;
            case "adsfull": text = AdsFull(); return true;
            case "adsreward": text = AdsReward(); return true;
            case "adsbanner": text = AdsBanner(); return true;
            default:
                text = "Unknown command: " + input + "\n" + Help();
                return false;
        }
    }

    // A console line never stops the game: a missing helper is logged by the helper's accessor, a failure here.
    private static void Ads(Action<AdHelper> call)
    {
        try
        {
            var helper = AdHelper.Instance;
            if (helper != null) call(helper);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "GMCommand");
        }
    }
}
