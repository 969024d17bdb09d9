/*
 * Checks what Init makes of the profile text found in Preferences: none, a good record, one with
 * nulls, or one it can't read. Stored text has to be in place before Init runs, so each test
 * writes it first, then builds the scene, calls Init and reads the result. Results are read from
 * the song and shop managers as well as from the profile, because after Init they share the same
 * list objects.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;

namespace Velmora.Game.Tests.Profile;

public sealed class ProfileLoadTests : ProfileTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_run_shares_the_catalogue_and_the_skin_list_so_changes_show_at_once(bool wired)
    {
        var (songs, shop, profile) = Scene(wire: wired);

        profile.Init();

        Assert.True(profile.IsLoaded);
        // Assert.Same compares references, not contents. The unlock calls below go through the
        // profile and must show in the managers' lists, which works only while both hold one list.
        Assert.Same(songs.SongList, profile.Songs);
        Assert.Same(shop.mBallShop, profile.ShopBalls);
        int c2 = songs.GetSongIndexById("c2");
        profile.UnlockSong(c2);
        Assert.False(songs.SongList[c2].Locked);
        profile.UnlockShopBall(shop.GetBallIndexById("ember"));
        Assert.Equal(2, shop.GetLockedBall());
        Assert.Equal(new Profiles().Diamond, profile.GetDiamond());
        Assert.True(profile.FirstLaunch);
    }

    /// <summary>
    /// Mixes the kinds of record a merge must tell apart: progress on catalogue songs c1 and c2,
    /// imports A and B placed between them, and "ghost", which is neither imported nor in the
    /// catalogue. The c2 record sets no Diamond, so a price seen after loading can't have come from
    /// it.
    /// </summary>
    private static Profiles StoredWithImportsAndProgress() => new()
    {
        Diamond = 75,
        BallID = "ember",
        Songs =
        [
            new SongInfo { ID = "c1", Star = 3, Percent = 90 },
            Imported("A"),
            Song("ghost"),
            new SongInfo { ID = "c2", Locked = false, Completed = true, Percent = 100 },
            Imported("B"),
        ],
    };

    [Fact]
    public void Stored_imported_songs_lead_the_list_in_their_stored_order_and_strangers_are_dropped()
    {
        StoreProfile(StoredWithImportsAndProgress());
        var (songs, _, profile) = Scene();

        profile.Init();

        // The imports keep their stored order, A before B, and go in front; c1, c2 and c3 follow
        // in catalogue order. "ghost" matches neither group and is gone.
        Assert.Equal(new[] { "A", "B", "c1", "c2", "c3" }, songs.SongList.Select(s => s.ID));
        Assert.Same(songs.SongList, profile.Songs);
        Assert.Equal(new[] { "A", "B" }, profile.GetMySongs().Select(s => s.ID));
        Assert.Equal(75, profile.GetDiamond());
        Assert.Equal("ember", profile.BallID);
    }

    [Fact]
    public void Stored_progress_wins_over_the_catalogue_locks()
    {
        StoreProfile(StoredWithImportsAndProgress());
        var (songs, _, profile) = Scene();

        profile.Init();

        // Positions are looked up by identifier after Init because the two imports shift the
        // catalogue songs: c1 moves from 0 to 2 and c2 from 1 to 3.
        SongInfo c2 = songs.SongList[songs.GetSongIndexById("c2")];
        Assert.False(c2.Locked);
        Assert.True(c2.Completed);
        Assert.Equal(40, c2.Diamond);   // the price stays the catalogue's
        SongInfo c1 = songs.SongList[songs.GetSongIndexById("c1")];
        Assert.Equal((3, 90), (c1.Star, c1.Percent));
        // No stored record exists for c3, so its catalogue lock stands.
        Assert.True(songs.SongList[songs.GetSongIndexById("c3")].Locked);
    }

    [Fact]
    public void Song_buy_counts_the_unlocked_catalogue_songs_and_not_the_imported_ones()
    {
        // Init itself writes the count to Preferences. The check reads it with a default of -1, so
        // a count that was not written fails rather than passing as a number of songs.
        StoreProfile(StoredWithImportsAndProgress());
        var (_, _, profile) = Scene();

        profile.Init();

        // c1 is free, c2 was bought; A and B are imported, c3 is still locked.
        Assert.Equal(2, Preferences.GetInt(ProfileMgr.KEY_SONG_BUY, -1));
    }

    // Skins as "id:open" or "id:locked", separated by spaces; packaged: normal open, ember, glacier, citrus locked.
    [Theory]
    [InlineData("", "normal:open ember:locked glacier:locked citrus:locked")]
    [InlineData("normal:open ember:open", "normal:open ember:open glacier:locked citrus:locked")]
    [InlineData("normal:open ember:open glacier:locked citrus:open retired:open", "normal:open ember:open glacier:locked citrus:open")]
    [InlineData("citrus:open normal:locked", "normal:locked ember:locked glacier:locked citrus:open")]
    public void Stored_lock_states_are_matched_by_id_onto_the_packaged_skins(string stored, string expected)
    {
        // An empty string stores an empty list, which leaves the packaged locks as they are. In
        // the third case "retired" has no packaged skin and is dropped; in the fourth the stored
        // order is ignored, and the stored lock on "normal" wins over the packaged open state.
        StoreProfile(new Profiles { ShopBalls = Balls(stored) });
        var (_, shop, profile) = Scene();

        profile.Init();

        Assert.Equal(expected, Describe(shop.mBallShop));
        Assert.Same(shop.mBallShop, profile.ShopBalls);
    }

    [Fact]
    public void Stored_nulls_fall_back_to_the_defaults()
    {
        // Written as raw text to put nulls and a quoted number where the record has lists, strings
        // and an int. The null skin entry must be skipped, leaving the four packaged skins, and
        // "12" must be read as the number 12.
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"Songs\":null,\"ShopBalls\":[null],\"BallID\":null,\"LastSongId\":null,\"Diamond\":\"12\"}");
        var (songs, shop, profile) = Scene();

        profile.Init();

        Assert.Equal(new[] { "c1", "c2", "c3" }, songs.SongList.Select(s => s.ID));
        Assert.Equal(4, shop.mBallShop.Count);
        Assert.Equal("normal", profile.BallID);
        Assert.Equal("", profile.LastSongId);
        Assert.Equal(12, profile.GetDiamond());
    }

    /// <summary>
    /// The first text is cut off; the other three are valid JSON but not an object, so parsing
    /// without an error is not enough to count as a profile.
    /// </summary>
    [Theory]
    [InlineData("{\"Diamond\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"profile\"")]
    public void An_unreadable_profile_is_kept_aside_and_the_run_goes_on_as_a_first_run(string text)
    {
        // The backup key ends in a time stamp, so the clock is fixed to make that key predictable.
        Clock.Use(new SteppedClock(FixedNow));
        Preferences.SetString(ProfileMgr.KEY_PROFILES, text);
        string backup = "profiles_damaged_" + FixedStamp;
        var (songs, shop, profile) = Scene();

        profile.Init();

        Assert.Equal(text, Preferences.GetString(backup, "absent"));
        Assert.True(profile.IsLoaded);
        Assert.Same(songs.SongList, profile.Songs);
        Assert.Same(shop.mBallShop, profile.ShopBalls);
        Assert.Equal(0, profile.GetDiamond());
        Assert.True(profile.FirstLaunch);
        Assert.Contains(LogLines, line => line.Contains(backup, StringComparison.Ordinal));

        // The kept copy is on disk already, and the next save puts a readable profile in place.
        profile.AddDiamond(5);
        profile.Save();
        Restart();
        // The second start reads what the save stored: the 0 diamonds of the first run plus the 5
        // added. The damaged text must still be under its own key beside it.
        var again = Scene();
        again.Profile.Init();
        Assert.Equal(5, again.Profile.GetDiamond());
        Assert.Equal(text, Preferences.GetString(backup, "absent"));
    }

    [Fact]
    public void An_earlier_kept_copy_is_never_overwritten()
    {
        Clock.Use(new SteppedClock(FixedNow));
        string backup = "profiles_damaged_" + FixedStamp;
        // Occupies the key that the fixed time leads to. Init must then leave "earlier" alone and
        // put the new text under the same key with "-2" added.
        Preferences.SetString(backup, "earlier");
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{broken");
        var (_, _, profile) = Scene();

        profile.Init();

        Assert.Equal("earlier", Preferences.GetString(backup));
        Assert.Equal("{broken", Preferences.GetString(backup + "-2"));
    }

    /// <summary>
    /// Turns "ember:open" into ID "ember" with Locked false; only the exact word "locked" locks a
    /// skin. An entry without a colon would throw at p[1].
    /// </summary>
    private static List<BallShopInfo> Balls(string skins) =>
        skins.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split(':'))
            .Select(p => new BallShopInfo { ID = p[0], Locked = p[1] == "locked" })
            .ToList();

    /// <summary>
    /// The reverse of Balls. It keeps the list's order, so comparing its text checks the order of
    /// the skins as well as their locks.
    /// </summary>
    private static string Describe(List<BallShopInfo> balls) =>
        string.Join(' ', balls.Select(b => b.ID + ":" + (b.Locked ? "locked" : "open")));
}
