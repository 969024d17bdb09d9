/*
 * Runs TarnService against a real HTTP server on this machine: start-up with a key, file
 * downloads, progress, decoding of stored audio and play reports. InitializeAsync starts the
 * server, points the service at it and serves one song as audio and notes. A typical test hands an
 * Answer's methods to the service as callbacks, then Settle runs frames until the answer is in and
 * checks that it came once, on the loop's thread. Reports have no callback, so those tests read
 * back what the server collected or look at the error count.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Services;

public sealed class TarnServiceTests : LoopTest, IAsyncLifetime
{
    // Made up for the test server; the game's own key is a build setting.
    private static readonly string sKey = "K" + new string('7', 18) + "Q";
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits after the constructor and before the test; each
    /// test has its own instance and so its own server.
    /// </summary>
    private SongServerFixture mWorld = null!;

    public async Task InitializeAsync()
    {
        byte[] tone = RepoFiles.Tone;
        mWorld = await SongServerFixture.StartAsync(tarnAppKey: sKey);
        // The base constructor has already read the former address by now, so its Dispose can put
        // that one back.
        TarnService.ServerAddress = mWorld.Host.BaseAddress.AbsoluteUri;
        mWorld.Serve("T-1.mp3", tone);
        mWorld.Serve("T-1.bin", MidiFixture.TwoTabs());
    }

    public async Task DisposeAsync() => await mWorld.DisposeAsync();

    private static TarnService Service => TarnService.Instance;

    /// <summary>
    /// Collects the callbacks of one request. Success and Download are filled by different kinds of
    /// request, so a test reads only the one that belongs to its call.
    /// </summary>
    private sealed class Answer
    {
        public int Calls;
        public string? Failure;
        public string? Success;
        public TarnDownload? Download;
        public string? Path;
        public int Thread;

        public void Fail(string message) => Record(() => Failure = message);
        public void Succeed(string record) => Record(() => Success = record);
        public void Delivered(TarnDownload download, string path) => Record(() => (Download, Path) = (download, path));

        /// <summary>
        /// Fail, Succeed and Delivered all come through here, so a failure after a success counts
        /// as a second call.
        /// </summary>
        private void Record(Action set)
        {
            Calls++;
            Thread = Environment.CurrentManagedThreadId;
            set();
        }
    }

    /// <summary>
    /// Waits for the first callback, then runs frames for 0.05 s more so that a second one would be
    /// counted. It also works on an answer that is already in, as then the wait ends at once.
    /// </summary>
    private static Answer Settle(Answer answer)
    {
        WaitFor(() => answer.Calls > 0);
        StepFor(0.05);
        Assert.Equal(1, answer.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);
        return answer;
    }

    [Fact]
    public void Initialize_with_the_issued_key_gives_the_start_up_record()
    {
        var answer = new Answer();

        Service.Initialize(sKey, answer.Fail, answer.Succeed);

        Settle(answer);
        Assert.Null(answer.Failure);
        using var record = JsonDocument.Parse(answer.Success!);
        Assert.Equal(1, record.RootElement.GetProperty("songCount").GetInt32());
        Assert.DoesNotContain(LogLines, l => l.Contains(sKey));
    }

    [Theory]
    [InlineData("WRONGKEY000000000000")]
    [InlineData("")]
    public void Initialize_with_another_key_fails_once_without_showing_the_key(string key)
    {
        var answer = new Answer();

        Service.Initialize(key, answer.Fail, answer.Succeed);

        Settle(answer);
        Assert.Null(answer.Success);
        Assert.Contains("403", answer.Failure);
        // Every string contains the empty string, so the case with an empty key looks for the
        // issued key instead.
        Assert.All(LogLines, l => Assert.DoesNotContain(key.Length > 0 ? key : sKey, l));
    }

    [Fact]
    public async Task Initialize_without_a_server_fails_once()
    {
        // Stopped before the request, so the failure has to come from the connection and not from
        // a refusal by the server.
        await mWorld.StopServerAsync();
        var answer = new Answer();

        Service.Initialize(sKey, answer.Fail, answer.Succeed);

        Settle(answer);
        Assert.NotNull(answer.Failure);
        Assert.All(LogLines, l => Assert.DoesNotContain(sKey, l));
    }

    [Theory]
    [InlineData(".mp3")]
    [InlineData(".bin")]
    public void A_file_is_stored_under_the_tarn_folder_and_handed_over_whole(string extension)
    {
        var answer = new Answer();
        var progress = new List<float>();
        // Set before the request starts, so that no early report is missed.
        Service.OnEventPercentDownload = progress.Add;

        if (extension == ".mp3") Service.GetFileMp3("T-1", answer.Fail, answer.Delivered);
        else Service.GetFileMidi("T-1", answer.Fail, answer.Delivered);

        Settle(answer);
        string expectedPath = Path.Combine(mWorld.Data, TarnService.FOLDER, "T-1" + extension);
        // The bytes the server holds are compared with both the bytes handed over and the file on
        // disk, so a cut or altered copy in either place fails.
        byte[] served = File.ReadAllBytes(Path.Combine(mWorld.Songs, "T-1" + extension));
        Assert.Equal(expectedPath, answer.Path);
        Assert.Equal(served, answer.Download!.bytes);
        Assert.Equal(served, File.ReadAllBytes(expectedPath));
        Assert.NotEmpty(progress);
        // Progress is reported as a fraction from 0 to 1, not as a number up to 100.
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void A_stored_audio_file_becomes_a_clip()
    {
        var answer = new Answer();
        Service.GetFileMp3("T-1", answer.Fail, answer.Delivered);
        Settle(answer);

        AudioClip? clip = Service.GetAudioClipCompressed(answer.Path!);

        Assert.NotNull(clip);
        // The tone is expected to last about 2 s, with 0.1 s allowed either way.
        Assert.InRange(clip!.Length, 1.9f, 2.1f);
        // A missing file and an empty path give null rather than an exception.
        Assert.Null(Service.GetAudioClipCompressed(Path.Combine(mWorld.Root, "absent.mp3")));
        Assert.Null(Service.GetAudioClipCompressed(""));
    }

    /// <summary>
    /// The first identifier is well formed but not served; the others hold a path separator, are
    /// the parent folder's name, or are empty. They all have to end in one failure with nothing
    /// written to disk.
    /// </summary>
    [Theory]
    [InlineData("absent")]
    [InlineData("../T-1")]
    [InlineData("sub/T-1")]
    [InlineData("..")]
    [InlineData("")]
    public void An_unknown_or_unsafe_identifier_fails_once_and_stores_nothing(string tarnId)
    {
        var answer = new Answer();

        Service.GetFileMp3(tarnId, answer.Fail, answer.Delivered);

        Settle(answer);
        Assert.NotNull(answer.Failure);
        Assert.Empty(mWorld.WrittenFiles());
    }

    [Fact]
    public void Only_the_latest_request_reports_progress()
    {
        var first = new List<float>();
        var second = new List<float>();
        var a = new Answer();
        var b = new Answer();

        Service.OnEventPercentDownload = first.Add;
        Service.GetFileMp3("T-1", a.Fail, a.Delivered);
        // The first request may have reported before the second takes over, so its count is noted
        // here and must not grow afterwards.
        int firstBefore = first.Count;
        Service.OnEventPercentDownload = second.Add;
        Service.GetFileMidi("T-1", b.Fail, b.Delivered);
        // Losing the progress reports must not cancel the first download: both requests still have
        // to deliver.
        WaitFor(() => a.Calls > 0 && b.Calls > 0);

        Assert.Equal(firstBefore, first.Count);
        Assert.NotEmpty(second);
        Assert.NotNull(a.Download);
        Assert.NotNull(b.Download);
    }

    [Fact]
    public void Two_requests_for_one_file_share_one_download_and_each_hears_once()
    {
        var a = new Answer();
        var b = new Answer();

        Service.GetFileMp3("T-1", a.Fail, a.Delivered);
        // Asked for before any frame has run in this test, so the first request has not yet been
        // answered through the loop.
        Service.GetFileMp3("T-1", b.Fail, b.Delivered);
        Settle(a);
        Settle(b);

        Assert.Equal(a.Path, b.Path);
        // The same array object, not just equal bytes, shows that both callers were given the
        // result of one download.
        Assert.Same(a.Download!.bytes, b.Download!.bytes);
        Assert.Equal(RepoFiles.Tone, File.ReadAllBytes(a.Path!));
    }

    [Fact]
    public void A_stored_file_that_does_not_decode_is_deleted()
    {
        var answer = new Answer();
        // The server delivers this text as readily as real audio, so the download succeeds and the
        // fault shows only on decoding. Deleting the file then keeps the bad copy from being found
        // on disk later.
        mWorld.Serve("T-2.mp3", "<html>maintenance</html>"u8.ToArray());
        Service.GetFileMp3("T-2", answer.Fail, answer.Delivered);
        Settle(answer);

        Assert.Null(Service.GetAudioClipCompressed(answer.Path!));
        Assert.False(File.Exists(answer.Path));
    }

    [Fact]
    public void Each_report_reaches_the_service()
    {
        Service.SendEventSongRequest("glasstide");
        Service.SendEventSongStart("glasstide", 1, "Default");
        Service.SendEventSongResult("glasstide", 1, "Default", 93);
        Service.SendEventSongFail("skyprism", 3, "Diamond");
        Service.SendEventSongEnd("glasstide", 1, "Default");

        var kept = new List<JsonElement>();
        // Each check asks the server for its whole list, and the wait ends only at exactly five
        // entries; a duplicate seen before that point would make it time out.
        WaitFor(() =>
        {
            kept = Collected();
            return kept.Count == 5;
        });

        // Sorted before comparing, since the reports may arrive in another order than they were
        // sent.
        Assert.Equal(new[] { "song_end", "song_fail", "song_request", "song_result", "song_start" },
            kept.Select(e => e.GetProperty("kind").GetString()).Order().ToArray());
        // The outer kind names the report, while the kind inside data carries the song kind passed
        // by the caller, such as Default.
        JsonElement result = kept.Single(e => e.GetProperty("kind").GetString() == "song_result").GetProperty("data");
        Assert.Equal(("glasstide", 1, "Default", 93),
            (result.GetProperty("id").GetString(), result.GetProperty("index").GetInt32(), result.GetProperty("kind").GetString(), result.GetProperty("playTime").GetInt32()));
        JsonElement fail = kept.Single(e => e.GetProperty("kind").GetString() == "song_fail").GetProperty("data");
        Assert.Equal(("skyprism", 3, "Diamond"), (fail.GetProperty("id").GetString(), fail.GetProperty("index").GetInt32(), fail.GetProperty("kind").GetString()));
    }

    [Fact]
    public async Task Reports_without_a_server_are_dropped_quietly()
    {
        await mWorld.StopServerAsync();

        Service.SendEventSongRequest("glasstide");
        Service.SendEventSongEnd("glasstide", 0, "Ad");
        // Gives both sends time to fail in the background before the error count is read.
        StepFor(0.3);

        Assert.Equal(0, EngineLog.ErrorCount);
    }

    /// <summary>
    /// Blocks the loop's thread while it fetches the reports, which works because the server
    /// answers on other threads. Clone makes each element independent of the parsed document.
    /// </summary>
    private List<JsonElement> Collected()
    {
        using var client = new HttpClient();
        string text = client.GetStringAsync(new Uri(mWorld.Host.BaseAddress, "collect/tarn")).GetAwaiter().GetResult();
        return JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }
}
