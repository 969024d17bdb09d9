/*
 * Checks over HTTP how the content server hands out song files: the bytes and headers a good
 * request gets, and the request paths that must end in an error. xUnit builds a new instance for
 * each test case and awaits InitializeAsync first, so each case has its own temporary folder and
 * its own server. The files written there are either songs or bait, and the tests compare
 * responses with the byte arrays kept from that setup. Ordinary requests go through HttpClient,
 * while odd paths go through RawGetAsync, which sends them unaltered.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Velmora.ContentServer.Tests;

public sealed class SongFileTests : IAsyncLifetime
{
    /// <summary>
    /// Written into each bait file outside the song folder. The tests search the whole raw response
    /// for it, so leaked content is noticed whatever the status says.
    /// </summary>
    private static readonly byte[] Secret = Encoding.ASCII.GetBytes("OUTSIDE-THE-SONG-FOLDER");

    private readonly TempContent _content = new();
    private RunningServer _server = null!;
    private byte[] _mp3 = [];
    private byte[] _bin = [];

    public async Task InitializeAsync()
    {
        _mp3 = _content.AddSong("song-01.mp3", 300_000, seed: 1);
        _bin = _content.AddSong("song-01.bin", 1_234, seed: 2);
        // With its extension this name is four characters longer than MaxLength. The file exists,
        // so the 404 expected for it in Tricks cannot come from a missing file.
        _content.AddSong(new string('a', SafeFileName.MaxLength) + ".mp3", 10);
        File.WriteAllText(Path.Combine(_content.Songs, "notes.txt"), "not a song");
        // Needs a file system that tells case apart; where case is ignored, this write would
        // replace the song whose bytes _mp3 remembers.
        File.WriteAllText(Path.Combine(_content.Songs, "song-01.MP3"), "wrong case");
        // Present inside the folder but outside the name rules, so only the rules keep them from being served.
        _content.AddSong(".hidden.mp3", 10);
        _content.AddSong("so ng.mp3", 10);
        // On Unix a backslash is an ordinary file name character, so this is one file inside the
        // folder, requested later as so%5cng.mp3.
        _content.AddSong("so\\ng.mp3", 10);
        // Files right next to the song folder, where a path trick would land.
        File.WriteAllBytes(Path.Combine(_content.Root, "secret.mp3"), Secret);
        File.WriteAllBytes(Path.Combine(_content.Parent, "secret.mp3"), Secret);
        // The name starts with the song folder's own name, so a containment test that compares
        // path prefixes without a closing separator would let it through.
        Directory.CreateDirectory(Path.Combine(_content.Root, "tresvik2"));
        File.WriteAllBytes(Path.Combine(_content.Root, "tresvik2", "secret.mp3"), Secret);
        _server = await RunningServer.StartAsync(_content);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because a request still running could hold a song file open while
        // the folder is deleted.
        await _server.DisposeAsync();
        _content.Dispose();
    }

    [Theory]
    [InlineData("/tresvik/song-01.mp3", "audio/mpeg")]
    [InlineData("/tresvik/song-01.bin", "application/octet-stream")]
    [InlineData("/tarn/files/song-01.mp3", "audio/mpeg")]
    [InlineData("/tarn/files/song-01.bin", "application/octet-stream")]
    public async Task Served_file_has_the_file_bytes_its_length_and_type(string path, string contentType)
    {
        // Both routes read the same folder, so the extension alone decides which array to expect.
        byte[] expected = path.EndsWith(".mp3", StringComparison.Ordinal) ? _mp3 : _bin;

        using HttpResponseMessage response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "/tresvik/song-01.mp3");
        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_mp3.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_request_gives_that_slice()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/tresvik/song-01.mp3");
        // Both ends of an HTTP range are inclusive, so 1000 to 1999 is 1,000 bytes; the C# slice
        // below excludes its end and therefore stops at 2000.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_mp3[1000..2000], await response.Content.ReadAsByteArrayAsync());
        // Content-Range carries the size of the whole file, 300,000, not that of the slice.
        Assert.Equal(_mp3.Length, response.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task A_file_changed_on_disk_is_served_as_it_is_now()
    {
        byte[] replaced = _content.AddSong("song-02.bin", 50, seed: 7);
        Assert.Equal(replaced, await _server.Client.GetByteArrayAsync("/tresvik/song-02.bin"));

        // The size changes along with the bytes, so a remembered length would fail here as surely
        // as remembered content.
        replaced = _content.AddSong("song-02.bin", 80, seed: 8);
        Assert.Equal(replaced, await _server.Client.GetByteArrayAsync("/tresvik/song-02.bin"));
    }

    public static TheoryData<string> Tricks()
    {
        var data = new TheoryData<string>();
        foreach (string prefix in new[] { "/tresvik/", "/tarn/files/" })
        {
            data.Add(prefix + "../secret.mp3");
            data.Add(prefix + "..%2fsecret.mp3");
            data.Add(prefix + "..%2Fsecret.mp3");
            data.Add(prefix + "%2e%2e%2fsecret.mp3");
            data.Add(prefix + "%2e%2e/secret.mp3");
            data.Add(prefix + "%2e%2e/%2e%2e/secret.mp3");
            data.Add(prefix + "..%5csecret.mp3");
            data.Add(prefix + "..\\secret.mp3");
            data.Add(prefix + "..%2ftresvik2%2fsecret.mp3");
            // Decoding once gives ..%2fsecret.mp3, still a single segment; only a second decoding
            // would produce a slash.
            data.Add(prefix + "..%252fsecret.mp3");
            // The prefix already ends in a slash, so the request holds two in a row and the
            // remainder looks like a rooted path.
            data.Add(prefix + "/secret.mp3");
            data.Add(prefix + "notes.txt");
            data.Add(prefix + "song-01");
            data.Add(prefix + "song-01.MP3");
            data.Add(prefix + ".mp3");
            data.Add(prefix + "song-01.mp3.txt");
            data.Add(prefix + new string('a', SafeFileName.MaxLength) + ".mp3");
            // The one name here that breaks no rule: its 404 comes from the file being absent.
            data.Add(prefix + "missing.mp3");
            data.Add(prefix + ".hidden.mp3");
            data.Add(prefix + "so%20ng.mp3");
            data.Add(prefix + "so%5cng.mp3");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Tricks))]
    public async Task Path_tricks_and_names_outside_the_rules_are_not_found(string target)
    {
        (int status, byte[] response) = await _server.RawGetAsync(target);

        Assert.Equal(404, status);
        Assert.False(Contains(response, Secret), "a file outside the song folder leaked");
    }

    [Fact]
    public async Task An_absolute_path_to_a_file_outside_is_not_found()
    {
        string outside = Path.Combine(_content.Parent, "secret.mp3");
        // Path.Combine discards its first part when the second is rooted, which would lead
        // straight to the outside file. The escaped form hides its separators inside one URL
        // segment.
        foreach (string target in new[] { "/tresvik/" + outside, "/tresvik/" + Uri.EscapeDataString(outside) })
        {
            (int status, byte[] response) = await _server.RawGetAsync(target);
            Assert.Equal(404, status);
            Assert.False(Contains(response, Secret));
        }
    }

    [Fact]
    public async Task A_null_byte_is_refused_before_any_file_is_touched()
    {
        (int status, byte[] response) = await _server.RawGetAsync("/tresvik/song-01.mp3%00.txt");

        Assert.InRange(status, 400, 404);
        // A name cut off at the null byte would be song-01.mp3, so the start of that song is what
        // must not appear.
        Assert.False(Contains(response, _mp3[..64]));
    }

    private static bool Contains(byte[] haystack, byte[] needle) =>
        haystack.AsSpan().IndexOf(needle) >= 0;
}
