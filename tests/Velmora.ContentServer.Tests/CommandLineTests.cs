/*
 * Checks how command line arguments become server options, and how the content folder is located
 * when none is given. The private Parse helper hands CommandLine.Parse a finder that returns the
 * temporary content root, so results do not depend on where the tests run. Success gives a
 * command; failure gives null plus a message in the out parameter. The last test calls RepoLocator
 * directly on a repository layout built on disk.
 */
namespace Velmora.ContentServer.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    private CommandLine? Parse(string[] args, out string? error) =>
        CommandLine.Parse(args, () => _content.Root, out error);

    [Fact]
    public void Defaults_are_the_found_content_folder_and_port_5080()
    {
        CommandLine? command = Parse([], out string? error);

        Assert.Null(error);
        // No --content was passed, so this value can only have come from the finder delegate.
        Assert.Equal(_content.Root, command!.Options.ContentRoot);
        Assert.Equal(5080, command.Options.Port);
        Assert.Null(command.Options.RemoteConfigOverridePath);
        Assert.Null(command.Options.AnalyticsLogPath);
    }

    [Fact]
    public void Every_option_is_taken()
    {
        // The override file is created first because a missing one is rejected, as the bad-option
        // cases show. The log file need not exist, only its folder.
        string overridePath = _content.Write("override.json", "{}");
        string log = Path.Combine(_content.Parent, "a.jsonl");

        CommandLine? command = Parse(
            ["--content", _content.Root, "--port", "0", "--remote-config", overridePath, "--analytics-log", log], out _);

        // Zero is a valid port here, although -1 is not.
        Assert.Equal(0, command!.Options.Port);
        Assert.Equal(overridePath, command.Options.RemoteConfigOverridePath);
        Assert.Equal(log, command.Options.AnalyticsLogPath);
    }

    /// <summary>
    /// Covers an unknown option, a missing value, a non-number, both sides of the port range (65535
    /// is the highest TCP port), an option name in place of a value, missing paths and a stray
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("--verbose")]
    [InlineData("--port")]
    [InlineData("--port", "abc")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "--content")]
    [InlineData("--content", "{parent}/missing")]
    [InlineData("--remote-config", "{parent}/missing.json")]
    [InlineData("--analytics-log", "{parent}/no-folder/a.jsonl")]
    [InlineData("extra")]
    public void Bad_options_give_a_one_line_message(params string[] args)
    {
        // Attribute arguments must be constants, so {parent} stands in for the temporary folder,
        // which is known only at run time.
        string[] resolved = args.Select(a => a.Replace("{parent}", _content.Parent)).ToArray();

        CommandLine? command = Parse(resolved, out string? error);

        Assert.Null(command);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void No_content_folder_found_is_an_error()
    {
        CommandLine? command = CommandLine.Parse([], () => null, out string? error);

        Assert.Null(command);
        // The message has to name the option that lets the user supply the folder by hand.
        Assert.Contains("--content", error);
    }

    [Fact]
    public void The_content_folder_is_found_above_a_start_inside_the_repository()
    {
        File.WriteAllText(Path.Combine(_content.Parent, "Velmora.slnx"), "<Solution />");
        // Directory.Move does not create the parent of its target, so "content" must exist before
        // the move.
        Directory.CreateDirectory(Path.Combine(_content.Parent, "content"));
        Directory.Move(_content.Root, Path.Combine(_content.Parent, "content", "server"));
        string deep = Path.Combine(_content.Parent, "src", "bin", "Debug");
        Directory.CreateDirectory(deep);

        // The expected folder lies above the second start, so the search must go on after a start
        // that finds nothing, then climb from src/bin/Debug to the folder holding Velmora.slnx.
        string? found = RepoLocator.FindContentServerFolder([Path.GetTempPath(), deep]);

        Assert.Equal(Path.Combine(_content.Parent, "content", "server"), found);
    }
}
