/*
 * Checks that AtomicFile replaces a file completely or leaves the target alone, and cleans up its
 * temporary file either way. Each test writes into its own temporary folder and then inspects both
 * the content and the folder listing.
 */
using System.Text;

namespace Velmora.Engine.Tests.Storage;

public class AtomicFileTests : IDisposable
{
    private readonly TempDirectory mTemp = new();

    public void Dispose() => mTemp.Dispose();

    [Theory]
    [InlineData("bytes")]
    [InlineData("text")]
    public void A_write_replaces_the_content_creates_the_folder_and_leaves_no_temporary_file(string kind)
    {
        string path = Path.Combine(mTemp.Path, "cache", "songs", "list.json");
        // The folders do not exist yet, so this write must create them. Its text is longer than
        // the next one, so leftover bytes would show.
        Write(kind, path, "old content that is longer than the new");

        Write(kind, path, "new ♪");

        Assert.Equal("new ♪", File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal(new[] { "list.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        string path = mTemp.File("a.txt");
        AtomicFile.WriteAllText(path, "é");
        // These two bytes are the UTF-8 form of é; a byte order mark would put three more in
        // front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_write_that_cannot_be_put_in_place_leaves_the_target_as_it_was_and_no_temporary_file()
    {
        // A folder sits where the file should go, so the final rename fails.
        string target = mTemp.File("save.dat");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "untouched");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, new byte[] { 1, 2, 3 }));

        Assert.Equal("untouched", File.ReadAllText(Path.Combine(target, "inside.txt")));
        // Lists folders as well as files, so the blocking folder must be the sole entry and a
        // leftover temporary file would show.
        Assert.Equal(new[] { "save.dat" }, Directory.GetFileSystemEntries(mTemp.Path).Select(Path.GetFileName));
    }

    private static void Write(string kind, string path, string text)
    {
        if (kind == "text") AtomicFile.WriteAllText(path, text);
        else AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }
}
