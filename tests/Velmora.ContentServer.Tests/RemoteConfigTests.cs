/*
 * Tests /remote-config, which merges a base JSON file in the content root with an optional
 * override file and serves the result as a flat object of strings. Tests write the files, start a
 * server and read the answer through FetchAsync, which checks what successful answers have in
 * common and strips the fetch time. The files are read per request, so some tests rewrite them
 * while the server runs.
 */
using System.Net;
using System.Text.Json;

namespace Velmora.ContentServer.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The base file sits at this fixed name inside the content root; the override path is instead
    /// set through the options.
    /// </summary>
    private string BasePath => Path.Combine(_content.Root, "remote-config.json");

    /// <summary>
    /// Fails the calling test unless the answer is a 200 with JSON and a current UTC fetchTime, so
    /// it suits successful requests only.
    /// </summary>
    private static async Task<Dictionary<string, string>> FetchAsync(RunningServer server)
    {
        using HttpResponseMessage response = await server.Client.GetAsync("/remote-config");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Deserializing to string values throws on a nested object or number, so this also
        // enforces that members are served as strings.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(await response.Content.ReadAsStringAsync())!;
        // Every answer says when it was read; the rest are the served values.
        Assert.True(DateTimeOffset.TryParse(values["fetchTime"], out DateTimeOffset fetched));
        // The parsed value keeps the offset written in the text, so a time with another offset,
        // such as +02:00, fails here.
        Assert.Equal(TimeSpan.Zero, fetched.Offset);
        Assert.InRange(fetched, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));
        // Removed so that callers can compare the remaining members exactly, including against an
        // empty set.
        values.Remove("fetchTime");
        return values;
    }

    [Fact]
    public async Task Serves_the_files_values_as_they_stand()
    {
        File.WriteAllText(BasePath, """{"Songs": "[{\"ID\":\"a\"}]", "TarnSongs": "a|b|c"}""");
        await using RunningServer server = await RunningServer.StartAsync(_content);

        Dictionary<string, string> values = await FetchAsync(server);

        // Songs is a string that happens to hold JSON. It must come back as that same string,
        // neither parsed into an array nor escaped a second time.
        Assert.Equal(new Dictionary<string, string> { ["Songs"] = """[{"ID":"a"}]""", ["TarnSongs"] = "a|b|c" }, values);
    }

    [Fact]
    public async Task Override_replaces_and_adds_members_and_leaves_the_others()
    {
        File.WriteAllText(BasePath, """{"Songs": "base songs", "TarnSongs": "base tarn"}""");
        string overridePath = _content.Write("override.json", """{"Songs": "test songs", "GameConfig": "{\"General\":{\"UseTarn\":true}}"}""");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.RemoteConfigOverridePath = overridePath);

        Dictionary<string, string> values = await FetchAsync(server);

        // Songs is in both files and takes the override's value, TarnSongs is only in the base and
        // survives, and GameConfig is only in the override and is added.
        Assert.Equal("test songs", values["Songs"]);
        Assert.Equal("base tarn", values["TarnSongs"]);
        Assert.Equal("""{"General":{"UseTarn":true}}""", values["GameConfig"]);
    }

    [Fact]
    public async Task Absent_members_stay_absent()
    {
        File.WriteAllText(BasePath, """{"Songs": "s"}""");
        await using RunningServer server = await RunningServer.StartAsync(_content);

        Dictionary<string, string> values = await FetchAsync(server);

        // Comparing the whole key set shows that no empty or null placeholder is served for a
        // member the file lacks.
        Assert.Equal(["Songs"], values.Keys);
    }

    [Fact]
    public async Task Override_null_removes_a_member_and_an_inline_object_is_served_as_its_text()
    {
        File.WriteAllText(BasePath, """{"Songs": "s", "TarnSongs": "t"}""");
        // Null here means "remove", which differs from leaving the member out, as that keeps the
        // base value.
        string overridePath = _content.Write("override.json", """{"TarnSongs": null, "GameConfig": {"General": {"UseTarn": true}}}""");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.RemoteConfigOverridePath = overridePath);

        Dictionary<string, string> values = await FetchAsync(server);

        Assert.False(values.ContainsKey("TarnSongs"));
        using JsonDocument config = JsonDocument.Parse(values["GameConfig"]);
        // The inline object arrives as a string, so it is parsed again and checked by content,
        // leaving its whitespace open.
        Assert.True(config.RootElement.GetProperty("General").GetProperty("UseTarn").GetBoolean());
    }

    [Fact]
    public async Task Missing_files_give_an_empty_object()
    {
        // Neither this file nor the base file is written, and the server must still start and
        // answer with fetchTime alone.
        string missingOverride = Path.Combine(_content.Parent, "no-such-override.json");
        await using RunningServer server = await RunningServer.StartAsync(_content, o => o.RemoteConfigOverridePath = missingOverride);

        Assert.Empty(await FetchAsync(server));
    }

    [Fact]
    public async Task Files_are_read_again_on_every_request()
    {
        await using RunningServer server = await RunningServer.StartAsync(_content);
        // This first fetch happens before the file exists, so a missing file must not be
        // remembered either.
        Assert.Empty(await FetchAsync(server));

        File.WriteAllText(BasePath, """{"Songs": "first"}""");
        Assert.Equal("first", (await FetchAsync(server))["Songs"]);

        File.WriteAllText(BasePath, """{"Songs": "second"}""");
        Assert.Equal("second", (await FetchAsync(server))["Songs"]);
    }

    /// <summary>
    /// The first text is cut off and is not JSON; the second is valid JSON but has an array at the
    /// root where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"Songs\": ")]
    [InlineData("[\"Songs\"]")]
    public async Task A_broken_file_is_a_server_error_not_a_crash(string text)
    {
        File.WriteAllText(BasePath, text);
        // The start succeeds with the broken file in place, as the error belongs to the request.
        await using RunningServer server = await RunningServer.StartAsync(_content);

        using HttpResponseMessage broken = await server.Client.GetAsync("/remote-config");
        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);

        // The server keeps running and serves again once the file is fixed.
        File.WriteAllText(BasePath, """{"Songs": "fixed"}""");
        Assert.Equal("fixed", (await FetchAsync(server))["Songs"]);
    }
}
