/*
 * Turns the argument list into an Options record, or into one line of error text at the first
 * mistake. TryParse walks the list with a single index; TryReadOption tries the valueless flags
 * first, then hands options with values to the text, number or file reader, which fetch the value
 * through TakeValue. The index and the record built so far travel by ref, and a step that accepts
 * an option replaces the record with a changed copy, so a repeated option keeps its last value.
 * Rules that span options are checked only once the whole list is read, which makes argument order
 * irrelevant to them.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>Reads the command line into <see cref="Options"/>; every mistake becomes one line of error text.</summary>
public static class OptionsParser
{
    /// <summary>Longest side a window may ask for.</summary>
    public const int MaxSide = 16384;
    /// <summary>Most levels one --play run may ask for.</summary>
    public const int MaxLevels = 10000;
    /// <summary>Most random inputs one --monkey run may ask for.</summary>
    public const int MaxMonkeyInputs = 10_000_000;

    /// <summary>
    /// Maintained by hand beside the parser: a new option needs its line here as well as its case
    /// below. The default size is written out as text, so it has to follow Options.DefaultWidth and
    /// DefaultHeight.
    /// </summary>
    public const string Usage =
        "usage: Velmora.Desktop [options]\n" +
        "  --data-dir DIR            preferences, cache, saves and logs live here\n" +
        "  --headless                no window and no audio device; fixed 1/60 s steps\n" +
        "  --screenshot FILE         save a PNG of the window at exit\n" +
        "  --quit-after SECONDS      quit after this much unscaled game time\n" +
        "  --seed N                  seed every random draw\n" +
        "  --autoplay                the basket steers itself\n" +
        "  --play SONG_ID            start this song once the main menu is ready\n" +
        "  --levels N                with --play and --autoplay: play N levels in a row (default 1)\n" +
        "  --report FILE             write a JSON report at exit\n" +
        "  --status FILE             keep a one-line JSON status up to date\n" +
        "  --content-server URL|off  song and configuration server\n" +
        "  --remote-config FILE      the embedded server serves these remote values over its own\n" +
        "  --analyze FILE            print the onsets of an audio file and exit\n" +
        "  --script FILE             play the steps of a script through the input path, then quit\n" +
        "  --monkey N                throw N random inputs at the game (seeded by --seed), then quit\n" +
        "  --gm COMMAND              run a developer console command, print its text and exit\n" +
        "  --bench                   no frame-rate cap\n" +
        "  --msaa                    multi-sample anti-aliasing\n" +
        "  --size WxH                window size in pixels (default 540x960)\n" +
        "  --version                 print the version and exit";

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what is wrong in one line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        // The caller gets this untouched default record on failure; the half-filled one stays
        // local and is handed over only after the last check passes.
        options = new Options();
        var o = new Options();
        // The index advances in two places: with "--seed 7 --bench", TakeValue moves i from 0 to
        // 1, and the loop's own step then lands on 2, the next option.
        for (int i = 0; i < args.Count; i++)
            if (!TryReadOption(args, ref i, ref o, out error)) return false;
        if (!CheckCombination(o, out error)) return false;
        options = o;
        return true;
    }

    // The option at args[i], with its value if it takes one (i then moves past the value).
    private static bool TryReadOption(IReadOnlyList<string> args, ref int i, ref Options o, out string? error)
    {
        string arg = args[i];
        error = null;
        // A null from WithFlag means "not a flag", not an error, so the argument falls through to
        // the options that take a value.
        if (WithFlag(o, arg) is { } flagged)
        {
            o = flagged;
            return true;
        }
        switch (arg)
        {
            // A name added to this group also needs an arm in WithText, which throws for a name it
            // does not know.
            case "--data-dir" or "--screenshot" or "--report" or "--status" or "--play" or "--gm":
                if (!TakeValue(args, ref i, out var text, out error)) return false;
                o = WithText(o, arg, text);
                return true;
            case "--quit-after" or "--levels" or "--seed" or "--size" or "--monkey":
                return TryReadNumber(args, ref i, ref o, out error);
            case "--script" or "--remote-config" or "--analyze":
                return TryReadFile(args, ref i, ref o, out error);
            case "--content-server":
            {
                if (!TakeValue(args, ref i, out var url, out error)) return false;
                // The word "off" is matched exactly, in lower case; "OFF" goes on to the address
                // test and is refused there.
                if (url != "off" && !IsHttpUrl(url))
                {
                    error = $"--content-server needs an http(s) address or 'off', not '{url}'";
                    return false;
                }
                o = o with { ContentServer = url };
                return true;
            }
            default:
                // The leading dash only selects the wording: "-x" is reported as an unknown
                // option, a bare "song" as an unexpected argument.
                error = arg.StartsWith('-') ? $"unknown option '{arg}' (try --help)" : $"unexpected argument '{arg}' (try --help)";
                return false;
        }
    }

    // The options that take no value; null for any other.
    private static Options? WithFlag(Options o, string arg) => arg switch
    {
        "--headless" => o with { Headless = true },
        "--autoplay" => o with { Autoplay = true },
        "--bench" => o with { Bench = true },
        "--msaa" => o with { Msaa = true },
        "--help" or "-h" => o with { Help = true },
        "--version" => o with { Version = true },
        _ => null,
    };

    // The options whose value is taken as it stands.
    private static Options WithText(Options o, string arg, string value) => arg switch
    {
        "--data-dir" => o with { DataDir = value },
        "--screenshot" => o with { Screenshot = value },
        "--report" => o with { Report = value },
        "--status" => o with { Status = value },
        "--play" => o with { PlaySong = value },
        "--gm" => o with { Gm = value },
        _ => throw new ArgumentOutOfRangeException(nameof(arg), arg, "not a text option"),
    };

    // The options whose value is a number (or, for --size, two), each within its own bounds.
    private static bool TryReadNumber(IReadOnlyList<string> args, ref int i, ref Options o, out string? error)
    {
        // The name is kept before TakeValue moves i, since args[i] is the value afterwards.
        string arg = args[i];
        if (!TakeValue(args, ref i, out var text, out error)) return false;
        switch (arg)
        {
            case "--quit-after":
                // The finite test is needed besides the lower bound: NaN parses as a number and is
                // not below 0, so the comparison alone would let it through. Zero is accepted.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                {
                    error = $"--quit-after needs a number of seconds (0 or more), not '{text}'";
                    return false;
                }
                o = o with { QuitAfter = seconds };
                return true;
            case "--levels":
                // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused; a
                // number too large for an int fails the parse as well and gets the same message.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var levels) || levels is < 1 or > MaxLevels)
                {
                    error = $"--levels needs a whole number from 1 to {MaxLevels}, not '{text}'";
                    return false;
                }
                o = o with { Levels = levels };
                return true;
            case "--seed":
                // Unlike the counts, a seed may carry a sign, so "-5" is valid; the limits are
                // those of int.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                {
                    error = $"--seed needs a whole number, not '{text}'";
                    return false;
                }
                o = o with { Seed = seed };
                return true;
            case "--size":
                if (!TryParseSize(text, out int w, out int h))
                {
                    error = $"--size needs WIDTHxHEIGHT in pixels (1 to {MaxSide}), not '{text}'";
                    return false;
                }
                o = o with { Width = w, Height = h, SizeGiven = true };
                return true;
            // Handles --monkey, the one name left of those TryReadOption sends here. Another name
            // added to that group without its own case would be read as a monkey count.
            default:
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var inputs) || inputs is < 1 or > MaxMonkeyInputs)
                {
                    error = $"--monkey needs a whole number of inputs from 1 to {MaxMonkeyInputs}, not '{text}'";
                    return false;
                }
                o = o with { Monkey = inputs };
                return true;
        }
    }

    // The options whose value names a file that must exist.
    private static bool TryReadFile(IReadOnlyList<string> args, ref int i, ref Options o, out string? error)
    {
        string arg = args[i];
        if (!TakeValue(args, ref i, out var file, out error)) return false;
        if (!File.Exists(file))
        {
            error = $"{arg}: no such file '{file}'";
            return false;
        }
        // Script and remote configuration paths are made absolute now, so a later change of the
        // working directory cannot redirect them. The file to analyse keeps the path as typed.
        o = arg switch
        {
            "--script" => o with { Script = Path.GetFullPath(file) },
            "--remote-config" => o with { RemoteConfig = Path.GetFullPath(file) },
            _ => o with { Analyze = file },
        };
        return true;
    }

    // Options that each parse but do not go together.
    private static bool CheckCombination(Options o, out string? error)
    {
        error = null;
        // Compares with the default of 1, so an explicit "--levels 1" passes even without --play.
        if (o.Levels != 1 && (o.PlaySong == null || !o.Autoplay))
        {
            // Only the driver starts the next level; a player's own levels are theirs to count.
            error = "--levels counts the levels --play plays with --autoplay; give both";
            return false;
        }
        if (o.Script != null && o.Monkey != null)
        {
            error = "--script and --monkey both drive the input; give one";
            return false;
        }
        // Tests for null only, so "--content-server off" conflicts with --remote-config just as an
        // address does.
        if (o.RemoteConfig != null && o.ContentServer != null)
        {
            error = "--remote-config changes what the embedded server serves; it cannot go with --content-server";
            return false;
        }
        return true;
    }

    /// <summary>Reads "WxH" (an 'x' or 'X' between two whole numbers).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs start at 0, but a failure further on can leave a parsed number in them:
        // "540xabc" returns false with width 540. Use them only when the result is true.
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Needs at least one character on either side of the separator: "x960" has it at 0 and
        // "540x" at the last position, while text without one gives -1.
        if (x <= 0 || x == text.Length - 1) return false;
        // The split is at the first separator, so "1x2x3" leaves "2x3" for the height, which is
        // not all digits and fails.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;
    }

    /// <summary>
    /// Expects i on the option's name. On success i ends on the value; on failure it stays put and
    /// value is an empty string.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        string name = args[i];
        // A following "--" word counts as the next option, so "--report --bench" reports a missing
        // value instead of writing to a file of that name. A single dash is let through, which
        // negative seeds rely on.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// The scheme test matters beside the parse: other absolute forms, such as a file or mail
    /// address, parse too but are refused here.
    /// </summary>
    private static bool IsHttpUrl(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
