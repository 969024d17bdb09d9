using System.Runtime.CompilerServices;

namespace Velmora.Game.Tests.Songs;

/// <summary>Files of the repository the tests read: the committed content and this folder's fixtures.</summary>
public static class RepoFiles
{
    private static readonly Lazy<string?> sRoot = new(FindRoot);

    /// <summary>The folder holding Velmora.slnx, or null when the tests run outside the repository.</summary>
    public static string? Root => sRoot.Value;

    /// <summary>The repository's content/ folder.</summary>
    public static string Content => Path.Combine(Root ?? "", "content");

    /// <summary>A fixture of tests/Velmora.Game.Tests/Songs/Fixtures.</summary>
    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(Root ?? throw new InvalidOperationException("repository not found"), "tests", "Velmora.Game.Tests", "Songs", "Fixtures", name));

    /// <summary>The 2-second tone every loader test serves as a song's audio.</summary>
    public static byte[] Tone => Fixture("tone-2s.mp3");

    private static string? FindRoot()
    {
        foreach (string start in new[] { SourceFolder(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        return null;
    }

    // Where this file was compiled from: the repository the tests belong to, wherever the binaries run.
    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path) ?? "";
}
