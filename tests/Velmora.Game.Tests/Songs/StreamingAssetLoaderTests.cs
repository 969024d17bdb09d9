/*
 * Runs StreamingAssetLoader against a real content server on loopback, with the cache and the
 * packaged files in a temporary folder. LoadAudio and LoadNotes start a request, step the loop
 * until its callback has come and let Finish check the callback rules. A failed load ends in a
 * null result, not an exception, so the tests judge by the result, the files written and the log.
 * InitializeAsync has to come first, since it starts the server and sets the static addresses that
 * song paths are built from.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Services;

namespace Velmora.Game.Tests.Songs;

public sealed class StreamingAssetLoaderTests : LoopTest, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before each test, so no test sees the null.
    /// </summary>
    private SongServerFixture mWorld = null!;

    /// <summary>
    /// 120 BPM, 480 ticks a beat. "Easy" on channels 0 and 1, a little off the beat grid;
    /// "Hard" on channels 0 and 2, 10 ticks past each half beat.
    /// </summary>
    private static readonly byte[] sNotes = new MidiFixture(480, 3)
        .Tempo(0, 0, 120)
        .Name(1, "Easy").Note(1, 0, 0).Note(1, 500, 1).Note(1, 1000, 0).Note(1, 1500, 0)
        .Name(2, "Hard").Note(2, 10, 0).Note(2, 250, 2).Note(2, 490, 0).Note(2, 730, 2).Note(2, 970, 0)
        .Build();

    public async Task InitializeAsync()
    {
        // Read first: without the repository this throws before a server or a temporary folder
        // exists.
        byte[] tone = RepoFiles.Tone;
        mWorld = await SongServerFixture.StartAsync();
        // The port is known only once the server runs, and Song needs the address, because
        // LoadSong writes it into the song's Path.
        SongMgr.SongFileServerAddress = mWorld.Host.SongFileAddress;
        TarnService.ServerAddress = mWorld.Host.BaseAddress.AbsoluteUri;
        mWorld.Serve("glasstide.mp3", tone);
        mWorld.Serve("glasstide.bin", sNotes);
    }

    public async Task DisposeAsync() => await mWorld.DisposeAsync();

    /// <summary>
    /// Records what the loader reports for one load. Completions are counted, not just flagged, so
    /// that a second call shows, and frames are kept to check the order of progress and completion.
    /// </summary>
    private sealed class Request<T> where T : class
    {
        public readonly List<(int Frame, float Value)> Progress = new();
        public int Calls;
        public int Frame = -1;
        public T? Result;
        public bool Done => Calls > 0;
        public void Report(float value) => Progress.Add((Time.FrameCount, value));
        public void Complete(T? value)
        {
            Calls++;
            Result = value;
            Frame = Time.FrameCount;
        }
    }

    private static StreamingAssetLoader Loader => Singleton<StreamingAssetLoader>.Instance;

    /// <summary>
    /// Goes through a catalogue load so that Path is worked out as in the game. The edit runs
    /// afterwards, so a TarnID set there no longer influences the Path. Each call replaces the
    /// shared song list.
    /// </summary>
    private static SongInfo Song(string id, Action<SongInfo>? edit = null)
    {
        var mgr = SongMgr.Instance;
        // Writes only ID and Name, which leaves the other fields at their defaults, TarnID among
        // them.
        string json = System.Text.Json.JsonSerializer.Serialize(new { List = new[] { new { ID = id, Name = id } } });
        Assert.True(mgr.LoadSong(json));
        SongInfo song = mgr.SongList[0];
        edit?.Invoke(song);
        return song;
    }

    private static Request<AudioClip> LoadAudio(SongInfo song)
    {
        var request = new Request<AudioClip>();
        Loader.LoadAudioClip(song, "Audios", request.Report, request.Complete);
        Finish(request);
        return request;
    }

    /// <summary>
    /// Difficulty.Easy is passed throughout; tests that want another tab set NoteTab on the song.
    /// </summary>
    private static Request<List<NoteData>> LoadNotes(SongInfo song)
    {
        var request = new Request<List<NoteData>>();
        Loader.LoadVelmoraContentFile(song, "Audios", Difficulty.Easy, request.Report, request.Complete);
        Finish(request);
        return request;
    }

    private static void Finish<T>(Request<T> request) where T : class
    {
        WaitFor(() => request.Done);
        // Keeps stepping after the completion, because a second callback would come in a later
        // frame and go unseen if the count were checked at once.
        StepFor(0.05);
        Assert.Equal(1, request.Calls);
        // Progress comes at most once a frame, and only before the completion.
        Assert.Equal(request.Progress.Select(p => p.Frame).Distinct().Count(), request.Progress.Count);
        Assert.All(request.Progress, p => Assert.InRange(p.Value, 0f, 1f));
        // Progress in the same frame as the completion is allowed, progress in a later one is not.
        Assert.All(request.Progress, p => Assert.True(p.Frame <= request.Frame));
    }

    private string CachePath(string name) => Path.Combine(mWorld.Data, name);

    [Fact]
    public void A_first_load_downloads_and_caches_both_files()
    {
        SongInfo song = Song("glasstide");

        var audio = LoadAudio(song);
        var notes = LoadNotes(song);

        Assert.NotNull(audio.Result);
        // The tone lasts two seconds; the margin leaves room for the decoded length to differ
        // slightly.
        Assert.InRange(audio.Result!.Length, 1.9f, 2.1f);
        Assert.NotEmpty(audio.Progress);
        Assert.Equal(RepoFiles.Tone, File.ReadAllBytes(CachePath("glasstide.mp3")));
        // The fixture has four notes under Easy and five under Hard, so the count also tells which
        // tab was read.
        Assert.Equal(4, notes.Result!.Count);
        Assert.Equal(sNotes, File.ReadAllBytes(CachePath("glasstide.bin")));
        // The list covers the whole temporary root except the served and packaged folders, so a
        // leftover partial download would show up here as well.
        Assert.Equal(new[] { "data/glasstide.bin", "data/glasstide.mp3" }, mWorld.WrittenFiles());
        Assert.Contains(LogLines, l => l == "StreamingAssetLoader load file from cloud " + mWorld.Host.SongFileAddress + "glasstide.mp3");
    }

    [Fact]
    public async Task A_second_load_reads_the_cache_without_a_request()
    {
        SongInfo song = Song("glasstide");
        LoadAudio(song);
        LoadNotes(song);
        // With the server gone a request would fail, so the second pair of loads can succeed only
        // from the cache.
        await mWorld.StopServerAsync();

        // Once the file is cached, its web address resolves to a file address in the cache folder.
        string? resolved = Loader.GetPath("Audios", song.Path + ".mp3");
        var audio = LoadAudio(song);
        var notes = LoadNotes(song);

        Assert.Equal(new Uri(CachePath("glasstide.mp3")).AbsoluteUri, resolved);
        Assert.StartsWith("file:///", resolved);
        Assert.NotNull(audio.Result);
        Assert.Equal(4, notes.Result!.Count);
        Assert.Contains(LogLines, l => l == "StreamingAssetLoader load file from cache glasstide.mp3");
        Assert.Contains(LogLines, l => l == "StreamingAssetLoader load file from cache glasstide.bin");
    }

    /// <summary>
    /// The cut-off tone is served as a complete response of its own shorter length, so the transfer
    /// itself looks fine and only decoding can turn it down.
    /// </summary>
    public static TheoryData<string, byte[]> BadAudio()
    {
        byte[] tone = RepoFiles.Tone;
        return new TheoryData<string, byte[]>
        {
            { "error page", "<html><body><h1>Service unavailable</h1></body></html>"u8.ToArray() },
            { "cut off", tone[..(tone.Length / 3)] },
            { "noise", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadAudio))]
    public void Audio_that_does_not_decode_completes_empty_and_is_not_cached(string what, byte[] body)
    {
        mWorld.Serve("broken.mp3", body);

        var audio = LoadAudio(Song("broken"));

        Assert.True(audio.Result == null, what);
        Assert.Empty(mWorld.WrittenFiles());
    }

    /// <summary>
    /// The last case is readable MIDI that merely lacks an Easy track; that counts as a failed load
    /// too, since the path route needs that tab.
    /// </summary>
    public static TheoryData<string, byte[]> BadNotes() => new()
    {
        { "not midi", "<html>404</html>"u8.ToArray() },
        { "cut off", sNotes[..(sNotes.Length / 2)] },
        { "no easy tab", new MidiFixture(480, 2).Name(1, "Hard").Note(1, 0, 0).Build() },
    };

    [Theory]
    [MemberData(nameof(BadNotes))]
    public void Note_content_the_reader_rejects_completes_empty_and_is_not_cached(string what, byte[] body)
    {
        mWorld.Serve("broken.bin", body);

        var notes = LoadNotes(Song("broken"));

        Assert.True(notes.Result == null, what);
        Assert.Empty(mWorld.WrittenFiles());
    }

    [Fact]
    public void A_missing_file_completes_empty_and_writes_nothing()
    {
        SongInfo song = Song("nowhere");

        var audio = LoadAudio(song);
        var notes = LoadNotes(song);

        Assert.Null(audio.Result);
        Assert.Null(notes.Result);
        Assert.Empty(mWorld.WrittenFiles());
    }

    [Fact]
    public void A_test_build_downloads_every_time_and_still_writes_the_cache()
    {
        Config.IS_TEST_BUILD = true;
        // Text in place of audio: had the loader read it, the result could not be a match for a
        // normal load. Afterwards the served tone must have replaced it.
        File.WriteAllBytes(CachePath("glasstide.mp3"), "stale"u8.ToArray());
        SongInfo song = Song("glasstide");

        Assert.False(Loader.mIsUseCache);
        var audio = LoadAudio(song);

        Assert.NotNull(audio.Result);
        Assert.Equal(RepoFiles.Tone, File.ReadAllBytes(CachePath("glasstide.mp3")));
        Assert.Contains(LogLines, l => l == "StreamingAssetLoader load file with cache is disabled " + song.Path + ".mp3");
        Assert.DoesNotContain(LogLines, l => l.Contains("from cache"));
    }

    [Fact]
    public void The_path_route_reads_the_easy_tab_whatever_the_song_asks()
    {
        // Asks for another tab, one line and a grid. None of it may have an effect here, so the
        // result has to equal a plain reading of the Easy tab.
        SongInfo song = Song("glasstide", s => (s.NoteTab, s.NoteLine, s.GridSnap) = ((int)NoteTab.Hard, (int)NoteLine.LineOne, (int)GridSnap.OneByFour));

        var notes = LoadNotes(song).Result!;

        var easy = NoteReader.Read(sNotes, NoteTab.Easy).Notes;
        Assert.Equal(easy.Select(n => (n.timeAppear, n.stringIndex)), notes.Select(n => (n.timeAppear, n.stringIndex)));
    }

    [Fact]
    public void The_service_route_honours_tab_line_and_grid()
    {
        Config.Firebase.General.UseTarn = true;
        // No file called other is served, so only the service ID can lead to the notes and the
        // audio.
        SongInfo song = Song("other", s =>
        {
            s.TarnID = "glasstide";
            (s.NoteTab, s.NoteLine, s.GridSnap) = ((int)NoteTab.Hard, (int)NoteLine.LineOne, (int)GridSnap.OneByFour);
        });

        // Hard has channel 0 notes at ticks 10, 490 and 970. At 480 ticks per half second these
        // are about 0.010, 0.510 and 1.010 s, which the grid pulls to 0, 0.5 and 1.
        var notes = LoadNotes(song).Result!;
        var audio = LoadAudio(song);

        // Hard, channel 0 only, on a 0.125 s grid.
        Assert.Equal(new[] { 0f, 0.5f, 1.0f }, notes.Select(n => n.timeAppear).ToArray());
        Assert.All(notes, n => Assert.Equal(0, n.stringIndex));
        Assert.NotNull(audio.Result);
        // The service keeps its own files; the loader's cache is not involved.
        Assert.Equal(new[] { "data/tarn/glasstide.bin", "data/tarn/glasstide.mp3" }, mWorld.WrittenFiles());
    }

    [Fact]
    public void The_service_route_skips_line_and_grid_below_zero()
    {
        Config.Firebase.General.UseTarn = true;
        // A value of -1 switches off the line filter and the grid, so the notes of the whole Hard
        // tab keep their own times, small offsets included.
        SongInfo song = Song("other", s => (s.TarnID, s.NoteTab, s.NoteLine, s.GridSnap) = ("glasstide", (int)NoteTab.Hard, -1, -1));

        var notes = LoadNotes(song).Result!;

        Assert.Equal(NoteReader.Read(sNotes, NoteTab.Hard).Notes.Select(n => n.timeAppear), notes.Select(n => n.timeAppear));
    }

    [Fact]
    public void A_service_line_without_notes_completes_empty()
    {
        Config.Firebase.General.UseTarn = true;
        // Hard uses channels 0 and 2 only, so nothing is left on this line. The caller gets null,
        // as for a failed load, and not an empty list.
        SongInfo song = Song("other", s => (s.TarnID, s.NoteTab, s.NoteLine) = ("glasstide", (int)NoteTab.Hard, (int)NoteLine.LineFour));

        Assert.Null(LoadNotes(song).Result);
    }

    [Fact]
    public void A_service_song_the_service_lacks_completes_empty()
    {
        Config.Firebase.General.UseTarn = true;
        SongInfo song = Song("other", s => s.TarnID = "missing");

        Assert.Null(LoadAudio(song).Result);
        Assert.Null(LoadNotes(song).Result);
    }

    [Fact]
    public void With_the_service_on_a_song_without_service_id_loads_from_its_path()
    {
        Config.Firebase.General.UseTarn = true;
        // The service needs both the switch and a TarnID, and this song has no TarnID. Four notes
        // show that the path route ran, as it reads Easy despite the Hard set here.
        SongInfo song = Song("glasstide", s => s.NoteTab = (int)NoteTab.Hard);

        var audio = LoadAudio(song);
        var notes = LoadNotes(song);

        Assert.NotNull(audio.Result);
        Assert.Equal(4, notes.Result!.Count);
        Assert.True(File.Exists(CachePath("glasstide.mp3")));
        Assert.False(Directory.Exists(Path.Combine(mWorld.Data, TarnService.FOLDER)));
    }

    /// <summary>
    /// The last part of each address is two dots, one dot or empty, and none of these can name a
    /// file in the cache folder. GetPath answers with null and a log line instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/tresvik/..")]
    [InlineData("http://127.0.0.1:1/tresvik/.")]
    [InlineData("http://127.0.0.1:1/tresvik/")]
    public void An_address_without_a_safe_cache_name_resolves_to_nothing(string address)
    {
        Assert.Null(Loader.GetPath("Audios", address));
        Assert.Contains(LogLines, l => l.Contains("refuses a cache name"));
    }

    [Theory]
    [InlineData("..\\..\\escape")]
    [InlineData("sub\\..\\..\\x")]
    [InlineData("glass tide")]
    public void An_unsafe_song_id_fails_cleanly_and_writes_nothing(string id)
    {
        // The ID goes straight into the address, separators and blank included. Both loads must
        // still end through their callback, with null.
        SongInfo song = Song(id);

        Assert.Null(LoadAudio(song).Result);
        Assert.Null(LoadNotes(song).Result);
        Assert.Empty(mWorld.WrittenFiles());
    }

    [Fact]
    public void A_name_made_safe_is_cached_inside_the_cache_folder()
    {
        // The server decodes %74 to 't' and serves glasstide; the last component keeps its '%' and must be made plain.
        SongInfo song = Song("glass%74ide");

        var audio = LoadAudio(song);
        // The second load has to arrive at the same cache name from the same address; otherwise it
        // would download again and leave a second file.
        var again = LoadAudio(song);

        Assert.NotNull(audio.Result);
        Assert.NotNull(again.Result);
        string written = Assert.Single(mWorld.WrittenFiles());
        // The percent sign turns into an underscore, and a hexadecimal suffix is added to the
        // changed name.
        Assert.Matches("^data/glass_74ide-[0-9a-f]+\\.mp3$", written);
        Assert.Contains(LogLines, l => l.StartsWith("StreamingAssetLoader load file from cache glass_74ide-", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_song_loads_from_the_packaged_audios_folder()
    {
        mWorld.Package("Varnel.mp3", RepoFiles.Tone);
        mWorld.Package("Varnel.bin", sNotes);
        SongInfo song = Song(SongMgr.PACKAGED_SONG_ID);

        var audio = LoadAudio(song);
        var notes = LoadNotes(song);

        Assert.Equal("Varnel", song.Path);
        // A path that is not a web address is looked up in the packaged folder and comes back as a
        // plain file path, not as a file address.
        Assert.Equal(Path.Combine(mWorld.Packaged, "Audios", "Varnel.mp3"), Loader.GetPath("Audios", "Varnel.mp3"));
        Assert.NotNull(audio.Result);
        Assert.Equal(4, notes.Result!.Count);
        // Packaged files are read where they are and not copied into the cache.
        Assert.Empty(mWorld.WrittenFiles());
        Assert.Contains(LogLines, l => l == "StreamingAssetLoader load file from streaming assets path Varnel.mp3");
    }

    [Fact]
    public void A_missing_packaged_file_completes_empty()
    {
        var audio = LoadAudio(Song(SongMgr.PACKAGED_SONG_ID));

        Assert.Null(audio.Result);
    }

    [Fact]
    public void A_file_address_is_fetched_as_it_stands()
    {
        string local = Path.Combine(mWorld.Root, "imported.mp3");
        File.WriteAllBytes(local, RepoFiles.Tone);
        string address = new Uri(local).AbsoluteUri;
        // The loader appends .mp3 itself, so the extension is cut off here; left in, it would be
        // doubled.
        var song = new SongInfo { ID = "f00d", Path = address[..^".mp3".Length] };

        var audio = LoadAudio(song);

        Assert.Equal(address, Loader.GetPath("Audios", address));
        Assert.NotNull(audio.Result);
        // Only the imported file itself is listed, so nothing was copied into the cache.
        Assert.Equal(new[] { "imported.mp3" }, mWorld.WrittenFiles());
    }

    [Fact]
    public void Overlapping_requests_each_complete_once()
    {
        SongInfo song = Song("glasstide");
        var preview = new Request<AudioClip>();
        var level = new Request<AudioClip>();
        var notes = new Request<List<NoteData>>();
        var missing = new Request<AudioClip>();

        // Two requests for the same file run at once, next to one for notes and one that must
        // fail. Each has its own callbacks, and the failure must not spill over to the others.
        Loader.LoadAudioClip(song, "Audios", preview.Report, preview.Complete);
        Loader.LoadAudioClip(song, "Audios", level.Report, level.Complete);
        Loader.LoadVelmoraContentFile(song, "Audios", Difficulty.Easy, notes.Report, notes.Complete);
        Loader.LoadAudioClip(new SongInfo { ID = "x", Path = mWorld.Host.SongFileAddress + "x" }, "Audios", missing.Report, missing.Complete);
        WaitFor(() => preview.Done && level.Done && notes.Done && missing.Done);
        StepFor(0.1);

        Assert.Equal((1, 1, 1, 1), (preview.Calls, level.Calls, notes.Calls, missing.Calls));
        Assert.NotNull(preview.Result);
        Assert.NotNull(level.Result);
        Assert.NotNull(notes.Result);
        Assert.Null(missing.Result);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_not_repeated()
    {
        int calls = 0;
        Loader.LoadAudioClip(Song("glasstide"), "Audios", null, _ =>
        {
            // Counted before the throw, so that a repeated call, for instance one reporting the
            // exception as a failed load, would be noticed.
            calls++;
            throw new InvalidOperationException("boom");
        });

        WaitFor(() => calls > 0);
        StepFor(0.05);

        Assert.Equal(1, calls);
        Assert.Contains(LogLines, l => l.Contains("boom"));
    }

    // kind, file extension, the damaged bytes found in the cache
    public static TheoryData<string, string, byte[]> DamagedCopies() => new()
    {
        { "audio", ".mp3", "<html>gateway timeout</html>"u8.ToArray() },
        { "audio", ".mp3", RepoFiles.Tone[..(RepoFiles.Tone.Length / 4)] },
        { "notes", ".bin", sNotes[..(sNotes.Length / 2)] },
        { "notes", ".bin", new byte[300] },
    };

    /// <summary>
    /// Returns a plain object because the shared theories ask only whether something was loaded,
    /// not what.
    /// </summary>
    private static object? LoadKind(string kind, SongInfo song) => kind == "audio" ? LoadAudio(song).Result : LoadNotes(song).Result;

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_cached_copy_that_does_not_decode_is_deleted_and_fetched_again(string kind, string extension, byte[] damaged)
    {
        SongInfo song = Song("glasstide");
        // Placed before the load, so the loader finds a cached copy and takes it before it finds
        // out that it does not decode.
        File.WriteAllBytes(CachePath("glasstide" + extension), damaged);

        object? loaded = LoadKind(kind, song);

        Assert.NotNull(loaded);
        byte[] served = extension == ".mp3" ? RepoFiles.Tone : sNotes;
        Assert.Equal(served, File.ReadAllBytes(CachePath("glasstide" + extension)));
        // Exactly one deletion: the fresh download decodes, so there is no second round.
        Assert.Single(LogLines, l => l.Contains("deleted a cache file that does not decode"));
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_copy_with_a_damaged_server_fails_once_and_the_retry_fetches_anew(string kind, string extension, byte[] damaged)
    {
        SongInfo song = Song("broken");
        File.WriteAllBytes(CachePath("broken" + extension), damaged);
        // The server hands out the same damaged bytes, so fetching again does not help. The load
        // has to give up with null and not go on deleting and downloading.
        mWorld.Serve("broken" + extension, damaged);

        object? first = LoadKind(kind, song);
        // Must be read before the retry, which writes the file again.
        bool cachedAfterFailure = File.Exists(CachePath("broken" + extension));
        // The server now has a proper file. That the retry succeeds shows that neither the failure
        // nor the damaged bytes were kept.
        mWorld.Serve("broken" + extension, extension == ".mp3" ? RepoFiles.Tone : sNotes);
        object? retry = LoadKind(kind, song);

        Assert.Null(first);
        Assert.False(cachedAfterFailure);
        Assert.NotNull(retry);
        Assert.True(File.Exists(CachePath("broken" + extension)));
    }

    [Fact]
    public void Abort_ends_a_download_in_flight_as_a_failed_load()
    {
        // A song whose server never answers: the load waits until the player leaves.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system takes connections for a started listener, but nothing accepts or answers
        // them, so the download hangs. Port 0 picks a free port, which can be read only after the
        // start.
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var song = new SongInfo { ID = "silent", Path = $"http://127.0.0.1:{port}/tresvik/silent" };
        var audio = new Request<AudioClip>();
        Loader.LoadAudioClip(song, "Audios", audio.Report, audio.Complete);
        StepFor(0.1);
        // Taken before the abort to prove that the load was still open; otherwise the null result
        // could stem from an earlier failure.
        bool doneBefore = audio.Done;

        Loader.AbortDownloads();
        // An aborted request still owes its one completion, and Finish checks that it comes
        // exactly once.
        Finish(audio);

        Assert.False(doneBefore);
        Assert.Null(audio.Result);
        Assert.False(File.Exists(CachePath("silent.mp3")));
    }

    [Fact]
    public void A_download_cut_short_of_its_announced_length_is_never_cached()
    {
        // Announces the whole song and closes halfway: what arrived may even decode, but it is not the file.
        using var liar = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        liar.Start();
        byte[] tone = RepoFiles.Tone;
        // Plays the server for a single connection. It runs as a task of its own because LoadAudio
        // below keeps the test's thread busy stepping the loop.
        _ = Task.Run(async () =>
        {
            using var client = await liar.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var head = new byte[4096];
            _ = await stream.ReadAsync(head);   // the request, whatever it says
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {tone.Length}\r\nConnection: close\r\n\r\n"));
            // Only half of the announced body is sent; the client is then disposed, which closes
            // the connection early.
            await stream.WriteAsync(tone.AsMemory(0, tone.Length / 2));
        });
        int port = ((System.Net.IPEndPoint)liar.LocalEndpoint).Port;
        var song = new SongInfo { ID = "liar", Path = $"http://127.0.0.1:{port}/tresvik/liar" };

        var audio = LoadAudio(song);

        Assert.Null(audio.Result);
        Assert.False(File.Exists(CachePath("liar.mp3")));
    }

    [Fact]
    public void A_load_started_right_after_an_abort_fetches_afresh()
    {
        SongInfo song = Song("glasstide");
        var left = new Request<AudioClip>();
        var again = new Request<AudioClip>();

        Loader.LoadAudioClip(song, "Audios", left.Report, left.Complete);
        // The abort applies to what was started before it. The next request is for the same file
        // and must begin its own download instead of sharing the aborted one's fate.
        Loader.AbortDownloads();
        Loader.LoadAudioClip(song, "Audios", again.Report, again.Complete);
        // Stepping the loop for the first request also moves the second one on, so that one may be
        // complete before its own Finish begins.
        Finish(left);
        Finish(again);

        Assert.Null(left.Result);
        Assert.NotNull(again.Result);
    }

    [Fact]
    public void A_local_file_over_the_limit_fails_as_too_large_unread()
    {
        // 1.5 GB on paper and none on disk: reading it whole is what must not happen.
        string local = Path.Combine(mWorld.Root, "huge.mp3");
        // Setting the length gives the file its size without writing content: 1536 MB, which the
        // log reports as 1.5 GB.
        using (var f = File.Create(local)) f.SetLength(1536L * 1024 * 1024);
        var song = new SongInfo { ID = "huge", Path = new Uri(local).AbsoluteUri[..^".mp3".Length] };
        long before = GC.GetTotalMemory(false);

        var audio = LoadAudio(song);

        Assert.Null(audio.Result);
        Assert.Contains(LogLines, l => l.Contains("file too large: 1.5 GB, the limit is 64 MB"));
        // Only growth matters: a collection during the load can make the difference negative,
        // hence the open lower bound. The upper bound of 64 MB equals the limit named in the log
        // and is far below the file's size.
        Assert.InRange(GC.GetTotalMemory(false) - before, long.MinValue, 64L * 1024 * 1024);
    }
}
