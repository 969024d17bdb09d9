/*
 * Checks the operations on a loaded profile: the diamond balance, song progress, badges, imported
 * songs and lookups by ID. Tests that need managers take them from Started, act through ProfileMgr
 * and often read the result from the song list, because both managers share its entries. Song
 * operations take an index into the current list, and an import added on top shifts the indices
 * after it, so look an index up after such a change.
 */
using Defines;
using Velmora.Game.Profile;

namespace Velmora.Game.Tests.Profile;

public sealed class ProfileOperationsTests : ProfileTest
{
    /// <summary>
    /// The first row stops at 0 instead of -30. In the last, int.MaxValue - 1 plus 10 would wrap to
    /// a negative number in plain int arithmetic, so the sum must stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(20, -50, 0)]
    [InlineData(20, -20, 0)]
    [InlineData(20, 15, 35)]
    [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
    public void AddDiamond_never_drives_the_balance_below_zero(int balance, int value, int expected)
    {
        var profile = Started().Profile;
        profile.AddDiamond(balance);

        profile.AddDiamond(value);

        Assert.Equal(expected, profile.GetDiamond());
    }

    /// <summary>
    /// A price equal to the balance is allowed and leaves 0; a refused price leaves the balance as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(20, 30, false, 20)]
    [InlineData(20, 20, true, 0)]
    [InlineData(20, 5, true, 15)]
    public void UseDiamond_spends_only_what_the_balance_holds(int balance, int price, bool spent, int left)
    {
        var profile = Started().Profile;
        profile.AddDiamond(balance);

        Assert.Equal(spent, profile.UseDiamond(price));

        Assert.Equal(left, profile.GetDiamond());
    }

    // The entry starts with 2 stars and 50 percent.
    [Theory]
    [InlineData(1, 80, true, 2, 80)]
    [InlineData(3, 10, true, 3, 50)]
    [InlineData(3, 80, true, 3, 80)]
    [InlineData(2, 50, false, 2, 50)]
    [InlineData(0, 0, false, 2, 50)]
    public void SetSongProgressInfo_keeps_the_best_stars_and_percent(int stars, int percent, bool rose, int bestStars, int bestPercent)
    {
        var (songs, _, profile) = Started();
        int c1 = songs.GetSongIndexById("c1");
        songs.SongList[c1].Star = 2;
        songs.SongList[c1].Percent = 50;

        // Stars and percent are kept apart, and the result is true when either one rises: 3 stars
        // with 10 percent gives 3 and the old 50. Equal values, 2 and 50, do not count as a rise.
        Assert.Equal(rose, profile.SetSongProgressInfo(c1, stars, percent));

        Assert.Equal((bestStars, bestPercent), (songs.SongList[c1].Star, songs.SongList[c1].Percent));
    }

    /// <summary>
    /// Any other tag becomes "hidden", the empty one too, but a tag that already reads hidden with
    /// spaces around it is left untouched, spaces included.
    /// </summary>
    [Theory]
    [InlineData("new", "hidden")]
    [InlineData("HOT", "hidden")]
    [InlineData("", "hidden")]
    [InlineData("hidden", "hidden")]
    [InlineData(" hidden ", " hidden ")]
    public void TagSelected_clears_the_badge(string tag, string after)
    {
        var (songs, _, profile) = Started();
        int c3 = songs.GetSongIndexById("c3");
        songs.SongList[c3].Tag = tag;

        profile.TagSelected(c3);

        Assert.Equal(after, songs.SongList[c3].Tag);
    }

    [Fact]
    public void Imported_songs_are_added_on_top_of_the_catalogue_and_removed_from_it()
    {
        var (songs, _, profile) = Started();
        SongInfo a = Imported("A"), b = Imported("B");

        profile.AddSong(a);
        profile.AddSong(b);

        // Each import goes to the very top, so the one added last comes first.
        Assert.Equal(new[] { "B", "A", "c1", "c2", "c3" }, songs.SongList.Select(s => s.ID));
        List<SongInfo> mine = profile.GetMySongs();
        Assert.Equal(new[] { b, a }, mine);
        // GetMySongs hands out a list of its own: emptying it must leave all five songs in the
        // catalogue.
        mine.Clear();
        Assert.Equal(5, songs.SongList.Count);

        profile.DeleteSong(a);

        Assert.Equal(new[] { "B", "c1", "c2", "c3" }, songs.SongList.Select(s => s.ID));
    }

    [Fact]
    public void Song_state_changes_land_on_the_catalogue_entry()
    {
        var (songs, _, profile) = Started();
        int c3 = songs.GetSongIndexById("c3");

        Assert.True(profile.IsSongLocked(c3));
        profile.UnlockSong(c3);
        profile.CompleteSong(c3);

        Assert.False(profile.IsSongLocked(c3));
        // Asked of the song manager, not the profile, to show that both work on the same entry.
        Assert.True(songs.IsSongCompleted(c3));
        Assert.Equal(1, songs.GetCompleteSongCount());
    }

    [Theory]
    [InlineData("x", 0)]
    [InlineData("y", 1)]
    [InlineData("X", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Lookups_by_id_are_exact_and_answer_minus_one_when_absent(string? id, int expected)
    {
        // "x" stands twice to show that the first match wins, index 0 and not 2. Case counts, so
        // "X" gives -1, as do null and an empty ID.
        string[] ids = ["x", "y", "x"];
        var songs = ids.Select(i => new SongInfo { ID = i }).ToList();
        var balls = ids.Select(i => new BallShopInfo { ID = i }).ToList();

        Assert.Equal(expected, ProfileMgr.FindSongIndex(songs, id));
        Assert.Equal(expected, ProfileMgr.FindBallShopIndex(balls, id));
    }
}
