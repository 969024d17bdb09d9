/*
 * Runs Mp3Search over folder trees made on disk and compares the files found, the folders visited
 * and the Truncated flag. Write creates the songs, and Search starts the search at the disk folder
 * with the game's own bounds unless a test lowers them. The trees include repeated names, symbolic
 * links, a deep chain and a wide spread of folders, so that skipping, loop handling and both
 * bounds can be seen in the result.
 */
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Import;

/// <summary>The background search of whole roots: one file per name, folders it skips, and its bounds.</summary>
public sealed class SearchTests : GameTest
{
    private readonly string mDisk;

    public SearchTests()
    {
        mDisk = Path.Combine(TestDataDir, "disk");
        Directory.CreateDirectory(mDisk);
    }

    /// <summary>
    /// Takes a path relative to the disk folder and makes the folders on the way. The default
    /// length is above the browser's size limit, so a file counts as a song unless a test asks for
    /// fewer bytes.
    /// </summary>
    private string Write(string relative, long bytes = 600_000)
    {
        string path = Path.Combine(mDisk, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.SetLength(bytes);
        return path;
    }

    /// <summary>
    /// Without a filter no file counts as already added, so what is missing from the result was
    /// left out by the search itself.
    /// </summary>
    private Mp3Search.Result Search(Func<string, bool>? isAdded = null, int maxDepth = Mp3Search.MAX_DEPTH, int maxFolders = Mp3Search.MAX_FOLDERS)
        => Mp3Search.Run(new[] { mDisk }, isAdded ?? (_ => false), maxDepth, maxFolders);

    [Fact]
    public void Finds_songs_in_every_folder_once_per_file_name_sorted_by_name()
    {
        string first = Write("a/x.mp3");
        Write("b/x.mp3");
        string z = Write("z.mp3");
        string m = Write("b/deeper/M.mp3");
        Write("b/small.mp3", 1000);

        var result = Search();

        // Order goes by file name and not by path: b/deeper/M.mp3 comes before a/x.mp3. Of the two
        // x.mp3 files the one in a is kept, and the 1000-byte file is too small.
        Assert.Equal(new[] { m, first, z }, result.Files);
        Assert.False(result.Truncated);
    }

    [Theory]
    [InlineData("android")]
    [InlineData("Android")]
    [InlineData("ANDROID")]
    public void Folders_named_android_are_not_searched_but_can_be_browsed(string name)
    {
        string inside = Write(name + "/data/song.mp3");
        string outside = Write("music/other.mp3");

        Assert.Equal(new[] { outside }, Search().Files);
        Assert.Contains(Mp3Listing.Subfolders(mDisk), d => d.Name == name);
        // Browsing straight into the skipped folder still lists its song, so the exclusion belongs
        // to the search and not to the listing.
        Assert.Equal(new[] { inside }, Mp3Listing.Mp3Files(Path.GetDirectoryName(inside)!));
    }

    [Fact]
    public void Already_added_files_are_left_out()
    {
        Write("a/mine.mp3");
        string other = Write("a/other.mp3");

        // "mine" occurs in the imported path and "other" does not, so the filter drops just the
        // first file.
        Assert.Equal(new[] { other }, Search(path => FileBrowserControl.IsAdded(path, new[] { "file:///old/mine" })).Files);
    }

    [Fact]
    public void Symbolic_links_are_followed_but_never_round_a_loop()
    {
        string song = Write("a/b/song.mp3");
        string outside = Path.Combine(TestDataDir, "outside");
        Directory.CreateDirectory(outside);
        // The copy gets its own name, since a second song.mp3 would be dropped as a duplicate and
        // hide whether the link was followed.
        File.Copy(song, Path.Combine(outside, "far.mp3"));
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "a", "b", "up"), mDisk);          // back to the root
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "a", "self"), ".");               // to itself, relative
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "link"), outside);                // a real folder elsewhere
        // The target does not exist; the search has to pass over it without failing.
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "broken"), Path.Combine(TestDataDir, "nowhere"));

        var result = Search();

        // Found through the link, under the name the player sees.
        Assert.Equal(new[] { Path.Combine(mDisk, "link", "far.mp3"), song }, result.Files);
        // Four real folders can be reached: disk, a, a/b and outside. The range leaves room for
        // two more visits, while going round a loop would run past it.
        Assert.InRange(result.FoldersVisited, 4, 6);
    }

    [Fact]
    public void A_deep_tree_is_searched_only_down_to_the_depth_bound()
    {
        string path = "";
        string? shallow = null, deep = null;
        for (int depth = 1; depth <= 60; depth++)
        {
            // Grows by one level per round: d1, d1/d2 and so on down to 60 nested folders.
            path = Path.Combine(path, "d" + depth);
            if (depth == 5) shallow = Write(Path.Combine(path, "shallow.mp3"));
            if (depth == 60) deep = Write(Path.Combine(path, "deep.mp3"));
        }

        var result = Search(maxDepth: 12);

        Assert.Equal(new[] { shallow! }, result.Files);
        Assert.DoesNotContain(deep!, result.Files);
        Assert.True(result.Truncated);
        // The root counts as depth 0, so a bound of 12 visits it and d1 to d12, 13 folders in all.
        Assert.Equal(13, result.FoldersVisited);
    }

    [Fact]
    public void A_huge_tree_stops_at_the_folder_bound()
    {
        // Makes 40 folders with 5 subfolders each, 241 with the root, well beyond the bound of 50.
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 5; j++) Directory.CreateDirectory(Path.Combine(mDisk, "f" + i, "g" + j));

        var result = Search(maxFolders: 50);

        Assert.Equal(50, result.FoldersVisited);
        Assert.True(result.Truncated);
    }

    [Fact]
    public void The_real_path_resolves_every_link_on_the_way()
    {
        string target = Path.Combine(mDisk, "real", "inner");
        Directory.CreateDirectory(target);
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "alias"), Path.Combine(mDisk, "real"));
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "loop1"), Path.Combine(mDisk, "loop2"));
        Directory.CreateSymbolicLink(Path.Combine(mDisk, "loop2"), Path.Combine(mDisk, "loop1"));

        // Both sides are resolved because the test data directory may itself lie behind a link;
        // comparing with the plain target path would then fail.
        Assert.Equal(Mp3Search.RealPath(target), Mp3Search.RealPath(Path.Combine(mDisk, "alias", "inner")));
        // loop1 and loop2 point at each other, so there is no real path and the result is null
        // instead of endless following.
        Assert.Null(Mp3Search.RealPath(Path.Combine(mDisk, "loop1")));
    }
}
