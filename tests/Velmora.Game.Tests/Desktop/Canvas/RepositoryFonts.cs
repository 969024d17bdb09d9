using Velmora.Desktop;
using Velmora.Engine;

namespace Velmora.Game.Tests.Desktop.Canvas;

/// <summary>The packaged fonts and texts of the repository, read once for all canvas tests.</summary>
internal static class RepositoryFonts
{
    private static readonly Lazy<FontCatalog> sCatalog = new(() => FontCatalog.Load(Path.Combine(ContentFolder, "Fonts")));

    /// <summary>The repository's content/ folder, found from the test binaries.</summary>
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, AppPaths.SolutionFile))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no repository above the test binaries");
        }
    }

    public static FontCatalog Catalog => sCatalog.Value;

    public static FontFace Face(string file)
    {
        foreach (var f in Catalog.Faces)
            if (f.Name == file) return f;
        throw new ArgumentException($"no face {file}");
    }
}
