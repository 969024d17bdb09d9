namespace Velmora.ContentServer;

/// <summary>Decides whether a name taken from a request may be used as a song file name, and resolves it inside a folder.</summary>
internal static class SafeFileName
{
    /// <summary>Longest accepted name; song ids are short, anything longer is a probe.</summary>
    public const int MaxLength = 100;

    private static readonly string[] Extensions = [".mp3", ".bin"];

    /// <summary>True for a plain name of letters, digits, '-', '_' and '.', ending in ".mp3" or ".bin", without "..".</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return false;
        foreach (char c in name)
        {
            bool plain = char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.';
            if (!plain)
                return false;
        }
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
            return false;
        string ext = Path.GetExtension(name);
        // The stem must be non-empty: ".mp3" alone is caught by the leading-dot rule above.
        return Array.IndexOf(Extensions, ext) >= 0;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null when the name is not valid
    /// or the resolved path would fall outside the folder.
    /// </summary>
    public static string? Resolve(string folder, string? name)
    {
        if (!IsValid(name))
            return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name!));
        // Checked again after resolution so a future loosening of IsValid cannot open a way out of the folder.
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.IndexOf(Path.DirectorySeparatorChar, root.Length) >= 0)
            return null;
        return full;
    }

    /// <summary>The content type a song file is served with.</summary>
    public static string ContentTypeOf(string name) =>
        name.EndsWith(".mp3", StringComparison.Ordinal) ? "audio/mpeg" : "application/octet-stream";
}
