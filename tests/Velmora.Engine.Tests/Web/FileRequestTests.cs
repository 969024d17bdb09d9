/*
 * Exercises local-file requests made through WebRequest.Get: which path an address leads to, what
 * the operation holds on success and on failure, and when that result becomes visible. The request
 * tests attach a completion counter where they need one, then drive frames with RunToEnd until the
 * operation is done and assert on its fields. Files live in a temporary directory owned by the
 * test instance and removed with it. The last theory calls FileAddress.ToPath directly and needs
 * no frames.
 */
using System.Text;
using Velmora.Engine.Tests.Storage;

namespace Velmora.Engine.Tests.Web;

public class FileRequestTests : WebTest
{
    private readonly TempDirectory mTemp = new();

    public override void Dispose()
    {
        mTemp.Dispose();
        base.Dispose();
    }

    // file name on disk, how the address is built
    [Theory]
    [InlineData("a b#c.mp3", "glued")]          // Uri would cut this at '#'
    [InlineData("a%20b.mp3", "glued")]          // a real name with a percent sign in it
    [InlineData("a b.mp3", "uri")]              // file:///…/a%20b.mp3, decoded
    [InlineData("é ü 100%.mp3", "uri")]
    [InlineData("é ü 100%.mp3", "glued")]
    [InlineData("what?.mp3", "glued")]
    [InlineData("plain.mp3", "glued")]
    public void A_local_file_is_read_whatever_its_name_holds(string name, string built)
    {
        string path = mTemp.File(name);
        var content = Encoding.UTF8.GetBytes("content of " + name);
        File.WriteAllBytes(path, content);
        // AbsoluteUri escapes the name, so "a b.mp3" arrives as a%20b.mp3 and has to be decoded;
        // the glued form carries '#', '?' and '%' raw and has to be taken as written.
        string url = built == "uri" ? new Uri(path).AbsoluteUri : "file://" + path;

        var op = WebRequest.Get(url);
        var completions = Track(op);
        RunToEnd(op);

        Assert.Null(op.Error);
        Assert.Equal(content, op.Bytes);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(0, op.ResponseCode);
        Assert.Equal(1, completions.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, completions.ThreadId);
    }

    [Fact]
    public void When_both_the_decoded_and_the_written_name_exist_the_escaped_address_means_the_decoded_one()
    {
        // With both files present either reading of the address would succeed, so only the content
        // tells which file was opened.
        File.WriteAllText(mTemp.File("a b.mp3"), "decoded");
        File.WriteAllText(mTemp.File("a%20b.mp3"), "as written");

        var op = WebRequest.Get(new Uri(mTemp.File("a b.mp3")).AbsoluteUri);
        RunToEnd(op);

        Assert.Equal("decoded", op.Text);
    }

    [Theory]
    [InlineData("missing.mp3")]
    [InlineData("no/such/folder/x.mp3")]
    public void A_missing_file_is_an_error_naming_the_path(string name)
    {
        string path = mTemp.File(name);

        var op = WebRequest.Get("file://" + path);
        var completions = Track(op);
        RunToEnd(op);

        Assert.Equal($"file not found: {path}", op.Error);
        Assert.Null(op.Bytes);
        Assert.Equal(1, completions.Count);
    }

    [Theory]
    [InlineData("ftp://example.com/a.mp3")]
    [InlineData("just words")]
    [InlineData("file://otherhost/share/a.mp3")]
    [InlineData("file:relative/a.mp3")]
    public void Addresses_that_cannot_be_fetched_complete_with_an_error(string url)
    {
        // A bad address must not throw here: the refusal arrives through Error and a single
        // completion, like any other failure.
        var op = WebRequest.Get(url);
        var completions = Track(op);
        RunToEnd(op);

        Assert.NotNull(op.Error);
        Assert.Equal(1, completions.Count);
    }

    [Fact]
    public void The_result_shows_only_after_a_frame_even_when_the_worker_is_long_finished()
    {
        string path = mTemp.File("x.bin");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });

        var op = WebRequest.Get("file://" + path);
        Thread.Sleep(300);
        // The sleep lets the worker finish while no frame runs, so this snapshot proves that a
        // frame publishes the result, not the worker. It has to be taken before Step.
        var beforeAnyFrame = (op.IsDone, op.Bytes, op.Progress);
        Step(2);

        Assert.Equal((false, (byte[]?)null, 0f), beforeAnyFrame);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_handler_added_after_completion_runs_at_once()
    {
        string path = mTemp.File("x.bin");
        File.WriteAllBytes(path, new byte[] { 1 });
        var op = WebRequest.Get("file://" + path);
        RunToEnd(op);

        var late = Track(op);

        // No frame runs after Track, so the count of 1 can only come from the subscription itself.
        Assert.Equal(1, late.Count);
    }

    // address after "file:", resolved path (null: refused)
    [Theory]
    [InlineData("///tmp/a b.mp3", "/tmp/a b.mp3")]
    [InlineData("///tmp/a%20b.mp3", "/tmp/a b.mp3")]
    [InlineData("///tmp/a%2520b.mp3", "/tmp/a%20b.mp3")]
    [InlineData("///tmp/100%.mp3", "/tmp/100%.mp3")]           // not a valid escape: as written
    [InlineData("///tmp/a%20b#c.mp3", "/tmp/a%20b#c.mp3")]     // a raw '#': glued, so as written
    [InlineData("//localhost/tmp/x.mp3", "/tmp/x.mp3")]
    [InlineData("/tmp/x.mp3", "/tmp/x.mp3")]
    [InlineData("//server/share/x.mp3", null)]
    [InlineData("x.mp3", null)]
    public void File_addresses_map_to_paths(string rest, string? expected)
    {
        // Escapes are decoded one level only: a%2520b becomes a%20b, not "a b". A null result
        // means the address was refused.
        Assert.Equal(expected, FileAddress.ToPath("file:" + rest, out _));
    }
}
