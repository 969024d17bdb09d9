/*
 * Checks where saved data and packaged content are looked for. Some tests go through the
 * process-wide configuration and the real XDG_DATA_HOME variable, so the class sits in a test
 * collection and restores the variable afterwards. The rules per operating system are tested
 * through an overload that takes the system, a variable lookup and the home folder as arguments,
 * which lets the whole table run on one machine.
 */
namespace Velmora.Engine.Tests.Storage;

[Collection(ProcessEnvironment.Name)]
public class AppPathsTests : EngineTest
{
    private readonly TempDirectory mTemp = new();
    /// <summary>
    /// Read when the test object is built, before a test changes the variable. Null means it was
    /// not set, and writing null back in Dispose removes it again.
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
        // Sampled between Configure and the first read of PersistentData, which shows that reading
        // the property creates the folder, with its missing parents, and that Configure does not.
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
        // Only "xdg" is turned into an absolute path, under the temporary folder; the relative and
        // the empty value reach the variable unchanged and must lead to the folder under home.
        string value = xdg.Length > 0 && !xdg.StartsWith("relative", StringComparison.Ordinal) ? Path.Combine(mTemp.Path, xdg) : xdg;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);

        string folder = AppPaths.DefaultPersistentData();

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected == null ? Path.Combine(home, ".local", "share", "velmora") : Path.Combine(mTemp.Path, expected), folder);
    }

    /// <summary>
    /// Expected paths use the separator of the system in the row, not of the host running the test.
    /// A trailing separator must not be doubled: D:\Roam\ gives D:\Roam\Velmora. The rows that set
    /// both variables show that each system ignores the other's.
    /// </summary>
    public static TheoryData<AppPaths.DataFolderSystem, string?, string?, string, string> SystemRules => new()
    {
        // system, APPDATA, XDG_DATA_HOME, home, expected
        { AppPaths.DataFolderSystem.Linux, null, "/data/xdg", "/home/ann", "/data/xdg/velmora" },
        { AppPaths.DataFolderSystem.Linux, null, "/data/xdg/", "/home/ann", "/data/xdg/velmora" },
        { AppPaths.DataFolderSystem.Linux, null, "relative", "/home/ann", "/home/ann/.local/share/velmora" },
        { AppPaths.DataFolderSystem.Linux, @"C:\Users\ann\AppData\Roaming", null, "/home/ann", "/home/ann/.local/share/velmora" },
        { AppPaths.DataFolderSystem.Windows, @"C:\Users\ann\AppData\Roaming", "/data/xdg", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Velmora" },
        { AppPaths.DataFolderSystem.Windows, @"D:\Roam\", null, @"C:\Users\ann", @"D:\Roam\Velmora" },
        { AppPaths.DataFolderSystem.Windows, @"\\server\profiles\ann", null, @"C:\Users\ann", @"\\server\profiles\ann\Velmora" },
        // A relative or missing APPDATA must not put saves in whatever folder the game was started from.
        { AppPaths.DataFolderSystem.Windows, @"Roaming", null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Velmora" },
        { AppPaths.DataFolderSystem.Windows, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Velmora" },
        { AppPaths.DataFolderSystem.MacOS, null, "/data/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Velmora" },
    };

    [Theory]
    [MemberData(nameof(SystemRules))]
    public void Each_system_keeps_the_data_where_its_convention_says(AppPaths.DataFolderSystem system, string? appData, string? xdg,
        string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["APPDATA"] = appData, ["XDG_DATA_HOME"] = xdg };

        // A name missing from the dictionary reads as null, like an unset variable, so the real
        // environment has no part in the result.
        string folder = AppPaths.DefaultPersistentData(system, name => env.GetValueOrDefault(name), home);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void The_packaged_folder_defaults_to_the_repository_content_folder()
    {
        AppPaths.Configure(mTemp.Path, null);

        string packaged = AppPaths.Packaged;

        Assert.Equal("content", Path.GetFileName(packaged));
        // The solution file lying beside the folder shows that its parent is the repository root
        // and not some other folder that happens to hold a "content".
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(packaged)!, AppPaths.SolutionFile)));
    }
}
