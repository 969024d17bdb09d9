/*
 * Checks where the engine keeps its writable data and finds its packaged content, both when
 * configured and by default. Paths and the environment variable are process-wide state, so each
 * test works in a temporary folder and Dispose puts the variable back.
 */
namespace Velmora.Engine.Tests.Storage;

public class AppPathsTests : EngineTest
{
    private readonly TempDirectory mTemp = new();
    /// <summary>
    /// Remembered before any test changes it; if it was not set this is null, and writing null back
    /// removes it again.
    /// </summary>
    private readonly string? mXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", mXdg);
        AppPaths.Configure(mTemp.Path, null);
        mTemp.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_persistent_folder_is_created_on_first_use()
    {
        string data = Path.Combine(mTemp.Path, "not", "there", "yet");

        AppPaths.Configure(data, mTemp.Path);
        // Sampled after Configure but before the property is read, proving that the read creates
        // the folder and its missing parents.
        bool existedBefore = Directory.Exists(data);
        string got = AppPaths.PersistentData;

        Assert.False(existedBefore);
        Assert.Equal(data, got);
        Assert.True(Directory.Exists(data));
        Assert.Equal(mTemp.Path, AppPaths.Packaged);
    }

    // XDG_DATA_HOME, expected folder (relative to the temporary folder, or under the home folder when null)
    [Theory]
    [InlineData("xdg", "xdg/velmora")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void The_default_follows_XDG_DATA_HOME_only_when_it_is_absolute(string xdg, string? expected)
    {
        // Only the "xdg" row becomes an absolute path; the other two go in unchanged and must lead
        // to .local/share under the home folder.
        string value = xdg.Length > 0 && !xdg.StartsWith("relative") ? Path.Combine(mTemp.Path, xdg) : xdg;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);

        string folder = AppPaths.DefaultPersistentData();

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected == null ? Path.Combine(home, ".local", "share", "velmora") : Path.Combine(mTemp.Path, expected), folder);
    }

    [Fact]
    public void The_packaged_folder_defaults_to_the_repository_content_folder()
    {
        AppPaths.Configure(mTemp.Path, null);

        string packaged = AppPaths.Packaged;

        Assert.Equal("content", Path.GetFileName(packaged));
        // The parent of the content folder must hold the solution file, which identifies it as the
        // repository root.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(packaged)!, AppPaths.SolutionFile)));
    }
}
