/*
 * Tests the checks made before the game starts: the content folder, the native library and the
 * message for a window that cannot open. The content cases build a complete folder under a
 * temporary root, damage it in one way and look for the matching words in the problem returned,
 * where null means no problem. Two further tests run the checks on the real content and library.
 */
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

public sealed class StartupChecksTests : GameTest
{
    /// <summary>
    /// Only a name is made here; the folder appears when a content case creates it.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "velmora-startup-" + Guid.NewGuid().ToString("N")[..12]);

    public override void Dispose()
    {
        // Tests that never create the folder end here with DirectoryNotFoundException, which is an
        // IOException and is ignored.
        try { Directory.Delete(mRoot, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }

    // How the content folder is damaged, and what the message must name (null: no problem).
    public static TheoryData<string, string?> ContentCases => new()
    {
        { "intact", null },
        { "no folder", "content folder is missing" },
        { "no Fonts", "'Fonts' is missing" },
        { "no Texts", "'Texts' is missing" },
        { "probe is a folder", "cannot be read" },
        { "no probe", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(ContentCases))]
    public void A_damaged_content_folder_is_named_in_one_sentence(string damage, string? expected)
    {
        string content = Path.Combine(mRoot, "content");
        foreach (string sub in StartupChecks.ContentFolders) Directory.CreateDirectory(Path.Combine(content, sub));
        // The probe is written after the folders exist, since WriteAllText does not create them.
        string probe = Path.Combine(content, StartupChecks.ContentProbe);
        File.WriteAllText(probe, "{}");
        switch (damage)
        {
            case "no folder": Directory.Delete(content, recursive: true); break;
            // A plain delete works only on an empty folder; a probe placed under Fonts would make
            // it throw.
            case "no Fonts": Directory.Delete(Path.Combine(content, "Fonts")); break;
            case "no Texts": Directory.Delete(Path.Combine(content, "Texts"), recursive: true); break;
            // The path still exists but cannot be opened as a file, so checking for existence
            // alone would not notice it.
            case "probe is a folder": File.Delete(probe); Directory.CreateDirectory(probe); break;
            case "no probe": File.Delete(probe); break;
        }

        string? problem = StartupChecks.ContentProblem(content);

        if (expected == null) Assert.Null(problem);
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem);
            Assert.DoesNotContain('\n', problem);
        }
    }

    [Fact]
    public void The_repository_content_passes_the_check()
    {
        Assert.Null(StartupChecks.ContentProblem(Velmora.Engine.AppPaths.Packaged));
    }

    [Fact]
    public void The_native_library_of_this_build_is_found()
    {
        Assert.Null(StartupChecks.NativeLibraryProblem());
    }

    /// <summary>
    /// When the display works, OpenGL is blamed whatever its name. Otherwise a set DISPLAY is
    /// quoted in the message, and an empty one counts as unset.
    /// </summary>
    [Theory]
    [InlineData(true, ":0", "OpenGL")]
    [InlineData(false, ":7", "':7' cannot be opened")]
    [InlineData(false, null, "DISPLAY is unset")]
    [InlineData(false, "", "DISPLAY is unset")]
    public void A_window_that_cannot_open_says_whether_the_display_or_OpenGL_is_missing(bool displayWorks, string? display, string expected)
    {
        Assert.Contains(expected, StartupChecks.NoWindowMessage(displayWorks, display));
    }
}
