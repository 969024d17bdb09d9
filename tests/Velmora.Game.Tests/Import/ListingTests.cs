/*
 * Checks what the file browser shows by building real folders and files on disk and comparing the
 * listing with them. The constructor makes a "disk" folder under the test data directory, and
 * Write fills it with files of a chosen name and length. Mp3Listing is then asked for files and
 * subfolders, and StorageRoots for the places where browsing starts, partly from the text of a
 * user-dirs.dirs file. The card name and already-added checks work on plain strings and touch no
 * files.
 */
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Import;

/// <summary>What the browser lists of a folder, and which files count as already imported.</summary>
public sealed class ListingTests : GameTest
{
    /// <summary>
    /// Root of the folder tree a test builds. xUnit constructs the class anew for each test case,
    /// so the constructor sets this path before every one.
    /// </summary>
    private readonly string mDisk;

    public ListingTests()
    {
        mDisk = Path.Combine(TestDataDir, "disk");
        Directory.CreateDirectory(mDisk);
    }

    /// <summary>
    /// Makes a file of an exact length and returns its full path, which the tests compare with the
    /// listing. The content is whatever SetLength leaves, not music, so a listed file has been
    /// judged by name and size alone.
    /// </summary>
    private string Write(string name, long bytes)
    {
        string path = Path.Combine(mDisk, name);
        // File.Create does not make missing parent folders, so a name with folders in it needs
        // them made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.SetLength(bytes);
        return path;
    }

    [Theory]
    [InlineData(512000, false)]
    [InlineData(512001, true)]
    [InlineData(0, false)]
    [InlineData(8_000_000, true)]
    public void Only_mp3_files_larger_than_512000_bytes_are_listed(long bytes, bool listed)
    {
        string path = Write("song.mp3", bytes);

        // The limit itself is excluded: 512000 bytes give an empty list and 512001 bytes give the
        // one path.
        Assert.Equal(listed ? new[] { path } : Array.Empty<string>(), Mp3Listing.Mp3Files(mDisk));
    }

    [Theory]
    [InlineData("song.mp3", true)]
    [InlineData("My Song #1 100%.mp3", true)]
    [InlineData("song.MP3", true)]         // an MP3 in another case keeps its extension in the song's path
    [InlineData("song.ogg", true)]
    [InlineData("song.Flac", true)]
    [InlineData("song.WAV", true)]
    [InlineData("song.mp3.txt", false)]
    [InlineData("song.aac", false)]
    [InlineData("song.oga", false)]
    [InlineData(".hidden.mp3", false)]
    [InlineData(".hidden.flac", false)]
    [InlineData(".mp3", false)]
    [InlineData(".ogg", false)]
    public void Files_are_listed_by_a_music_extension_in_any_case_without_dot_files(string name, bool listed)
    {
        // At 600,000 bytes the file is above the 512,000 limit, so the name alone decides the
        // outcome.
        Write(name, 600_000);

        // The comparison minds case, so "song.MP3" passes only if the listing keeps the name as it
        // is on disk.
        Assert.Equal(listed, Mp3Listing.Mp3Files(mDisk).Any(p => Path.GetFileName(p) == name));
    }

    [Fact]
    public void Files_come_as_sorted_full_paths_and_folders_by_name_without_dot_folders()
    {
        foreach (string dir in new[] { "beta", "Alpha", ".cache", "gamma", "Android" }) Directory.CreateDirectory(Path.Combine(mDisk, dir));
        // b is written before a, so creation order differs from the sorted order expected below.
        string b = Write("b.mp3", 600_000), a = Write("a.mp3", 600_000);

        Assert.Equal(new[] { "Alpha", "Android", "beta", "gamma" }, Mp3Listing.Subfolders(mDisk).Select(d => d.Name));
        Assert.Equal(new[] { a, b }, Mp3Listing.Mp3Files(mDisk));
        // A folder that does not exist gives an empty result from both listings instead of an
        // exception.
        Assert.Empty(Mp3Listing.Subfolders(Path.Combine(mDisk, "missing")));
        Assert.Empty(Mp3Listing.Mp3Files(Path.Combine(mDisk, "missing")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_roots_are_the_home_folder_and_its_music_folder_when_there_is_one(bool music)
    {
        string home = Path.Combine(mDisk, "home");
        Directory.CreateDirectory(home);
        if (music) Directory.CreateDirectory(Path.Combine(home, "Music"));

        var roots = StorageRoots.Get(home);

        Assert.Contains(home, roots);
        // Holds in both directions: the Music folder is a root when it was made above, and is
        // absent from the list otherwise.
        Assert.Equal(music, roots.Contains(Path.Combine(home, "Music")));
        Assert.Equal(roots.Count, roots.Distinct().Count());
        Assert.All(roots, r => Assert.True(Directory.Exists(r)));
        // Even the home folder passed in is dropped when it does not exist on disk.
        Assert.DoesNotContain(Path.Combine(mDisk, "nowhere"), StorageRoots.Get(Path.Combine(mDisk, "nowhere")));
    }

    // user-dirs.dirs content, the music folder it names below home (null: none)
    public static TheoryData<string, string?> UserDirs => new()
    {
        { "XDG_MUSIC_DIR=\"$HOME/Musik\"\n", "Musik" },
        { "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_MUSIC_DIR=\"$HOME/My Music\"  \n", "My Music" },
        { "XDG_MUSIC_DIR=\"$HOME/a\\\"b\"\n", "a\"b" },
        { "XDG_MUSIC_DIR=\"$HOME/first\"\nXDG_MUSIC_DIR=\"$HOME/second\"\n", "second" },
        { "XDG_MUSIC_DIR=\"ABSOLUTE\"\n", "abs" },
        { "XDG_MUSIC_DIR=\"$HOME/\"\n", null },          // the home folder itself turns the music folder off
        { "XDG_MUSIC_DIR=\"relative/Music\"\n", null },  // neither $HOME-relative nor absolute
        { "XDG_MUSIC_DIR=$HOME/Unquoted\n", null },
        { "XDG_MUSIC_DIR=\"$HOMEWARD/x\"\n", null },
        { "#XDG_MUSIC_DIR=\"$HOME/Commented\"\n", null },
        { "\0\xFF\xFEgarbage=\"\n", null },
    };

    [Theory]
    [MemberData(nameof(UserDirs))]
    public void The_xdg_music_folder_comes_first_among_the_roots(string content, string? below)
    {
        string home = Path.Combine(mDisk, "home");
        string abs = Path.Combine(mDisk, "abs");
        // The folders the cases expect are made up front, and "first" as well, so that choosing
        // "second" shows the later line winning and not the earlier folder being absent.
        foreach (string dir in new[] { home, abs, Path.Combine(home, "Music"), Path.Combine(home, "Musik"), Path.Combine(home, "My Music"),
                     Path.Combine(home, "a\"b"), Path.Combine(home, "second"), Path.Combine(home, "first") })
            Directory.CreateDirectory(dir);
        string file = Path.Combine(mDisk, "user-dirs.dirs");
        // The test data is static and cannot know this test's disk folder, so the word ABSOLUTE is
        // swapped for the real absolute path here.
        File.WriteAllText(file, content.Replace("ABSOLUTE", abs));
        // Three outcomes: null means no folder is named, "abs" is the folder outside home, and
        // other values lie below home, as "Musik" becomes home/Musik.
        string? expected = below == null ? null : below == "abs" ? abs : Path.Combine(home, below);

        Assert.Equal(expected, StorageRoots.MusicFolder(file, home));
        var roots = StorageRoots.Get(home, file);
        // With no folder named, the order of the roots is left open; home and its Music folder
        // must still be among them.
        if (expected != null) Assert.Equal(expected, roots[0]);
        Assert.Contains(home, roots);
        Assert.Contains(Path.Combine(home, "Music"), roots);
        // No root may appear twice, whichever of the sources it came from.
        Assert.Equal(roots.Count, roots.Distinct().Count());
    }

    [Fact]
    public void A_music_folder_that_does_not_exist_or_a_missing_file_adds_no_root()
    {
        string home = Path.Combine(mDisk, "home");
        Directory.CreateDirectory(home);
        string file = Path.Combine(mDisk, "user-dirs.dirs");
        File.WriteAllText(file, "XDG_MUSIC_DIR=\"$HOME/Gone\"\n");

        // The file is well formed but names a folder that was never made, so Get has to leave it
        // out of the roots.
        Assert.DoesNotContain(Path.Combine(home, "Gone"), StorageRoots.Get(home, file));
        Assert.Null(StorageRoots.MusicFolder(Path.Combine(mDisk, "none.dirs"), home));
        Assert.Equal(Path.Combine(home, ".config", "user-dirs.dirs"), StorageRoots.UserDirsFile(home));
    }

    /// <summary>
    /// The position of the hyphen matters: "1A2B-3C4D" is a card, while the same characters with
    /// the hyphen at the end are not.
    /// </summary>
    [Theory]
    [InlineData("1A2B-3C4D", true)]
    [InlineData("emulated", false)]
    [InlineData("1A2B3C4D-", false)]
    [InlineData("self", false)]
    public void Removable_cards_are_told_by_their_volume_name(string name, bool card) => Assert.Equal(card, StorageRoots.IsCardName(name));

    // imported song paths, file offered, already added
    [Theory]
    [InlineData("file:///music/My Song", "/elsewhere/My Song.mp3", true)]   // another file of the same name
    [InlineData("file:///music/My Song", "/music/Song.mp3", true)]          // its name occurs inside the path
    [InlineData("file:///music/My Song", "/music/my song.mp3", false)]      // the test minds case
    [InlineData("file:///music/My Song", "/music/Other.mp3", false)]
    [InlineData("", "/music/Other.mp3", false)]
    public void A_file_counts_as_added_when_an_imported_path_contains_its_name(string imported, string path, bool added)
    {
        // A blank first argument becomes an empty list, which covers a player who has imported
        // nothing yet.
        var paths = imported.Length == 0 ? new List<string>() : new List<string> { imported };

        Assert.Equal(added, FileBrowserControl.IsAdded(path, paths));
    }
}
