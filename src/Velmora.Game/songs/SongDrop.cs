using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Services;
using Velmora.Game.UI;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>
/// A music file dropped on the window while the main menu shows is taken in as if chosen in the file browser (the
/// free import, or the video offer). Anything else gets a message and changes nothing: a drop on another screen or
/// over a popup, a folder, a file that does not decode or is too large, a song already in the list. Of several
/// files dropped at once the first is taken.
/// </summary>
public sealed class SongDrop : Component
{
    private Action<IReadOnlyList<string>>? mOnDropped;

    protected override void Awake() => FileDrops.Dropped += mOnDropped ??= OnDropped;

    protected override void OnDestroy()
    {
        if (mOnDropped != null) FileDrops.Dropped -= mOnDropped;
    }

    /// <summary>True while the main menu is what the player sees and can act on.</summary>
    public static bool MenuAccepts =>
        ViewKit.CurrentView is MainMenu menu && menu.IsVisible && !ViewKit.AnyPopupVisible && !Input.PointerBlocked;

    private void OnDropped(IReadOnlyList<string> paths)
    {
        string path = paths[0];
        string name = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path));
        if (!MenuAccepts)
        {
            Refuse(name, "not on the main menu", "TEXT_DROP_NOT_HERE");
            return;
        }
        var check = ImportCheck.Check(path);
        if (!check.Ok)
        {
            Refuse(name, check.Reason, check.MessageKey);
            return;
        }
        var profile = Singleton<ProfileMgr>.HasInstance ? Singleton<ProfileMgr>.Instance : null;
        if (profile != null && ProfileMgr.FindSongIndex(profile.Songs, MainMenu.PathToID(path)) >= 0)
        {
            Refuse(name, "already imported", "TEXT_IMPORT_ALREADY");
            return;
        }
        if (!Singleton<GameMgr>.HasInstance) return;
        Development.Log($"SongDrop imports {name}", LogLevel.Information);
        Singleton<GameMgr>.Instance.ImportDroppedSong(path);
    }

    private static void Refuse(string name, string reason, string messageKey)
    {
        Development.Log($"SongDrop refuses {name}: {reason}", LogLevel.Warning);
        Toast.Show(UiText.Get(messageKey));
    }
}
