/*
 * Walks the file browser as a player would, by tapping rows and pressing back, and checks the
 * rows, the folder depth and the browser's state. ImportTest makes the test's home folder the only
 * storage root, so the files a test writes are what there is to find. Browsing follows taps frame
 * by frame, while a search runs on across frames and has to be waited for. A chosen file leaves
 * through onSelect to the main menu, which turns it into a song and uses up the free import.
 */
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.Game.UI;
using Velmora.Utils;
using BrowserState = Velmora.Game.Songs.FileBrowserControl.STATE;

namespace Velmora.Game.Tests.Import;

/// <summary>The file browser in the real main scene: browsing, choosing, searching, the back key and the import's price.</summary>
public sealed class FileBrowserFlowTests : ImportTest
{
    [Fact]
    public void The_root_list_leads_into_folders_that_list_subfolders_by_name_and_songs_only()
    {
        LaunchReturning();
        WriteFile("Music/Party/loud.mp3", 700_000);
        // This file is missing from the expected rows while the 700,000-byte one is there, so the
        // smallest size listed lies above 512,000 bytes.
        WriteFile("Music/Party/ring.mp3", 512_000);
        Directory.CreateDirectory(Path.Combine(Home, "Music", "Party", "zeta"));
        Directory.CreateDirectory(Path.Combine(Home, "Music", "Party", "Android"));
        Directory.CreateDirectory(Path.Combine(Home, "Music", "Party", ".hidden"));

        OpenBrowser();
        Assert.Same(Browser, ViewKit.CurrentView);
        Assert.Equal(new[] { "HOME FOLDER" }, Titles());
        Assert.Equal(0, Browser.Deep);

        TapRow("HOME FOLDER");
        Assert.Equal(new[] { "BACK", "MUSIC" }, Titles());
        TapRow("MUSIC");
        TapRow("PARTY");
        Assert.Equal(3, Browser.Deep);
        // The parent row comes first, then folders by name although zeta was made before Android,
        // then files. The dot folder is left out, and titles are upper case without the extension.
        Assert.Equal(new[] { "BACK", "ANDROID", "ZETA", "LOUD" }, Titles());
        Assert.Equal(FileBrowserItem.ItemType.FILE, Browser.Rows[^1].Type);

        // The parent row and the back key both go up one folder.
        TapRow("BACK");
        Assert.Equal(new[] { "BACK", "PARTY" }, Titles());
        PressBack();
        Assert.Equal(1, Browser.Deep);
        Assert.Equal(new[] { "BACK", "MUSIC" }, Titles());
    }

    [Fact]
    public void The_back_key_at_the_root_list_closes_the_browser()
    {
        LaunchReturning();
        int closes = 0;
        // Counts passes through the closing state, which the back key at the root list must skip.
        FileBrowserControl.onClose += () => closes++;
        OpenBrowser();

        PressBack();
        Step(2);

        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.False(Browser.IsVisible);
        Assert.Equal(0, closes);      // straight out, not through the closing state
        // One key press must do one thing: the menu that shows again may not take the same press
        // as a wish to quit.
        Assert.False(Game.mIsShowExitPopup);
    }

    [Fact]
    public void A_chosen_file_becomes_a_song_and_the_next_import_asks_for_a_video()
    {
        LaunchReturning();
        string path = CopySong("Songs/My Song.mp3");
        // Never chosen; it is here to be the one row left once the other file has been taken in.
        WriteFile("Songs/Other.mp3", 700_000);
        OpenBrowser();
        TapRow("HOME FOLDER");
        TapRow("SONGS");

        TapRow("MY SONG");
        Step(2);

        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        var song = Menu.SongListView!.Data[1];
        Assert.Equal(MainMenu.PathToID(path), song.ID);
        // An MP3 is stored without its extension, which is put back when the song loads.
        Assert.Equal("file://" + Path.Combine(Home, "Songs", "My Song"), song.Path);
        Assert.Same(song, Profile.Songs[0]);
        Assert.False(Profile.ImportSongFree);
        Assert.Equal(1, Profile.ImportSongCount);

        // Not free any more: the import row now asks for a rewarded video and the browser stays shut.
        TapImport();
        Assert.False(Browser.IsVisible);
        Assert.Equal(RewardType.ImportSong, Game.mCurrentRewardType);

        // Once free again, the file taken in is not offered a second time.
        Profile.ImportSongFree = true;
        OpenBrowser();
        TapRow("HOME FOLDER");
        TapRow("SONGS");
        Assert.Equal(new[] { "BACK", "OTHER" }, Titles());
    }

    [Fact]
    public void The_search_lists_each_song_name_once_skips_android_and_says_when_it_finds_nothing()
    {
        LaunchReturning();
        OpenBrowser();
        Browser.FileBrowserSearch!.Click();
        WaitFor(() => !Browser.IsSearching);
        // The end of the search reaches the rows and icons in the next frame, so one more is run
        // before they are checked.
        Step();
        Assert.Equal(BrowserState.SEARCH_FILES, Browser.mState);
        Assert.Empty(Browser.Rows);
        Assert.True(Browser.FileBrowserSearchNotFound!.ActiveSelf);

        // This copy must be a real MP3, because it is tapped below and a chosen file has to decode
        // before onSelect is raised. The others are only listed, so blank files will do.
        string a = CopySong("a/Tune.mp3");
        WriteFile("b/Tune.mp3", 700_000);
        WriteFile("Android/media/Hidden.mp3", 700_000);
        string c = WriteFile("c/deep/Beat.mp3", 700_000);
        Browser.FileBrowserSearch.Click();
        Assert.True(Browser.FileBrowserLoadingIcon!.ActiveSelf);
        Assert.False(Browser.FileBrowserSearch.GameObject.ActiveSelf);
        WaitFor(() => !Browser.IsSearching);
        Step();

        // Beat precedes Tune although its folder comes last, so the rows do not follow the
        // folders. Of the two files called Tune, the one in a is kept.
        Assert.Equal(new[] { c, a }, Browser.Rows.Select(r => r.Path));
        Assert.False(Browser.FileBrowserSearchNotFound.ActiveSelf);
        Assert.False(Browser.FileBrowserLoadingIcon.ActiveSelf);
        Assert.True(Browser.FileBrowserSearch.GameObject.ActiveSelf);

        // The rows of the search take a file like any other.
        string? chosen = null;
        FileBrowserControl.onSelect += p => chosen = p;
        TapRow("TUNE");
        Assert.Equal(a, chosen);
    }

    [Fact]
    public void Closing_the_browser_while_it_searches_drops_the_search()
    {
        LaunchReturning();
        for (int i = 0; i < 30; i++) WriteFile($"f{i}/song{i}.mp3", 600_000);
        OpenBrowser();
        Browser.FileBrowserSearch!.Click();
        // Clicked with no frame in between, so the close meets a search that has only just been
        // started.
        Browser.FileBrowserClose!.Click();
        StepFor(0.3);

        Assert.IsType<MainMenu>(ViewKit.CurrentView);
        Assert.Equal(BrowserState.CLOSE, Browser.mState);
        Assert.False(Browser.IsSearching);
        // Results that arrive late must not fill the rows of a closed browser.
        Assert.DoesNotContain(Browser.Rows, r => r.Type == FileBrowserItem.ItemType.FILE);
    }
}
