/*
 * Runs OptionsParser.TryParse over a table of good command lines and a table of bad ones. Args
 * cuts each line into arguments; a good line must then give exactly the expected Options and no
 * error, a bad one a false result and a one-line message. Accepting --analyze is tested apart,
 * because it needs a real file, which the test makes and deletes itself.
 */
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

public class OptionsParserTests
{
    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all. There is no quoting, so a value
    /// with a space in it cannot be written in these tables.
    /// </summary>
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Some rows fix a rule: a repeated option takes its last value (--seed 1 --seed 2 gives 2),
    /// the size separator may be a capital X, and SizeGiven is set whenever --size is used.
    /// </summary>
    public static TheoryData<string, Options> GoodLines => new()
    {
        { "", new Options() },
        { "--headless --quit-after 60 --report r.json --data-dir /tmp/d",
            new Options { Headless = true, QuitAfter = 60, Report = "r.json", DataDir = "/tmp/d" } },
        { "--quit-after 2.5 --screenshot shot.png", new Options { QuitAfter = 2.5, Screenshot = "shot.png" } },
        { "--quit-after 0", new Options { QuitAfter = 0 } },
        { "--seed -17 --status s.json", new Options { Seed = -17, Status = "s.json" } },
        { "--bench --msaa --size 720x1280", new Options { Bench = true, Msaa = true, Width = 720, Height = 1280, SizeGiven = true } },
        { "--size 100X200", new Options { Width = 100, Height = 200, SizeGiven = true } },
        { "--play varnel --autoplay", new Options { PlaySong = "varnel", Autoplay = true } },
        { "--content-server off", new Options { ContentServer = "off" } },
        { "--content-server http://127.0.0.1:5000/", new Options { ContentServer = "http://127.0.0.1:5000/" } },
        { "--seed 1 --seed 2", new Options { Seed = 2 } },
        { "--help", new Options { Help = true } },
        { "--version", new Options { Version = true } },
        { "--headless --monkey 10000 --seed 3", new Options { Headless = true, Monkey = 10000, Seed = 3 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_parse(string line, Options expected)
    {
        Assert.True(OptionsParser.TryParse(Args(line), out var options, out var error), error);
        Assert.Null(error);
        // The whole Options value is compared, so an option that was set without being asked for
        // fails the test too.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// A word starting with two dashes is not taken as a value, so "--report --headless" lacks one,
    /// while "-1" is taken and then refused as a number. NaN and Infinity are refused although they
    /// parse as doubles, and 99999999999, which is past the 32-bit range, is refused rather than
    /// wrapped.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("shot.png", "unexpected argument 'shot.png'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--report --headless", "--report needs a value")]
    [InlineData("--quit-after soon", "--quit-after needs a number")]
    [InlineData("--quit-after -1", "--quit-after needs a number")]
    [InlineData("--quit-after NaN", "--quit-after needs a number")]
    [InlineData("--quit-after Infinity", "--quit-after needs a number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 540x-960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 99999x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--content-server ftp://example.invalid/", "--content-server needs an http(s) address")]
    [InlineData("--content-server nowhere", "--content-server needs an http(s) address")]
    [InlineData("--analyze /no/such/file.mp3", "--analyze: no such file")]
    [InlineData("--script /no/such/steps.txt", "--script: no such file")]
    [InlineData("--monkey 0", "--monkey needs a whole number")]
    [InlineData("--monkey lots", "--monkey needs a whole number")]
    [InlineData("--monkey 99999999999", "--monkey needs a whole number")]
    public void Bad_command_lines_say_what_is_wrong_in_one_line(string line, string message)
    {
        Assert.False(OptionsParser.TryParse(Args(line), out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Analyze_accepts_a_file_that_exists()
    {
        // GetTempFileName also creates the file, empty, so parsing checks that it exists and not
        // what it holds. The path goes in as its own argument, so spaces in it do no harm.
        string file = Path.GetTempFileName();
        try
        {
            Assert.True(OptionsParser.TryParse(new[] { "--analyze", file }, out var options, out _));
            Assert.Equal(file, options.Analyze);
        }
        finally { File.Delete(file); }
    }
}
