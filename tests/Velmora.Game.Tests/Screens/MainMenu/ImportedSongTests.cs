/*
 * Drives the menu through a song's life as an imported file: the id made from its path, the row
 * that offers the import, the new entry in list and profile, the tap that offers deletion, and the
 * deletion itself. The tests that need a menu put the profile in place through the prepare
 * callback of Build, because the menu's start-up reads it. They then click, or call the menu
 * directly, and compare the list, the profile and the recorded events. The import row holds index
 * 0 of the list, so imported songs start at index 1.
 */
using Velmora.Engine;
using Velmora.Game.Analytics;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Screens.Menu;

/// <summary>The import row, a song file taken in, and the deletion of an imported song.</summary>
public sealed class ImportedSongTests : MenuTest
{
    /// <summary>
    /// The path string itself is hashed, not the contents of a file, so neither row needs a file on
    /// disk and no menu is built.
    /// </summary>
    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    public void The_id_of_an_imported_file_is_the_sha1_of_its_path_in_lower_case_hex(string path, string id)
    {
        Assert.Equal(id, MainMenu.PathToID(path));
        Assert.Equal(MainMenu.PathToID(path), MainMenu.PathToID(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_import_row_offers_the_free_trial_or_the_video_and_sends_import_song(bool free)
    {
        Build(prepare: profile => profile.ImportSongFree = free);
        // Rows are looked up among those on screen, and start-up may have scrolled the list to the
        // last song, so the list goes back to the top first.
        Scroll.ContentPosition = System.Numerics.Vector2.Zero;
        Step();
        var row = List.GetBaseItemBySongId(ImportSongItem.IMPORT_SONG_ID)!.importSong!;
        Assert.Equal(free, row.ObjectPlay!.ActiveSelf);
        Assert.Equal(!free, row.ObjectUnlock!.ActiveSelf);
        Assert.Equal(free ? "Free Trial" : "Watch video", row.TextCaption!.GetComponent<Text>()!.Value);
        Assert.True(row.ButtonImport!.Click());
        Assert.Contains("import_song", Events);
    }

    [Fact]
    public void A_chosen_file_becomes_an_imported_song_at_the_top_of_the_list_and_of_the_profile()
    {
        Build(prepare: profile => profile.ImportSongFree = true);
        Scroll.ContentPosition = System.Numerics.Vector2.Zero;
        Step();
        // Stands in for the file picker's answer; the path need not exist.
        Menu.OnFileSelect("/music/party/My Song.mp3");
        Step();

        var song = List.Data[1];
        Assert.Equal(MainMenu.PathToID("/music/party/My Song.mp3"), song.ID);
        Assert.Equal("My Song", song.Name);
        Assert.Equal("all,my songs", song.Category);
        // The stored path has lost its extension, while the id above is the hash of the full path
        // with it.
        Assert.Equal("file:///music/party/My Song", song.Path);
        Assert.False(song.Locked);
        // List and profile share one instance, so a change made through either shows in both.
        Assert.Same(song, Profile.Songs[0]);
        Assert.False(Profile.ImportSongFree);
        Assert.Equal(1, Profile.ImportSongCount);
        Assert.Single(AnalyticService.Instance.EventsNamed("song_import"));
        Assert.Equal(Utils.HexToColor(SelectSong.TINT_MY_SONG), Row(song.ID).m_Background!.Color);

        // The same file again has the same id.
        Assert.Equal(song.ID, MainMenu.PathToID("/music/party/My Song.mp3"));
    }

    [Fact]
    public void Tapping_an_imported_song_asks_to_delete_it_and_its_play_badge_plays_it()
    {
        Build(prepare: profile => profile.AddSong(Imported("mine")));
        var row = Row("mine");
        // A tap on the title and a click on the badge take different ways: the title leads to the
        // delete question, the badge to play. The thirty frames let the row's tap animation end
        // before the events are read.
        Tap(CentreOf(row.m_Title!));
        Step(30);
        Assert.Contains("show_delete_song", Events);
        Assert.DoesNotContain("select_song", Events);
        Assert.Equal("mine", Menu.mSongDelete!.ID);

        Assert.True(row.m_Play!.Click());
        Assert.Contains("select_song", Events);
        Assert.Equal(Songs.GetSongIndexById("mine"), Game.mSongIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_an_imported_song_removes_it_and_the_last_played_one_hands_over_to_the_first_song_of_the_list(bool wasLast)
    {
        Build(prepare: profile =>
        {
            profile.AddSong(Imported("mine"));
            profile.AddSong(Imported("other"));
            profile.LastSongId = wasLast ? "other" : "free";
        });
        // Set by hand what a tap on the row would set; DeleteSong takes its song from this field.
        Menu.mSongDelete = Songs.SongList.First(s => s.ID == "other");
        Menu.DeleteSong();
        Step();

        Assert.DoesNotContain("other", DataIds());
        Assert.DoesNotContain(Profile.Songs, s => s.ID == "other");
        // With "other" gone, "mine" leads the songs and becomes the last played one; the import
        // row above it is passed over. A last song that was not deleted stays "free".
        Assert.Equal(wasLast ? "mine" : "free", Profile.LastSongId);
        if (wasLast) Assert.True(Scroll.IsAnimating);
    }
}
