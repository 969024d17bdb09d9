namespace Velmora.ContentServer.Tests;

/// <summary>A throw-away content folder: root/tresvik/ for songs, root/remote-config.json, and room beside them.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Parent = Path.Combine(Path.GetTempPath(), "velmora-cs-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "server");
        Songs = Path.Combine(Root, "tresvik");
        Directory.CreateDirectory(Songs);
    }

    /// <summary>The folder around the content root, for files that must never be served.</summary>
    public string Parent { get; }

    public string Root { get; }

    public string Songs { get; }

    public byte[] AddSong(string fileName, int size, int seed = 1)
    {
        byte[] bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(Songs, fileName), bytes);
        return bytes;
    }

    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Parent, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a finishing request; the temporary folder is cleaned by the system later.
        }
    }
}
