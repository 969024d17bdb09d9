using System.Formats.Tar;
using System.IO.Compression;

namespace Velmora.Release;

/// <summary>One file or folder of an archive as the checks see it.</summary>
public sealed record ArchiveItem(string Path, bool IsDirectory, UnixFileMode Mode, long Length, Func<byte[]> Read);

/// <summary>Writes a staged folder as .tar.gz or .zip keeping each file's Unix mode, and reads either back.</summary>
public static class Archives
{
    private const int UnixFileTypeRegular = 0x8000;
    private const int UnixFileTypeDirectory = 0x4000;

    /// <summary>Packs <paramref name="folder"/> (a top folder) so that its entries start with the folder's name.</summary>
    public static void Write(string folder, string archive)
    {
        string parent = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        var entries = Walk(folder).Select(p => (Full: p, Name: Path.GetRelativePath(parent, p).Replace('\\', '/'))).ToList();
        string partial = archive + ".partial";
        File.Delete(partial);
        using (var file = File.Create(partial))
        {
            if (archive.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(file, entries);
            else WriteTarGz(file, entries);
        }
        File.Move(partial, archive, overwrite: true);
    }

    // Folders before their contents, in ordinal order, so two builds of the same tree list the same way.
    private static IEnumerable<string> Walk(string folder)
    {
        yield return folder;
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal)) yield return file;
        foreach (string dir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
            foreach (string inner in Walk(dir)) yield return inner;
    }

    private static void WriteTarGz(Stream output, List<(string Full, string Name)> entries)
    {
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var (full, name) in entries)
        {
            bool dir = Directory.Exists(full);
            var entry = new PaxTarEntry(dir ? TarEntryType.Directory : TarEntryType.RegularFile, dir ? name + "/" : name)
            {
                Mode = File.GetUnixFileMode(full),
                ModificationTime = File.GetLastWriteTimeUtc(full),
            };
            if (!dir)
            {
                using var data = File.OpenRead(full);
                entry.DataStream = data;
                tar.WriteEntry(entry);
            }
            else tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(Stream output, List<(string Full, string Name)> entries)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var (full, name) in entries)
        {
            bool dir = Directory.Exists(full);
            var entry = zip.CreateEntry(dir ? name + "/" : name, dir ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
            // The high half holds the Unix type and mode; unzip and the macOS archive tool restore execute bits from it.
            entry.ExternalAttributes = ((dir ? UnixFileTypeDirectory : UnixFileTypeRegular) | (int)File.GetUnixFileMode(full)) << 16;
            entry.LastWriteTime = File.GetLastWriteTime(full);
            if (dir) continue;
            using var to = entry.Open();
            using var from = File.OpenRead(full);
            from.CopyTo(to);
        }
    }

    /// <summary>Every entry of a .tar.gz or .zip, read in order; <see cref="ArchiveItem.Read"/> is valid during the callback.</summary>
    public static void ForEach(string archive, Action<ArchiveItem> visit)
    {
        using var file = File.OpenRead(archive);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                bool dir = e.FullName.EndsWith('/');
                var mode = (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF);
                visit(new ArchiveItem(e.FullName.TrimEnd('/'), dir, mode, e.Length, () =>
                {
                    using var s = e.Open();
                    using var m = new MemoryStream();
                    s.CopyTo(m);
                    return m.ToArray();
                }));
            }
            return;
        }
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } e)
        {
            bool dir = e.EntryType == TarEntryType.Directory;
            var data = e.DataStream;
            byte[]? cached = null;
            visit(new ArchiveItem(e.Name.TrimEnd('/'), dir, e.Mode, e.Length, () =>
            {
                if (cached != null) return cached;
                if (data == null) return cached = [];
                using var m = new MemoryStream();
                data.CopyTo(m);
                return cached = m.ToArray();
            }));
        }
    }
}
