/*
 * Checks how CacheFileName turns a download address, or a whole name, into one plain file name
 * that can sit directly in a cache folder. Of cleans the last component of an address, Plain
 * cleans a complete name, and PathIn joins the cleaned name to a folder. A name that is plain
 * already comes back unchanged, one with other characters is altered, and one with nothing usable
 * gives null. The methods under test are static and take strings, so the tests need no server and
 * write no file.
 */
using System.Text.RegularExpressions;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Songs;

public sealed class CacheFileNameTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/tresvik/glasstide.mp3", "glasstide.mp3")]
    [InlineData("http://127.0.0.1:5080/tresvik/my_song-2.bin", "my_song-2.bin")]
    [InlineData("https://cdn.example/a/b/c/Song.V2.mp3", "Song.V2.mp3")]
    public void A_plain_last_component_is_the_name(string address, string expected)
    {
        Assert.Equal(expected, CacheFileName.Of(address));
    }

    [Theory]
    [InlineData("http://h/tresvik/..")]
    [InlineData("http://h/tresvik/.")]
    [InlineData("http://h/tresvik/...")]
    [InlineData("http://h/tresvik/")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_cannot_be_made_safe_is_refused(string? address)
    {
        Assert.Null(CacheFileName.Of(address));
        Assert.Null(CacheFileName.PathIn(Path.GetTempPath(), address));
    }

    [Theory]
    [InlineData("http://h/tresvik/a\\..\\..\\evil.mp3")]
    [InlineData("http://h/tresvik/%2e%2e%2fevil.mp3")]
    [InlineData("http://h/tresvik/glass tide.mp3")]
    [InlineData("http://h/tresvik/a.mp3?x=../../y")]
    [InlineData("http://h/tresvik/夜.bin")]
    [InlineData("http://h/tresvik/\0x.mp3")]
    public void Other_names_become_plain_names_inside_the_folder(string address)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cache-name-test");

        string? name = CacheFileName.Of(address);
        string? path = CacheFileName.PathIn(folder, address);

        Assert.NotNull(name);
        Assert.Matches(new Regex("^[A-Za-z0-9._-]+$"), name);
        // Built from the full form of the folder, so PathIn must return an absolute path with the
        // name directly under it, with no further folder between.
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), name), path);
    }

    [Fact]
    public void Names_that_differ_only_in_unsafe_characters_get_different_files()
    {
        string? spaced = CacheFileName.Of("http://h/a b.mp3");
        string? underscored = CacheFileName.Of("http://h/a_b.mp3");
        string? tabbed = CacheFileName.Of("http://h/a\tb.mp3");

        Assert.Equal("a_b.mp3", underscored);
        // Replacing the space and the tab by "_" alone would turn all three into a_b.mp3, and the
        // songs would then share one cache file. An altered name must therefore differ from the
        // plain name it resembles.
        Assert.Equal(3, new[] { spaced, underscored, tabbed }.Distinct().Count());
        Assert.EndsWith(".mp3", spaced);
    }

    [Theory]
    [InlineData("sub/T-77.mp3")]
    [InlineData("../T-77.mp3")]
    public void A_whole_name_is_made_plain_slashes_included(string name)
    {
        string? plain = CacheFileName.Plain(name);

        Assert.NotNull(plain);
        Assert.Matches(new Regex("^[A-Za-z0-9._-]+$"), plain);
        // The slash counts as a character to replace here, not as a separator: dropping "sub/"
        // would give T-77.mp3, which is what the plain name itself yields below.
        Assert.NotEqual("T-77.mp3", plain);
        Assert.Equal("T-77.mp3", CacheFileName.Plain("T-77.mp3"));
        Assert.Null(CacheFileName.Plain(".."));
    }
}
