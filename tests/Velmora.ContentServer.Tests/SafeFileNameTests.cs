/*
 * Pins down which song file names SafeFileName accepts and how it joins an accepted name to a
 * folder. The cases are pure string checks, so no files or server are needed.
 */
namespace Velmora.ContentServer.Tests;

public sealed class SafeFileNameTests
{
    /// <summary>
    /// Letters of both cases, digits, hyphen, underscore and single inner dots are allowed before a
    /// lower-case .mp3 or .bin.
    /// </summary>
    [Theory]
    [InlineData("song.mp3")]
    [InlineData("song.bin")]
    [InlineData("Ab-9_x.mp3")]
    [InlineData("a.b.mp3")]
    public void Plain_song_names_are_valid(string name) => Assert.True(SafeFileName.IsValid(name));

    /// <summary>
    /// Groups of cases: no name, a missing or wrong extension (case counts), leading or doubled
    /// dots, separators and drive prefixes, and characters outside the set, such as a percent sign,
    /// space, accented letter or null. The trailing space shows that names are not trimmed first.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("song")]
    [InlineData("song.txt")]
    [InlineData("song.MP3")]
    [InlineData(".mp3")]
    [InlineData(".hidden.mp3")]
    [InlineData("..mp3")]
    [InlineData("a..b.mp3")]
    [InlineData("../song.mp3")]
    [InlineData("dir/song.mp3")]
    [InlineData("dir\\song.mp3")]
    [InlineData("/etc/song.mp3")]
    [InlineData("C:song.mp3")]
    [InlineData("song%2f.mp3")]
    [InlineData("so ng.mp3")]
    [InlineData("sóng.mp3")]
    [InlineData("song.mp3\0.txt")]
    [InlineData("song.mp3 ")]
    public void Names_outside_the_rules_are_invalid(string? name) => Assert.False(SafeFileName.IsValid(name));

    [Fact]
    public void Length_limit_is_inclusive()
    {
        // The extension takes 4 characters, so MaxLength - 4 letters make a name of exactly
        // MaxLength, and MaxLength - 3 one too many. The extension therefore counts towards the
        // limit.
        Assert.True(SafeFileName.IsValid(new string('a', SafeFileName.MaxLength - 4) + ".mp3"));
        Assert.False(SafeFileName.IsValid(new string('a', SafeFileName.MaxLength - 3) + ".mp3"));
    }

    [Fact]
    public void Resolve_stays_directly_inside_the_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-songs");

        Assert.Equal(Path.Combine(folder, "x.mp3"), SafeFileName.Resolve(folder, "x.mp3"));
        // A trailing separator on the folder must not change the result. The folder itself is
        // never created here, so Resolve cannot depend on it existing.
        Assert.Equal(Path.Combine(folder, "x.mp3"), SafeFileName.Resolve(folder + Path.DirectorySeparatorChar, "x.mp3"));
        Assert.Null(SafeFileName.Resolve(folder, "../x.mp3"));
    }
}
