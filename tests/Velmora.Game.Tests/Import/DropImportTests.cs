/*
 * Drives file drops through the running main scene, from the posted paths to the song list, the
 * profile counters and the toast. Each test launches as a returning player, writes its files below
 * the test's own home folder, then drops them and runs a frame before looking at the result. An
 * accepted drop uses the free import or waits for the reward video; a refused one must leave both
 * the songs and the free import as they were.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Import;

/// <summary>Files dropped on the window: taken in on the main menu as the browser would, refused with a message otherwise.</summary>
public sealed class DropImportTests : ImportTest
{
    /// <summary>
    /// Posting alone shows nothing yet; the frame that follows lets the game handle the drop.
    /// </summary>
    private static void Drop(params string[] paths)
    {
        FileDrops.Post(paths);
        Step();
    }

    private static int MySongs => Profile.GetMySongs().Count;

    [Fact]
    public void A_song_dropped_on_the_menu_takes_the_free_import_and_the_next_one_comes_after_the_video()
    {
        LaunchReturning();
        string first = SongFormats.Write(Path.Combine(Home, "first.wav"));
        string second = SongFormats.Write(Path.Combine(Home, "Dropped Song.flac"), "Band", "Dropped");

        // Two files in one drop still make one song, the first. Its index is 1 because the import
        // row holds index 0.
        Drop(first, second);
        Assert.Equal(MainMenu.PathToID(first), Menu.SongListView!.Data[1].ID);
        Assert.Equal(1, MySongs);
        Assert.False(Profile.ImportSongFree);
        Assert.Equal(1, Profile.ImportSongCount);

        // Not free any more: the drop asks for the video, and its reward takes the dropped file in.
        Drop(second);
        Assert.Equal(1, MySongs);
        Assert.Equal(RewardType.ImportSong, Game.mCurrentRewardType);
        Game.OnRewardVideoWatched();
        Step(2);
        Assert.Equal(2, MySongs);
        Assert.Equal("Band \u2013 Dropped", Menu.SongListView.Data[1].Name);
        Assert.Equal("file://" + second, Menu.SongListView.Data[1].Path);
        Assert.False(Browser.IsVisible);
        // The reward is spent on the dropped file and must not also leave a free import behind.
        Assert.False(Profile.ImportSongFree);

        // The import row's own video opens the browser again, not the last drop.
        Profile.ImportSongFree = false;
        // The waiting drop has to be forgotten once used; otherwise this reward would act on the
        // old path instead of opening the browser.
        TapImport();
        Game.OnRewardVideoWatched();
        Step(3);
        Assert.Equal(2, MySongs);
        Assert.True(Browser.IsVisible);
    }

    // what is dropped, the message key
    public static TheoryData<string, string> Refused => new()
    {
        { "folder", "TEXT_DROP_FOLDER" },
        { "noise.ogg", "TEXT_IMPORT_NOT_AUDIO" },
        { "text.wav", "TEXT_IMPORT_NOT_AUDIO" },
        { "missing.flac", "TEXT_IMPORT_UNREADABLE" },
        { "huge.flac", "TEXT_IMPORT_TOO_LARGE" },
        { "elsewhere", "TEXT_DROP_NOT_HERE" },
        { "twice", "TEXT_IMPORT_ALREADY" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_drop_that_cannot_become_a_song_says_why_and_changes_nothing(string what, string key)
    {
        LaunchReturning();
        string song = SongFormats.Write(Path.Combine(Home, "song.ogg"));
        // The folder carries a music extension, so its name alone cannot get it refused. The
        // missing file is never created, and the last arm hands a good song to the two cases where
        // the situation is at fault, not the file.
        string path = what switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(Home, "Album.flac")).FullName,
            "noise.ogg" => Write(what, [.. "OggS"u8, .. Noise(300_000)]),
            "text.wav" => Write(what, System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not audio ", 9000)))),
            "missing.flac" => Path.Combine(Home, what),
            "huge.flac" => WriteFile(what, ImportCheck.MAX_IMPORT_BYTES + 4096),
            _ => song,
        };
        if (what == "twice")
        {
            // The first drop uses up the free import, so it is given back; without that the second
            // drop could ask for a video, and the closing check on the free import would fail.
            Drop(song);
            Profile.ImportSongFree = true;
        }
        if (what == "elsewhere") OpenBrowser();
        // Read after the preparation, since the "twice" case has already added one song by now.
        int before = MySongs, count = Profile.ImportSongCount;

        Drop(path);

        Assert.Equal(UiText.Get(key), Toast.Showing);
        Assert.Equal(before, MySongs);
        Assert.Equal(count, Profile.ImportSongCount);
        Assert.True(Profile.ImportSongFree);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Home, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The fixed seed yields the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        return b;
    }
}
