using SongForge.Catalogue;

namespace SongForge;

/// <summary>Where the generated files live in the repository.</summary>
public sealed class ContentPaths(string repoRoot)
{
    public const string SolutionFile = "Velmora.slnx";

    public string Root { get; } = repoRoot;
    public string Content => Path.Combine(Root, "content");
    public string Audios => Path.Combine(Content, "Audios");
    public string Sfx => Path.Combine(Audios, "Sfx");
    public string SongServer => Path.Combine(Content, "server", "tresvik");
    public string Texts => Path.Combine(Content, "Texts");
    public string RemoteConfig => Path.Combine(Content, "server", "remote-config.json");

    /// <summary>Song file path without extension: the packaged song is "Varnel" in Audios, the others their id on the song server.</summary>
    public string SongBase(SongEntry song) =>
        song.IsPackaged ? Path.Combine(Audios, "Varnel") : Path.Combine(SongServer, song.Id);

    /// <summary>Walks up from <paramref name="start"/> to the folder holding the solution file.</summary>
    public static ContentPaths Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return new ContentPaths(dir.FullName);
        throw new DirectoryNotFoundException($"no {SolutionFile} above {start}");
    }

    /// <summary>The repository root: from the working folder, else from where the forge's binary sits.</summary>
    public static ContentPaths Locate()
    {
        try
        {
            return Find(Environment.CurrentDirectory);
        }
        catch (DirectoryNotFoundException)
        {
            return Find(AppContext.BaseDirectory);
        }
    }
}
