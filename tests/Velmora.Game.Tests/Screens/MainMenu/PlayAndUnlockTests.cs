/*
 * Follows a song from a touch on its row to the "select_song" event, with the ways a lock can
 * interrupt: enough diamonds, too few, or a video to watch first. The tests use the small
 * catalogue of the base class, whose "priced" song costs 50 diamonds and whose "video" song is
 * locked without a price. After a click they read the event list, the location string and song
 * index held by the game manager, and the catalogue entry next to its row, since both have to
 * change together. Quick play is tied to the same flow through the previewed song.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>Playing a song from its row, the tap on a row, quick play, and unlocking by diamonds or by a video.</summary>
public sealed class PlayAndUnlockTests : MenuTest
{
    [Fact]
    public void The_play_badge_of_a_free_song_starts_it_from_the_main_menu_and_a_new_song_loses_its_tag()
    {
        Build();
        var row = Row("fresh");
        Assert.True(row.m_Play!.Click());

        // Comparing the filtered list with a single entry also proves that the event was sent once
        // and not twice.
        Assert.Equal(["select_song"], Events.Where(e => e == "select_song"));
        Assert.Equal("Main Menu", Game.mSongLocation);
        Assert.Equal(Songs.GetSongIndexById("fresh"), Game.mSongIndex);
        Assert.Contains(TrackingMgr.NEW_SONG, TrackingMgr.Steps);
        // The tag changes in the catalogue as well as on the row, so a row rebuilt from the song
        // later will not show it again.
        Assert.Equal("hidden", Songs.SongList[Game.mSongIndex].Tag);
        Assert.False(row.m_Tag!.ActiveSelf);
    }

    /// <summary>
    /// The price is 50: a balance of 60 leaves 10, exactly 50 is enough and leaves 0, and 40 buys
    /// nothing and is left untouched.
    /// </summary>
    [Theory]
    [InlineData(60, 10, true)]
    [InlineData(50, 0, true)]
    [InlineData(40, 40, false)]
    public void A_priced_song_is_bought_when_the_diamonds_suffice_and_otherwise_the_no_diamond_popup_opens(int balance, int left, bool bought)
    {
        NoDiamondPopup? popup = null;
        Build(prepare: profile =>
        {
            profile.AddDiamond(balance);
            // Built inside the callback because the menu, whose parent it needs, exists by then
            // while the menu's start-up has not run yet.
            popup = NoDiamondPopup.Build(Menu.Transform.Parent!);
        });
        var row = Row("priced");
        Assert.True(row.m_Play!.Click());
        Step();

        Assert.Equal(left, Profile.GetDiamond());
        Assert.Equal(!bought, Songs.SongList[Songs.GetSongIndexById("priced")].Locked);
        Assert.Equal(bought, Events.Contains("select_song"));
        Assert.Equal(!bought, popup!.IsVisible);
        // Recorded for a locked song whether or not the purchase succeeds.
        Assert.Contains(TrackingMgr.NEW_SONG_ADS, TrackingMgr.Steps);
        if (bought)
        {
            // The location gains a suffix naming the way of unlocking; the popup below is given
            // the plain one.
            Assert.Equal("Main Menu Unlock With Diamond", Game.mSongLocation);
            Assert.False(row.mIsLocked);
            Assert.True(row.m_ObjectPlay!.ActiveSelf);
            Assert.Contains(AnalyticService.Instance.EventsNamed("button_click"), e => (string?)e["name"] == "Diamond song at Main Menu");
        }
        else
        {
            Assert.Same(row, popup.Song);
            Assert.Equal("Main Menu", popup.Location);
        }
    }

    [Fact]
    public void Too_few_diamonds_without_the_popup_in_the_build_leave_the_song_locked()
    {
        // No popup is built here and the balance is too small, so the click has nothing to open
        // and must end without an exception.
        Build();
        Assert.True(Row("priced").m_Play!.Click());
        Step();
        Assert.True(Row("priced").mIsLocked);
        Assert.DoesNotContain("select_song", Events);
    }

    [Fact]
    public void A_song_behind_a_video_is_unlocked_and_started_once_the_video_was_watched()
    {
        Build();
        var row = Row("video");
        Assert.True(row.m_Play!.Click());
        // The click just notes what the video will pay for. Nothing is unlocked or started until
        // the reward arrives.
        Assert.Equal(RewardType.UnlockSong, Game.mCurrentRewardType);
        Assert.Equal("video", Game.mCurrentRewardSong!.ID);
        Assert.DoesNotContain("select_song", Events);

        // Called by hand in place of a finished video; it completes the unlock with the reward
        // type and song noted above.
        Game.OnRewardVideoWatched();

        Assert.Contains("select_song", Events);
        Assert.Equal("Main Menu Unlock With Ad", Game.mSongLocation);
        Assert.False(Songs.SongList[Songs.GetSongIndexById("video")].Locked);
        Assert.False(row.mIsLocked);
        Assert.Equal(Songs.GetSongIndexById("video"), Game.mSongIndex);
    }

    [Fact]
    public void Unlocking_the_first_song_of_the_catalogue_keeps_the_location_as_given()
    {
        Build([Song("first", locked: true), Song(Velmora.Game.Songs.SongMgr.PACKAGED_SONG_ID)]);
        // Index 0 is the special case: the location stays "Result", without the suffix that the
        // unlocks from the rows above receive.
        Menu.UnLockSong(0, Songs.SongList[0], "Result");
        Assert.Equal("Result", Game.mSongLocation);
        Assert.False(Songs.SongList[0].Locked);
    }

    [Fact]
    public void Tapping_a_row_dips_it_and_then_plays_it_and_tapping_a_locked_row_does_nothing()
    {
        Build();
        var locked = Row("priced");
        Tap(CentreOf(locked.m_Title!));
        // Long enough for a tap on an open row to have started its song, so the missing event is
        // not merely late.
        Step(30);
        Assert.DoesNotContain("select_song", Events);

        var row = Row("free");
        Tap(CentreOf(row.m_Title!));
        // Stops in the middle of the dip, with the row shrunk and the event not yet sent. The
        // twenty frames further down finish the animation, and the song starts then.
        Step(8);
        Assert.True(row.Transform.LocalScale.X < 0.99f, $"scale {row.Transform.LocalScale.X}");
        Assert.DoesNotContain("select_song", Events);
        Step(20);
        Assert.Contains("select_song", Events);
        Assert.Equal(Songs.GetSongIndexById("free"), Game.mSongIndex);
        Assert.Equal(1f, row.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Quick_play_plays_the_previewed_song()
    {
        Build(prepare: profile => profile.LastSongId = Velmora.Game.Songs.SongMgr.PACKAGED_SONG_ID);
        // The start-up preview has to be through first, or its late arrival could mix with the one
        // asked for next.
        WaitFor(() => SelectSong.ListenSong != null && !SelectSong.IsListenLoading);
        Row("free").Listen();
        WaitFor(() => SelectSong.ListenSong?.ID == "free" && !SelectSong.IsListenLoading);
        Step();
        Assert.Equal("SONG FREE", Menu.QuickPlayTitle!.Value);

        Assert.True(Menu.ButtonQuickPlay!.Click());

        Assert.Contains("select_song", Events);
        Assert.Equal(Songs.GetSongIndexById("free"), Game.mSongIndex);
        // Starting the song ends its preview.
        Assert.Null(SelectSong.ListenSong);
    }

    [Fact]
    public void A_song_played_from_its_row_is_the_quick_play_song_and_still_is_back_home_before_its_preview_loads()
    {
        Build(prepare: profile => profile.LastSongId = Velmora.Game.Songs.SongMgr.PACKAGED_SONG_ID);
        WaitFor(() => SelectSong.ListenSong != null && !SelectSong.IsListenLoading);
        Assert.Equal("SONG VARNEL", Menu.QuickPlayTitle!.Value);

        Assert.True(Row("free").m_Play!.Click());
        // Read without a step in between: the title follows the click itself, not the loading of a
        // preview.
        Assert.Equal("SONG FREE", Menu.QuickPlayTitle.Value);

        // The level ran (the controller made it the last song) and the player comes home; the list glides to it.
        Profile.LastSongId = "free";
        ShowAgain();
        // Secures the premise of the next check: no loaded preview can have supplied the title
        // yet, so it must come from the song last played.
        Assert.True(SelectSong.ListenSong == null || SelectSong.IsListenLoading);
        Assert.Equal("SONG FREE", Menu.QuickPlayTitle.Value);
        WaitFor(() => SelectSong.ListenSong?.ID == "free" && !SelectSong.IsListenLoading);
        Assert.Equal("SONG FREE", Menu.QuickPlayTitle.Value);

        // A song started elsewhere (the result view's suggestion) is the one named when the player comes home.
        Profile.LastSongId = "fresh";
        ShowAgain();
        Assert.Equal("SONG FRESH", Menu.QuickPlayTitle.Value);
    }

    /// <summary>A stand-in for the shop's popup: it remembers what it was given.</summary>
    private sealed class NoDiamondPopup : Popup, INoDiamondPopup
    {
        /// <summary>
        /// Both fields stay null until the row hands over its details, so a test can tell whether
        /// it did.
        /// </summary>
        public SelectSong? Song;
        public string? Location;

        public void SetInfo(SelectSong selectSong, string location)
        {
            Song = selectSong;
            Location = location;
        }

        /// <summary>
        /// Uses the name that SelectSong keeps for this popup and starts inactive, so a visible
        /// popup means that something opened it.
        /// </summary>
        public static NoDiamondPopup Build(Transform parent)
        {
            var go = UiParts.Fill(SelectSong.POPUP_NO_DIAMOND, parent);
            var popup = go.AddComponent<NoDiamondPopup>();
            go.SetActive(false);
            return popup;
        }
    }
}
