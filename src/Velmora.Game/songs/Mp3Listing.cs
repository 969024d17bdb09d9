namespace Velmora.Game.Songs;

/// <summary>
/// What the file browser lists of a folder: its subfolders, and its music files (MP3, Ogg Vorbis, FLAC, WAV, the
/// extension in any case) large enough to be songs. Names that start with "." are hidden; a folder that cannot be
/// read lists nothing. Safe on any thread.
/// </summary>
public static class Mp3Listing
{
    /// <summary>Files of this size or smaller (ring tones, notification sounds) are not songs.</summary>
    public const long MIN_SONG_BYTES = 512000;
    /// <summary>The MP3 extension: an imported MP3's path is kept without it, and the loader appends exactly this.</summary>
    public const string EXTENSION = ".mp3";

    /// <summary>Every extension listed, compared without regard to case.</summary>
    public static readonly IReadOnlyList<string> EXTENSIONS = new[] { ".mp3", ".ogg", ".flac", ".wav" };

    private static readonly EnumerationOptions sOptions = new()
    {
        IgnoreInaccessible = true,
        RecurseSubdirectories = false,
        // Hidden files are told by their leading dot below; nothing else is skipped by attribute.
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    /// <summary>The visible subfolders, ordered by name (case aside, then exactly).</summary>
    public static List<DirectoryInfo> Subfolders(string path)
    {
        var folders = new List<DirectoryInfo>();
        try
        {
            foreach (var dir in new DirectoryInfo(path).EnumerateDirectories("*", sOptions))
                if (!dir.Name.StartsWith('.')) folders.Add(dir);
        }
        catch (Exception e) when (IsListingFailure(e)) { folders.Clear(); }
        folders.Sort(static (a, b) =>
        {
            int c = StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name);
            return c != 0 ? c : StringComparer.Ordinal.Compare(a.Name, b.Name);
        });
        return folders;
    }

    /// <summary>The full paths of the visible music files larger than <see cref="MIN_SONG_BYTES"/>, sorted.</summary>
    public static List<string> Mp3Files(string path)
    {
        var files = new List<string>();
        try
        {
            foreach (var file in new DirectoryInfo(path).EnumerateFiles("*", sOptions))
                if (IsSong(file)) files.Add(file.FullName);
        }
        catch (Exception e) when (IsListingFailure(e)) { files.Clear(); }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>True for a file name that ends in one of <see cref="EXTENSIONS"/> (any case) with something before it.</summary>
    public static bool HasMusicExtension(string name)
    {
        foreach (string extension in EXTENSIONS)
            if (name.Length > extension.Length && name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>True for a visible music file (see <see cref="EXTENSIONS"/>) of more than <see cref="MIN_SONG_BYTES"/>.</summary>
    public static bool IsSong(FileInfo file)
    {
        string name = file.Name;
        if (name.StartsWith('.') || !HasMusicExtension(name)) return false;
        try
        {
            // Length follows a link to its file; a broken link or a vanished file is no song.
            return file.Exists && file.Length > MIN_SONG_BYTES;
        }
        catch (Exception e) when (IsListingFailure(e)) { return false; }
    }

    private static bool IsListingFailure(Exception e) => e is IOException or UnauthorizedAccessException or System.Security.SecurityException;
}
