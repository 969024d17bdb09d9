namespace Velmora.ContentServer;

/// <summary>Finds the repository's content/server folder by walking up to the folder that holds Velmora.slnx.</summary>
internal static class RepoLocator
{
    /// <summary>The file that marks the repository root.</summary>
    public const string SolutionFile = "Velmora.slnx";

    /// <summary>The first content/server folder found above any of <paramref name="starts"/>, or null.</summary>
    public static string? FindContentServerFolder(IEnumerable<string> starts)
    {
        foreach (string start in starts)
        {
            for (DirectoryInfo? dir = new(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                    continue;
                string content = Path.Combine(dir.FullName, "content", "server");
                if (Directory.Exists(content))
                    return content;
                break;
            }
        }
        return null;
    }

    /// <summary>The default search starts: the current folder, then the folder of this assembly.</summary>
    public static IEnumerable<string> DefaultStarts() => [Environment.CurrentDirectory, AppContext.BaseDirectory];
}
