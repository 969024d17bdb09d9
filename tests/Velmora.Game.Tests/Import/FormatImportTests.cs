/*
 * Follows songs in several audio formats from the file on disk through the import check, the
 * stored path and tag title to the notes of a playable song. Two kinds of test share the class:
 * some launch the main scene and go through the browser, others call the onset analysis or
 * StreamingAssetLoader directly. The stored name ties them together, since an import writes it and
 * a later load must find the same file from it.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.RhythmAnalysis;
using Velmora.Game.UI;
using BrowserState = Velmora.Game.Songs.FileBrowserControl.STATE;

namespace Velmora.Game.Tests.Import;

/// <summary>Songs in Ogg Vorbis, FLAC and WAV beside MP3: taken in, refused when they do not decode, named by their tags, played.</summary>
public sealed class FormatImportTests : ImportTest
{
    public static TheoryData<string> Formats => new() { ".wav", ".flac", ".ogg" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_is_analysed_to_the_clicks_it_holds(string extension)
    {
        string path = SongFormats.Write(Path.Combine(Home, "clicks" + extension));

        var analysis = OnsetAnalysis.Run(File.ReadAllBytes(path), "clicks", OnsetSettings.Game);

        Assert.Equal(OnsetOutcome.Found, analysis.Outcome);
        // Looks for an onset within 50 ms of each click. Extra onsets do not fail the test.
        foreach (double t in ClickTrack.Times)
            Assert.Contains(analysis.Onsets, o => Math.Abs(o.timestamp - t) < 0.05);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_chosen_file_keeps_its_extension_in_the_song_path_shows_its_tag_title_and_plays(string extension)
    {
        LaunchReturning();
        // WAV carries no tag here: its row and song go by the file name.
        bool tagged = extension != ".wav";
        // The title holds a right-to-left override and its closing mark. Both must be gone from
        // the song's name, where they would turn the text around, and the letters between them
        // stay in stored order: "eulb".
        string path = SongFormats.Write(Path.Combine(Home, "Songs", "track 07" + extension), tagged ? "Ünï Artist" : null, tagged ? "Night \u202Eeulb\u202C Drive" : null, seconds: 12);
        var events = new List<string>();
        OpenBrowser();
        TapRow("HOME FOLDER");
        TapRow("SONGS");
        // The browser row goes by the file name even when the file has tags; these first show in
        // the song's name after the import.
        TapRow("TRACK 07");
        Step(2);

        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        var song = Menu.SongListView!.Data[1];
        Assert.Equal(MainMenu.PathToID(path), song.ID);
        Assert.Equal("file://" + path, song.Path);
        Assert.Equal(tagged ? "Ünï Artist \u2013 Night eulb Drive" : "track 07", song.Name);
        Assert.True(FileBrowserControl.IsAdded(path));
        Assert.False(Profile.ImportSongFree);
        // The import is reported under the file's name, whatever the tags call the song.
        Assert.Equal("track 07", Velmora.Game.Analytics.AnalyticService.Instance.EventsNamed("song_import").Single()["name"]);

        Game.MainMenu!.Select(Game.SongManager!.GetSongIndexById(song.ID));
        // Waiting for either outcome lets a failed load end the wait at once, and the next line
        // then reports it.
        WaitFor(() => State is GameMgr.STATE.INGAME_TOUCH_TO_PLAY or GameMgr.STATE.INGAME_LOAD_FAIL, 60);
        Assert.Equal(GameMgr.STATE.INGAME_TOUCH_TO_PLAY, State);
        foreach (double t in ClickTrack.Times)
            Assert.Contains(Spawner.mNoteData, n => Math.Abs(n.timeAppear - t) < 0.05);
    }

    /// <summary>
    /// The same seed gives the same bytes, so each case repeats exactly from run to run.
    /// </summary>
    private static byte[] Random(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // What lands on disk under a music name without being music: noise, nothing, a header and no audio.
    public static TheoryData<string, string> Undecodable => new()
    {
        { "noise.mp3", "random" }, { "noise.ogg", "random" }, { "noise.flac", "random" }, { "noise.wav", "random" },
        { "zeros.mp3", "zeros" }, { "zeros.ogg", "zeros" }, { "zeros.flac", "zeros" }, { "zeros.wav", "zeros" },
        { "magic.ogg", "OggS" }, { "magic.flac", "fLaC" }, { "magic.wav", "RIFF" }, { "magic.mp3", "ID3" },
        { "empty.flac", "" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_file_that_does_not_decode_is_refused_with_a_message_and_keeps_the_free_import(string name, string content)
    {
        LaunchReturning();
        // Noise is seeded by the length of the file name. The last arm puts a genuine format
        // marker before random bytes, and for WAV the start of a format chunk as well, so
        // recognising the marker is not enough to accept a file.
        byte[] bytes = content switch
        {
            "random" => Random(800_000, name.Length),
            "zeros" => new byte[700_000],
            "" => Array.Empty<byte>(),
            _ => [.. System.Text.Encoding.ASCII.GetBytes(content), .. content == "RIFF" ? "\0\0\0\0WAVEfmt "u8.ToArray() : Array.Empty<byte>(), .. Random(600_000, 3)],
        };
        string path = Path.Combine(Home, name);
        File.WriteAllBytes(path, bytes);
        var chosen = new List<string>();
        FileBrowserControl.onSelect += chosen.Add;
        OpenBrowser();

        // Called directly instead of through a row, so what the list would show or hide plays no
        // part and the check on the file itself decides.
        Browser.AddMySong(path);
        Step();

        Assert.Empty(chosen);
        // The browser stays open after a refusal, so the player can pick another file.
        Assert.Equal(BrowserState.BROWSE_FILES, Browser.mState);
        Assert.Equal(UiText.Get("TEXT_IMPORT_NOT_AUDIO"), Toast.Showing);
        Assert.True(Profile.ImportSongFree);
        Assert.Equal(0, Profile.ImportSongCount);
    }

    [Fact]
    public void A_file_over_the_size_limit_and_a_folder_are_refused_without_reading_them()
    {
        LaunchReturning();
        // One byte past the limit, the smallest size that must be refused. Only the length is set;
        // no audio is written.
        string big = WriteFile("huge.wav", ImportCheck.MAX_IMPORT_BYTES + 1);
        Directory.CreateDirectory(Path.Combine(Home, "folder.mp3"));
        OpenBrowser();

        Browser.AddMySong(big);
        // No frame is run before this, so the refusal has to be given within the call itself.
        Assert.Equal(UiText.Get("TEXT_IMPORT_TOO_LARGE"), Toast.Showing);
        Assert.Equal(ImportCheck.Verdict.Folder, ImportCheck.Check(Path.Combine(Home, "folder.mp3")).Verdict);
        Assert.Equal(ImportCheck.Verdict.Missing, ImportCheck.Check(Path.Combine(Home, "gone.mp3")).Verdict);
        Assert.Equal(BrowserState.BROWSE_FILES, Browser.mState);
        Assert.True(Profile.ImportSongFree);
    }

    // Stored paths: an MP3 stays without its extension (saves made before other formats still load), others keep theirs.
    public static TheoryData<string, string> StoredNames => new()
    {
        { "song.mp3", "song" },
        { "song.MP3", "song.MP3" },
        { "song.flac", "song.flac" },
        { "song.Ogg", "song.Ogg" },
        { "live.flac.mp3", "live.flac.mp3" },
        { "a.mp3.mp3", "a.mp3.mp3" },
        { "notes.txt.mp3", "notes.txt" },
    };

    /// <summary>
    /// The lower-case .mp3 is dropped only if the loader will add it again. "notes.txt" names no
    /// audio format, so it gets .mp3 back. "live.flac" and "a.mp3" would look complete already, so
    /// those names stay whole, and "song.MP3" stays because adding .mp3 would change its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredNames))]
    public void The_stored_name_and_the_loaded_file_agree_for_every_format(string file, string stored)
    {
        Assert.Equal(stored, StreamingAssetLoader.StoredAudioName(file));
        string folder = Path.Combine(Home, "x");
        Directory.CreateDirectory(folder);
        // One byte is enough: the lookup works on names and never decodes the file.
        File.WriteAllBytes(Path.Combine(folder, file), new byte[1]);
        string address = new Uri(Path.Combine(folder, stored)).AbsoluteUri;
        // The round trip: the address built from the stored name must lead back to the file that
        // was imported.
        Assert.Equal(new Uri(Path.Combine(folder, file)).AbsoluteUri, StreamingAssetLoader.AudioAddress(address));
    }

    [Fact]
    public void A_record_from_before_other_formats_whose_name_looks_like_one_still_finds_its_mp3()
    {
        string folder = Path.Combine(Home, "old");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "set.wav.mp3"), new byte[1]);
        string address = new Uri(Path.Combine(folder, "set.wav")).AbsoluteUri;

        // No file called set.wav exists, only set.wav.mp3, so the extension in the address cannot
        // be taken at its word and .mp3 is added. The plain name below has no audio extension and
        // gets .mp3 too.
        Assert.Equal(address + ".mp3", StreamingAssetLoader.AudioAddress(address));
        Assert.Equal("Varnel.mp3", StreamingAssetLoader.AudioAddress("Varnel"));
    }
}
