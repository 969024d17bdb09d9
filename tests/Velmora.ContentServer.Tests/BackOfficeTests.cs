/*
 * Runs the content server over HTTP and checks its admin pages: who is let in, which edits are
 * taken, and what /remote-config serves afterwards. The constructor writes a starting
 * configuration to a temporary folder; each test then starts its own server through StartAsync,
 * which sets the admin token and a data folder. SignInAsync trades that token for a cookie and
 * reads the form token off a page, and the Browser it returns adds the form token to its posts.
 * ServedAsync shows the effect of an edit, as the tests compare its text with the exact string
 * they expect.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.ContentServer.Tests;

/// <summary>The back office: nothing without the token, edits checked by the game's readers, every version kept.</summary>
public sealed partial class BackOfficeTests : IDisposable
{
    /// <summary>
    /// Given to the server in StartAsync and sent back at sign-in; the refusal test adds one
    /// character to it, so a server that compared only the beginning would be caught.
    /// </summary>
    private const string Token = "back-office-test-token-0123456789";
    private readonly TempContent _content = new();

    public BackOfficeTests()
    {
        // Each value is a string that itself holds JSON, so the serializer escapes it once more
        // and ServedAsync has to unescape it. The price of 80 is the baseline by which tests
        // recognise an unedited catalogue.
        _content.Write("server/remote-config.json", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Songs"] = Catalogue(80),
            ["GameConfig"] = "{\"Life\":{\"Max\":3}}",
        }));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes an object so that one template gives both good and bad catalogues: 80 becomes
    /// "Diamond":80, while "lots" is serialized with its quotes and puts text where a number
    /// belongs.
    /// </summary>
    private static string Catalogue(object diamond) =>
        "{\"List\":[{\"ID\":\"skyprism\",\"Name\":\"Prism Skyway\",\"Locked\":true,\"Diamond\":" + JsonSerializer.Serialize(diamond) + "}]}";

    /// <summary>
    /// The data folder is the same at each call within a test, so a second start finds what the
    /// first server stored.
    /// </summary>
    private Task<RunningServer> StartAsync() => RunningServer.StartAsync(_content, o =>
    {
        o.AdminToken = Token;
        o.DataDirectory = Path.Combine(_content.Parent, "data");
    });

    /// <summary>A signed-in browser: its cookie and the form token of its pages.</summary>
    private sealed class Browser(HttpClient client, string formToken)
    {
        /// <summary>
        /// Exposed for requests that must go out with the cookie but without the form token.
        /// </summary>
        public HttpClient Client { get; } = client;

        /// <summary>
        /// The form token is added after the caller's fields, so a restore, which passes no fields,
        /// still sends a valid form.
        /// </summary>
        public Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) =>
            Client.PostAsync(path, new FormUrlEncodedContent(fields.Append((Name: "form_token", Value: formToken))
                .Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
    }

    private static async Task<Browser> SignInAsync(RunningServer server)
    {
        // Redirects are not followed, because the tests assert the 303 itself; a client that
        // followed it would report the status of the next page. The cookie container carries the
        // sign-in to later requests.
        var client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = server.Host.BaseAddress,
        };
        using HttpResponseMessage login = await client.PostAsync("/admin/login", new FormUrlEncodedContent([new("token", Token)]));
        Assert.Equal(HttpStatusCode.SeeOther, login.StatusCode);
        string page = await client.GetStringAsync("/admin/values");
        return new Browser(client, FormToken().Match(page).Groups[1].Value);
    }

    /// <summary>
    /// Depends on the markup: name directly before value, one blank between, double quotes. When
    /// nothing matches, the group is an empty string and SignInAsync itself does not fail.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    private static async Task<string> ServedAsync(RunningServer server, string name)
    {
        using JsonDocument doc = JsonDocument.Parse(await server.Client.GetStringAsync("/remote-config"));
        return doc.RootElement.GetProperty(name).GetString()!;
    }

    /// <summary>
    /// Reading and changing requests alike. Nothing has been published when restore/1 is sent, so
    /// the expected 401 must be decided before the version is looked up.
    /// </summary>
    public static TheoryData<string, string> AdminRequests => new()
    {
        { "GET", "/admin/" },
        { "GET", "/admin/values" },
        { "GET", "/admin/figures.json" },
        { "POST", "/admin/values/Songs" },
        { "POST", "/admin/values/Songs/restore/1" },
        { "POST", "/admin/logout" },
    };

    [Theory]
    [MemberData(nameof(AdminRequests))]
    public async Task An_admin_request_without_the_token_or_with_a_wrong_one_is_refused(string method, string path)
    {
        await using RunningServer server = await StartAsync();
        foreach (string? bearer in new[] { null, "wrong-token", Token + "x" })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // The catalogue is a valid edit with another price, so a refusal cannot be put down to
            // its content, and an edit that slipped through would show as 1 instead of 80.
            if (method == "POST")
                request.Content = new FormUrlEncodedContent([new("text", Catalogue(1))]);
            if (bearer is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using HttpResponseMessage r = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            // This is the chart's id on the page a signed-in browser gets, so finding it here
            // would mean that the refusal carried the page along.
            Assert.DoesNotContain("funnel-chart", await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(Catalogue(80), await ServedAsync(server, "Songs"));
    }

    [Fact]
    public async Task Signing_in_needs_the_token_and_a_signed_in_form_needs_its_page_token()
    {
        await using RunningServer server = await StartAsync();
        using HttpResponseMessage wrong = await server.Client.PostAsync("/admin/login", new FormUrlEncodedContent([new("token", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);

        Browser browser = await SignInAsync(server);
        Assert.Contains("id=\"funnel-chart\"", await browser.Client.GetStringAsync("/admin/"));
        // A form sent from elsewhere carries the cookie but not the page's token.
        using HttpResponseMessage forged = await browser.Client.PostAsync("/admin/values/Songs",
            new FormUrlEncodedContent([new("text", Catalogue(1))]));
        // The cookie is good and only the form token is missing, hence 403 and not the 401 of a
        // caller who is not signed in.
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        Assert.Equal(Catalogue(80), await ServedAsync(server, "Songs"));
    }

    /// <summary>
    /// Value name, refused text, and the path the answer must show: the value's name, then the
    /// member's path as TolerantJson writes it. The entry without an ID needs a check beyond
    /// TolerantJson, which reports members it cannot read but not absent ones.
    /// </summary>
    public static TheoryData<string, string, string> RefusedEdits => new()
    {
        { "Songs", Catalogue("lots"), "Songs.List[0].Diamond" },
        { "Songs", "{\"List\":[{\"Name\":\"no id\"}]}", "Songs.List[0]" },
        { "Songs", "not json", "Songs" },
        { "GameConfig", "{\"Life\":{\"Max\":\"three\"}}", "GameConfig.Life.Max" },
    };

    [Theory]
    [MemberData(nameof(RefusedEdits))]
    public async Task An_edit_a_client_would_have_to_drop_is_refused_naming_the_member_and_nothing_changes(string name, string text, string member)
    {
        await using RunningServer server = await StartAsync();
        string before = await ServedAsync(server, name);
        Browser browser = await SignInAsync(server);

        using HttpResponseMessage r = await browser.PostAsync("/admin/values/" + name, ("text", text));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
        // The path is encoded as the HTML page would show it before it is searched for.
        Assert.Contains(WebUtility.HtmlEncode(member), await r.Content.ReadAsStringAsync());
        Assert.Equal(before, await ServedAsync(server, name));
    }

    [Fact]
    public async Task Every_published_version_is_kept_and_returning_to_one_serves_it_byte_for_byte()
    {
        string first = "{\"List\":[{\"ID\":\"skyprism\",\"Name\":\"Prism Skyway ✦ \\u00e9\",  \"Diamond\": 120}]}\n";
        await using (RunningServer server = await StartAsync())
        {
            Browser browser = await SignInAsync(server);
            Assert.Equal(HttpStatusCode.SeeOther, (await browser.PostAsync("/admin/values/Songs", ("text", first), ("note", "price up"))).StatusCode);
            Assert.Equal(first, await ServedAsync(server, "Songs"));
            Assert.Equal(HttpStatusCode.SeeOther, (await browser.PostAsync("/admin/values/Songs", ("text", Catalogue(10)))).StatusCode);
            Assert.Equal(Catalogue(10), await ServedAsync(server, "Songs"));
        }
        // A restart keeps the versions; the first one published is #1.
        await using (RunningServer server = await StartAsync())
        {
            Browser browser = await SignInAsync(server);
            string page = await browser.Client.GetStringAsync("/admin/values");
            Assert.Contains("id=\"restore-1\"", page);
            Assert.Equal(HttpStatusCode.SeeOther, (await browser.PostAsync("/admin/values/Songs/restore/1")).StatusCode);
            Assert.Equal(first, await ServedAsync(server, "Songs"));
            // Versions belong to a name: Songs has a number 1, but GameConfig was never published.
            Assert.Equal(HttpStatusCode.NotFound, (await browser.PostAsync("/admin/values/GameConfig/restore/1")).StatusCode);
            // Number 0 leads back to the text from remote-config.json, which was there before the
            // first publication.
            Assert.Equal(HttpStatusCode.SeeOther, (await browser.PostAsync("/admin/values/Songs/restore/0")).StatusCode);
            Assert.Equal(Catalogue(80), await ServedAsync(server, "Songs"));
        }
    }

    [Fact]
    public async Task Without_an_operator_token_one_is_made_at_first_start_in_a_file_only_its_owner_can_read()
    {
        string data = Path.Combine(_content.Parent, "data");
        string path;
        await using (RunningServer server = await RunningServer.StartAsync(_content, o => o.DataDirectory = data))
        {
            // IsType also fails on null, so this proves that a path was given.
            path = Assert.IsType<string>(server.Host.AdminTokenPath);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/figures.json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(path).Trim());
            Assert.Equal(HttpStatusCode.OK, (await server.Client.SendAsync(request)).StatusCode);
        }
        // Read while no server runs; the second start must leave this text as it is instead of
        // making a new token.
        string token = File.ReadAllText(path);
        await using (RunningServer again = await RunningServer.StartAsync(_content, o => o.DataDirectory = data))
            Assert.Equal(token, File.ReadAllText(again.Host.AdminTokenPath!));
    }
}
