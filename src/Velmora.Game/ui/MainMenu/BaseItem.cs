using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>A row holder of the song list: a song row carries its <see cref="selectSong"/>, the import row its <see cref="importSong"/>.</summary>
public class BaseItem : RecyclingItem
{
    /// <summary>The song row shown by this holder (song rows only).</summary>
    public SelectSong? selectSong;
    /// <summary>The import row shown by this holder (the import row only).</summary>
    public ImportSongItem? importSong;
}
