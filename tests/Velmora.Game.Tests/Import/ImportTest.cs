using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Flow;
using Velmora.Game.UI;

namespace Velmora.Game.Tests.Import;

/// <summary>
/// The real main scene with a returning player, a home folder of the test's own as the only storage root, and the
/// storage permission granted unless a test says otherwise.
/// </summary>
public abstract class ImportTest : FlowTest
{
    protected readonly string Home;

    protected ImportTest()
    {
        Home = Path.Combine(TestDataDir, "home");
        Directory.CreateDirectory(Home);
        AndroidPermissionsManager.Mode = PermissionMode.Granted;
    }

    protected static FileBrowserControl Browser => (FileBrowserControl)ViewKit.FindView(FileBrowserControl.VIEW_NAME)!;
    protected static ProfileMgr Profile => Game.ProfileMgr!;
    protected static MainMenu Menu => Game.MainMenu!;

    /// <summary>Starts the game for a player who has played before (no first-run song, no tutorial).</summary>
    protected void LaunchReturning()
    {
        Preferences.SetString(ProfileMgr.KEY_PROFILES, "{\"FirstLaunch\":false,\"IsTutorial\":false}");
        Launch();
        Browser.GetStorageRoots = () => new List<string> { Home };
        Browser.GetHomeFolder = () => Home;
    }

    /// <summary>A file of <paramref name="bytes"/> bytes (any content) at a path below the home folder.</summary>
    protected string WriteFile(string relative, long bytes)
    {
        string path = Path.Combine(Home, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.SetLength(bytes);
        return path;
    }

    /// <summary>The packaged song's MP3 copied below the home folder.</summary>
    protected string CopySong(string relative)
    {
        string path = Path.Combine(Home, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(AppPaths.Packaged, "Audios", "Varnel.mp3"), path, overwrite: true);
        return path;
    }

    /// <summary>Taps the import row's button, as the player does.</summary>
    protected static void TapImport()
    {
        Menu.SongListView!.List!.ScrollTo(0);
        Step();
        var row = Menu.SongListView.GetBaseItemBySongId(ImportSongItem.IMPORT_SONG_ID)!.importSong!;
        Assert.True(row.ButtonImport!.Click());
        Step();
    }

    /// <summary>Opens the browser from the import row and waits for its root list.</summary>
    protected static void OpenBrowser()
    {
        TapImport();
        StepUntil(() => Browser.mState == FileBrowserControl.STATE.BROWSE_FILES, 30);
    }

    protected static List<string> Titles() => Browser.Rows.Select(r => r.Title).ToList();

    /// <summary>Taps the row titled <paramref name="title"/>, scrolled into view first.</summary>
    protected static void TapRow(string title)
    {
        int index = Browser.Rows.FindIndex(r => r.Title == title);
        Assert.True(index >= 0, $"no row \"{title}\" in [{string.Join(", ", Titles())}]");
        Browser.List!.ScrollTo(index);
        Step();
        var holder = (FileBrowserItem)Browser.List.GetHolder(index)!;
        Assert.True(holder.mButton!.Click());
        Step();
    }

    protected void PressBack()
    {
        Pointer.Back();
        Step();
    }
}
