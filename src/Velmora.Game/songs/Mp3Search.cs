namespace Velmora.Game.Songs;

/// <summary>
/// The file browser's search of whole storage roots for MP3 files, run on a background thread. It descends at most
/// <see cref="MAX_DEPTH"/> folders below a root and visits at most <see cref="MAX_FOLDERS"/> folders in all, so a
/// deep or huge disk ends in bounded time; it enters no folder twice (a symbolic link back up the tree is no loop),
/// skips folders named "android" (app data, never music) and folders it cannot read, and keeps one file per file
/// name, the first found.
/// </summary>
public static class Mp3Search
{
    public const int MAX_DEPTH = 12;
    public const int MAX_FOLDERS = 20000;
    private const int MAX_LINK_HOPS = 40;

    /// <summary>What a search found, sorted by file name, and whether a bound cut it short.</summary>
    public sealed record Result(List<string> Files, int FoldersVisited, bool Truncated);

    /// <summary>
    /// Searches <paramref name="roots"/> in order; a file for which <paramref name="isAdded"/> holds is left out.
    /// Stops early, with what it has, when <paramref name="cancel"/> is set.
    /// </summary>
    public static Result Run(IReadOnlyList<string> roots, Func<string, bool> isAdded, int maxDepth = MAX_DEPTH,
        int maxFolders = MAX_FOLDERS, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(isAdded);
        var walk = new Walk(isAdded, maxDepth, maxFolders, cancel);
        foreach (string root in roots)
        {
            if (cancel.IsCancellationRequested) break;
            string? real = RealPath(root);
            if (real != null && walk.Visited.Add(real)) walk.Visit(root, real, 0);
        }
        walk.Files.Sort(static (a, b) =>
        {
            int c = StringComparer.OrdinalIgnoreCase.Compare(Path.GetFileName(a), Path.GetFileName(b));
            return c != 0 ? c : StringComparer.Ordinal.Compare(a, b);
        });
        return new Result(walk.Files, walk.Folders, walk.Truncated);
    }

    /// <summary>True for a folder the search never enters (its lower-cased name is "android").</summary>
    public static bool IsSkipped(string folderName) => string.Equals(folderName, "android", StringComparison.OrdinalIgnoreCase);

    private sealed class Walk(Func<string, bool> isAdded, int maxDepth, int maxFolders, CancellationToken cancel)
    {
        public readonly HashSet<string> Visited = new(StringComparer.Ordinal);
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
        public readonly List<string> Files = new();
        public int Folders;
        public bool Truncated;

        public void Visit(string path, string real, int depth)
        {
            if (cancel.IsCancellationRequested) return;
            if (Folders >= maxFolders)
            {
                Truncated = true;
                return;
            }
            Folders++;
            foreach (var sub in Mp3Listing.Subfolders(path))
            {
                if (IsSkipped(sub.Name)) continue;
                if (depth >= maxDepth)
                {
                    Truncated = true;
                    break;
                }
                // Through a link the folder's own place decides; elsewhere the parent's real place and the name do.
                string? subReal = sub.LinkTarget != null ? RealPath(sub.FullName) : Path.Join(real, sub.Name);
                if (subReal == null || !Visited.Add(subReal)) continue;
                Visit(sub.FullName, subReal, depth + 1);
            }
            foreach (string file in Mp3Listing.Mp3Files(path))
            {
                string name = Path.GetFileName(file);
                if (Names.Contains(name) || isAdded(file)) continue;
                Names.Add(name);
                Files.Add(file);
            }
        }
    }

    /// <summary>The path with every symbolic link in it resolved (null when a link is broken or links loop).</summary>
    public static string? RealPath(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string current = Path.GetPathRoot(full) ?? "/";
            var pending = new Stack<string>(full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
            int hops = 0;
            while (pending.Count > 0)
            {
                string part = pending.Pop();
                if (part == ".") continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                string next = Path.Join(current, part);
                string? target = new FileInfo(next).LinkTarget;
                if (target == null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MAX_LINK_HOPS) return null;
                // Walk the target's parts in place of this one: from the root for an absolute target, else from here.
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? "/";
                var parts = target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
                for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
            }
            return Directory.Exists(current) ? current : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
