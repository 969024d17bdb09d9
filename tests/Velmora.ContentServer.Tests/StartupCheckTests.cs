/*
 * Tests the check that finds remote values a client would drop, and how a server behaves when such
 * values are present. Most cases write remote-config.json into a temporary content root and call
 * ContentServerHost.CheckRemoteValues directly, which returns one text per problem. The last two
 * run a server on bad values: the one started in process serves them regardless, while the
 * stand-alone program exits with code 2.
 */
using System.Diagnostics;
using System.Net;

namespace Velmora.ContentServer.Tests;

public sealed class StartupCheckTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    private void WriteBase(string json) => File.WriteAllText(Path.Combine(_content.Root, "remote-config.json"), json);

    /// <summary>
    /// Each row holds the base file, an optional override and the member paths expected in order.
    /// TarnSongs is a table in text form: "ID,Diamond||a,lots" has a header and one row, so the bad
    /// cell is List[0].Diamond. Text that does not parse at all, as in the GameConfig string, is
    /// reported under the top-level name alone.
    /// </summary>
    public static TheoryData<string, string?, string[]> Values => new()
    {
        { """{"Songs":"{\"List\":[{\"ID\":\"a\"}]}","TarnSongs":"ID,Diamond||a, 80"}""", null, [] },
        { """{"Songs":"{\"List\":[{\"ID\":\"a\",\"Category\":null}]}"}""", null, ["Songs.List[0].Category"] },
        { """{"TarnSongs":"ID,Diamond||a,lots"}""", null, ["TarnSongs.List[0].Diamond"] },
        { """{"Songs":"{\"List\":[{\"ID\":\"a\"}]}"}""", """{"GameConfig":{"Life":{"Max":"many"},"Gift":{"ProgressCount":2}}}""", ["GameConfig.Life.Max"] },
        { """{"Songs":"{\"List\":[{\"ID\":\"a\"}]}"}""", """{"GameConfig":"{not json"}""", ["GameConfig"] },
        // The override's null removes the base file's bad value, so nothing is left to drop.
        { """{"Songs":"[1,2]"}""", """{"Songs":null}""", [] },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_check_names_every_member_a_client_would_drop(string baseJson, string? overrideJson, string[] members)
    {
        WriteBase(baseJson);
        // Write puts the override in the folder around the content root, so it is found only
        // through the option.
        string? overridePath = overrideJson == null ? null : _content.Write("override.json", overrideJson);

        IReadOnlyList<string> problems = ContentServerHost.CheckRemoteValues(new ContentServerOptions { ContentRoot = _content.Root, RemoteConfigOverridePath = overridePath });

        // A problem text starts with the member path and a colon, and the cut at the first colon
        // leaves just the path. Count and order must match too, so an empty array demands a clean
        // result.
        Assert.Equal(members, problems.Select(p => p[..p.IndexOf(':')]));
    }

    [Fact]
    public void The_packaged_content_passes_the_check()
    {
        string root = RepoLocator.FindContentServerFolder(RepoLocator.DefaultStarts())!;

        Assert.Empty(ContentServerHost.CheckRemoteValues(new ContentServerOptions { ContentRoot = root }));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Songs\": \"\\ud800\"}")]
    public void An_unreadable_file_is_a_problem_too(string text)
    {
        // The first text breaks JSON syntax. The second is well formed, but its escape is half a
        // surrogate pair, which fails only when the string is decoded. Both must come back as one
        // problem, not as an exception.
        WriteBase(text);

        string problem = Assert.Single(ContentServerHost.CheckRemoteValues(new ContentServerOptions { ContentRoot = _content.Root }));
        Assert.Contains("cannot be read", problem);
    }

    [Fact]
    public async Task The_embedded_server_still_serves_what_it_is_given()
    {
        // The same base file gives a problem in Values, yet here it must neither stop the start
        // nor be altered on the way out.
        WriteBase("""{"Songs":"{\"List\":[{\"ID\":\"a\",\"Category\":null}]}"}""");
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage response = await server.Client.GetAsync("/remote-config");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Category", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_stand_alone_server_refuses_to_start_and_names_the_member()
    {
        WriteBase("""{"Songs":"{\"List\":[{\"ID\":\"a\",\"Diamond\":\"lots\"}]}"}""");
        // The server assembly is expected beside the test assembly, and dotnet must be on the
        // path.
        string server = Path.Combine(AppContext.BaseDirectory, "Velmora.ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { server, "--content", _content.Root, "--port", "0" }) start.ArgumentList.Add(arg);

        using Process process = Process.Start(start)!;
        // Both pipes are drained before the wait begins; a child that filled an unread pipe would
        // block and never exit.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        // A server that did start would run until stopped; end it rather than hang the run.
        using var cap = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(cap.Token); }
        catch (OperationCanceledException) { process.Kill(); }

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Songs.List[0].Diamond", await stderr);
        Assert.DoesNotContain("content server on", await stdout);
    }
}
