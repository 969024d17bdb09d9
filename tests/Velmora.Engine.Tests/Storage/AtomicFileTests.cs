/*
 * Checks that a file write either replaces the target completely or leaves it alone, and that
 * temporary files do not stay behind. The write tests work through the text and byte entry points
 * in a temporary folder of their own. The cleanup tests build a folder tree by hand and check
 * which names the sweep for interrupted writes deletes and which it must leave.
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
        // The first write has to create cache/songs as well. Its text is the longer one, so
        // overwriting in place without truncating would leave a tail that the comparison below
        // catches.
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
        // Raw bytes are compared because File.ReadAllText would swallow a byte order mark and hide
        // it.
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
        // GetFileSystemEntries lists folders as well as files, so the blocking folder must be the
        // single entry; a stray temporary file would be a second one.
        Assert.Equal(new[] { "save.dat" }, Directory.GetFileSystemEntries(mTemp.Path).Select(Path.GetFileName));
    }

    private static void Write(string kind, string path, string text)
    {
        if (kind == "text") AtomicFile.WriteAllText(path, text);
        else AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_removed_from_the_folder_tree_and_nothing_else()
    {
        // 32 hexadecimal digits in all, the length a temporary name's ending needs to be
        // recognised.
        string hex = new string('0', 31) + "f";
        string[] leftovers =
        [
            mTemp.File($".prefs.json.tmp-{hex}"),
            Path.Combine(mTemp.Path, "cache", $".song.mp3.tmp-{hex}"),
            Path.Combine(mTemp.Path, "cache", "notes", $".song.bin.tmp-{hex}"),
        ];
        // Each name misses the pattern in one way: no temporary ending, no leading dot, an ending
        // too short, or 32 letters that are not hexadecimal. The last has a matching name but lies
        // too deep.
        string[] kept =
        [
            mTemp.File("prefs.json"),
            mTemp.File($"prefs.json.tmp-{hex}"),
            mTemp.File(".prefs.json.tmp-short"),
            mTemp.File($".prefs.json.tmp-{new string('g', 32)}"),
            Path.Combine(mTemp.Path, "a", "b", "c", "d", $".deep.tmp-{hex}"),
        ];
        foreach (string path in leftovers.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        // With a depth of 3 the sweep reaches cache/notes, two levels down, but not a/b/c/d, four
        // levels down.
        int removed = AtomicFile.RemoveLeftoversIn(mTemp.Path, depth: 3);

        Assert.Equal(leftovers.Length, removed);
        Assert.All(leftovers, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
    }

    [Fact]
    public void Removing_leftovers_from_a_missing_folder_does_nothing()
    {
        Assert.Equal(0, AtomicFile.RemoveLeftoversIn(Path.Combine(mTemp.Path, "absent")));
    }
}
