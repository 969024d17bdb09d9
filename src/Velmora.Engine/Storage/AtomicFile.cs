using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the data goes to a temporary file in the same folder,
/// is flushed to the disk, and is then renamed over the target, so a crash leaves either the old or the new content.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding sUtf8 = new(encoderShouldEmitUTF8Identifier: false);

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
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.tmp-{Guid.NewGuid():N}");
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
