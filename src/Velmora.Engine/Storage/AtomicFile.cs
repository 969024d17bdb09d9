using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the data goes to a temporary file in the same folder,
/// is flushed to the disk, and is then renamed over the target, so a crash leaves either the old or the new content.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding sUtf8 = new(encoderShouldEmitUTF8Identifier: false);
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Deletes the temporary files that interrupted writes of <paramref name="path"/> left beside it; returns how many
    /// went. Never throws: a file that cannot be deleted stays for the next try.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        int removed = 0;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder)) return 0;
            string prefix = $".{Path.GetFileName(full)}{TempMarker}";
            foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                // Only our own names, so nothing else that happens to start alike is touched.
                if (!IsOurTemp(Path.GetFileName(candidate))) continue;
                try
                {
                    File.Delete(candidate);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return removed;
    }

    /// <summary>
    /// Deletes every temporary file an interrupted write left in <paramref name="folder"/> and its subfolders down to
    /// <paramref name="depth"/> levels (links to folders are not followed); returns how many went. Meant for start-up,
    /// before anything writes. Never throws.
    /// </summary>
    public static int RemoveLeftoversIn(string folder, int depth = 3)
    {
        int removed = 0;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return 0;
            foreach (FileInfo file in dir.EnumerateFiles(".*" + TempMarker + "*"))
            {
                if (!IsOurTemp(file.Name)) continue;
                try
                {
                    file.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            if (depth > 0)
                foreach (DirectoryInfo sub in dir.EnumerateDirectories())
                    if (sub.LinkTarget == null) removed += RemoveLeftoversIn(sub.FullName, depth - 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return removed;
    }

    // ".<name>.tmp-<32 hex digits>": only the names this class makes.
    private static bool IsOurTemp(string name)
    {
        int at = name.LastIndexOf(TempMarker, StringComparison.Ordinal);
        if (!name.StartsWith('.') || at <= 1) return false;
        ReadOnlySpan<char> suffix = name.AsSpan(at + TempMarker.Length);
        if (suffix.Length != 32) return false;
        foreach (char c in suffix)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>Replaces (or creates) the file with these bytes; creates the folder when missing.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    /// <summary>Replaces (or creates) the file with these bytes; creates the folder when missing.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("path has no folder", nameof(path));
        Directory.CreateDirectory(folder);
        // Same folder, so the rename stays on one file system and is atomic; dot-named so listings skip it.
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}{TempMarker}{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces (or creates) the file with this text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, sUtf8.GetBytes(text));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
