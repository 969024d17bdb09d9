namespace Velmora.RemoteData;

/// <summary>Where things are on the song and configuration server, as the game and the server both know it.</summary>
public static class RemoteLayout
{
    /// <summary>Folder (and address segment) under the server's root holding the song files.</summary>
    public const string SongFolderName = "tresvik";
}
