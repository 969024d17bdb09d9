/*
 * Runs console lines through GMCommand.TryRun and compares the returned text, then checks that
 * OptionsParser accepts such a line after --gm. Quality is the one setting these tests change, and
 * they expect it to be High (2) at the start of each test.
 */
using Velmora.Desktop;
using Velmora.Game.DevTools;

namespace Velmora.Game.Tests.DevTools;

/// <summary>The console commands' returned texts, and the command line that runs one.</summary>
public sealed class GMCommandTests : GameTest
{
    /// <summary>
    /// The rows also fix the parsing rules: names match in any case, an argument may follow a space
    /// or stand in parentheses, and a level outside 0 to 2 is clamped, so 9 becomes 2 and -3
    /// becomes 0.
    /// </summary>
    public static TheoryData<string, string> Lines() => new()
    {
        { "Help Quality", "Quality LEVEL: sets the quality level (0 Low, 1 Medium, 2 High)" },
        { "help adsfull", "AdsFull: shows an interstitial" },
        { "CheckQuality", "High (2)" },
        { "Quality 1", "Quality now set to: Medium (1)" },
        { "Quality(0)", "Quality now set to: Low (0)" },
        { "Quality 9", "Quality now set to: High (2)" },
        { "Quality -3", "Quality now set to: Low (0)" },
        { "InitAds", "Call Open Ads initialized" },
        { "AdsFull", "Call Open Ads Full" },
        { "AdsReward", "Call Open Ads reward" },
        { "AdsBanner", "Call Open Ads Banner" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_command_returns_its_text(string line, string expected)
    {
        Assert.True(GMCommand.TryRun(line, out string text));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Help_lists_every_command_once_and_a_set_quality_is_what_check_quality_reports()
    {
        var lines = GMCommand.Help().Split('\n');
        // Cutting each help line at its first space or colon leaves the command name; the
        // comparison covers order as well as completeness.
        Assert.Equal(GMCommand.Commands.Select(c => c.Name), lines.Select(l => l.Split(' ', ':')[0]));
        GMCommand.Quality(1);
        Assert.Equal("Medium (1)", GMCommand.CheckQuality());
    }

    [Theory]
    [InlineData("Teleport")]
    [InlineData("Quality")]
    [InlineData("Quality high")]
    [InlineData("")]
    public void A_line_that_names_no_command_or_lacks_its_argument_is_refused_with_the_help(string line)
    {
        Assert.False(GMCommand.TryRun(line, out string text));
        Assert.Contains(GMCommand.Help("Quality"), text);
        // A refused line must leave the quality untouched, even when it names the Quality command.
        Assert.Equal("High (2)", GMCommand.CheckQuality());
    }

    [Fact]
    public void The_command_line_takes_one_console_command()
    {
        Assert.True(OptionsParser.TryParse(["--gm", "Quality 1", "--data-dir", "/tmp/x"], out var options, out _));
        Assert.Equal("Quality 1", options.Gm);
        // With nothing after the switch, parsing fails and the error names it.
        Assert.False(OptionsParser.TryParse(["--gm"], out _, out var error));
        Assert.Equal("--gm needs a value", error);
    }
}
