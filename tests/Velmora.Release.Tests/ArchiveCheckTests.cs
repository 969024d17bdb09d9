/*
 * Packs release archives from a fake publish and runs ArchiveCheck.Check on them. Pack does the
 * shared work, and its damage callback runs between staging and packing, so the fault ends up
 * inside the archive. The Damages table ties a damage name to a case of the switch in
 * A_damaged_archive_is_named and to words the reported problems must contain. The remaining tests
 * write a tar by hand, cut a packed file in half, or list the entries of a sound archive.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Velmora.Release.Tests;

/// <summary>
/// Archives laid out and packed by the release code from a miniature publish, each damaged the way a broken build
/// would be; the check must name the damage, and find nothing in an undamaged one.
/// </summary>
public sealed class ArchiveCheckTests : IDisposable
{
    /// <summary>
    /// Staging, the archive name and the check must be given the same version, since it is part of
    /// the top folder's name.
    /// </summary>
    private const string Version = "1.2.0";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share this
    /// folder, and Dispose removes it after each one.
    /// </summary>
    private readonly TempFolder mTemp = new();

    public void Dispose() => mTemp.Dispose();

    /// <summary>
    /// The identifier must be one that Target.Find knows; the null-forgiving mark only silences the
    /// compiler, and a null would surface at its first use.
    /// </summary>
    private static Target T(string rid) => Target.Find(rid)!;

    /// <summary>Stages and packs <paramref name="target"/>, letting <paramref name="damage"/> spoil the top folder first.</summary>
    private string Pack(Target target, Action<string, string>? damage = null)
    {
        string publish = mTemp.Sub(target.Rid, "publish");
        string content = mTemp.Sub("content");
        Fixtures.FakePublish(publish, target);
        // Sub only joins paths, so the folder does not exist until FakeContent makes it. The
        // condition lets a second Pack in the same test reuse it.
        if (!Directory.Exists(content)) Fixtures.FakeContent(content);
        string top = Layout.Stage(target, Version, publish, content, mTemp.Sub(target.Rid));
        // The executable and the libraries are reached through the app folder, the bundle, desktop
        // and icon files through the top folder, so a damage is handed both paths.
        string app = Path.Combine(top, target.AppFolder);
        damage?.Invoke(top, app);
        string archive = mTemp.Sub(target.ArchiveName(Version));
        Archives.Write(top, archive);
        return archive;
    }

    /// <summary>
    /// This is the baseline for the damage cases: as these four targets pass untouched, a problem
    /// reported there comes from the damage.
    /// </summary>
    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void A_sound_archive_passes(string rid)
    {
        var target = T(rid);

        var problems = ArchiveCheck.Check(Pack(target), target, Version);

        Assert.Empty(problems);
    }

    // target, what is damaged, what the check must say
    public static TheoryData<string, string, string> Damages => new()
    {
        { "linux-x64", "executable loses its execute bits", "velmora is not executable" },
        { "osx-arm64", "executable loses its execute bits", "Velmora is not executable" },
        { "linux-x64", "installer loses its execute bits", "install.sh is not executable" },
        { "linux-x64", "native library missing", "the native Raylib library is missing" },
        { "win-x64", "native library missing", "the native Raylib library is missing" },
        { "osx-x64", "content missing", "the packaged song is missing" },
        { "osx-arm64", "game assembly precompiled for x64", "Velmora.Game.dll is ManagedPrecompiled for MacOS on X64" },
        { "win-x64", "game assembly precompiled for Linux", "not for win-x64" },
        { "linux-x64", "game assembly not precompiled", "Velmora.Game.dll is not precompiled" },
        { "linux-x64", "a Windows library", "not for linux-x64" },
        { "win-x64", "a Linux library", "not for win-x64" },
        { "osx-arm64", "native library for x64 only", "libraylib.dylib is MachO for MacOS on X64" },
        { "osx-arm64", "executable not signed", "Velmora has no code signature" },
        { "linux-x64", "framework-dependent", "not self-contained" },
        { "osx-x64", "plist names another executable", "CFBundleExecutable 'Game' is not in Contents/MacOS" },
        { "osx-x64", "plist broken", "is not a property list" },
        { "osx-arm64", "plist missing", "property list is missing" },
        { "osx-arm64", "bundle icon missing", "icon 'velmora.icns' is not in Contents/Resources" },
        { "linux-x64", "desktop entry names another icon", "Icon is 'game'" },
        { "linux-x64", "desktop entry missing", "the desktop entry is missing" },
        { "linux-x64", "48 px icon is 32 px", "is not a 48 × 48 PNG" },
        { "win-x64", "Windows icon missing", "the Windows icon is missing" },
    };

    /// <summary>
    /// The expected words are looked for inside each problem, so a damage may cause further
    /// problems without failing the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_archive_is_named(string rid, string damage, string expected)
    {
        var target = T(rid);
        string archive = Pack(target, (top, app) =>
        {
            string exe = Path.Combine(app, target.ExecutableName);
            // Only cases used by the osx rows read this path; for the other targets it is joined
            // but no file is touched.
            string contents = Path.Combine(top, "Contents");
            switch (damage)
            {
                // SetUnixFileMode replaces the whole mode, so naming only read and write clears
                // the execute bits of owner, group and others.
                case "executable loses its execute bits": File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
                case "installer loses its execute bits": File.SetUnixFileMode(Path.Combine(top, Layout.InstallScript), UnixFileMode.UserRead); break;
                // File.Delete is silent about a file that is not there, so a wrong name would
                // leave the archive sound and show only in the final assertion.
                case "native library missing": File.Delete(Path.Combine(app, target.NativeLibrary)); break;
                case "content missing": File.Delete(Path.Combine(app, "content", "Audios", "Varnel.mp3")); break;
                // The system stays right and only the processor is wrong: the machine field
                // becomes 0x8664 ^ 0x4644 = 0xC020 in an arm64 archive.
                case "game assembly precompiled for x64": File.WriteAllBytes(Path.Combine(app, "Velmora.Game.dll"), Fixtures.PrecompiledFor(T("osx-x64"))); break;
                // The reverse of the case above: the processor fits and only the system is wrong,
                // with 0x8664 ^ 0x7B79 = 0xFD1D in the machine field.
                case "game assembly precompiled for Linux": File.WriteAllBytes(Path.Combine(app, "Velmora.Game.dll"), Fixtures.PrecompiledFor(T("linux-x64"))); break;
                case "game assembly not precompiled": File.WriteAllBytes(Path.Combine(app, "Velmora.Game.dll"), Fixtures.Pe(Fixtures.PeI386, Fixtures.PeKind.IlOnly)); break;
                // Puts another system's library beside the game's own files, so the check has to
                // identify the content; nothing is missing from the archive.
                case "a Windows library": File.WriteAllBytes(Path.Combine(app, "coreclr.dll"), Fixtures.NativeFor(T("win-x64"))); break;
                case "a Linux library": File.WriteAllBytes(Path.Combine(app, "libcoreclr.so"), Fixtures.Elf(62)); break;
                // The processor stays arm64 and only the load command changes, so the signature is
                // the single difference.
                case "executable not signed": File.WriteAllBytes(exe, Fixtures.MachO(Fixtures.MachArm64, signed: false)); break;
                // MachO signs by default, so this library differs from a fitting one only in its
                // processor.
                case "native library for x64 only": File.WriteAllBytes(Path.Combine(app, target.NativeLibrary), Fixtures.MachO(Fixtures.MachX64)); break;
                case "framework-dependent": File.WriteAllText(Path.Combine(app, "Velmora.Desktop.runtimeconfig.json"), Fixtures.FrameworkDependentConfig); break;
                case "plist names another executable": Edit(Path.Combine(contents, "Info.plist"), "<key>CFBundleExecutable</key><string>Velmora</string>", "<key>CFBundleExecutable</key><string>Game</string>"); break;
                // Replace removes each closing dict tag, which leaves the element open and the XML
                // impossible to parse.
                case "plist broken": Edit(Path.Combine(contents, "Info.plist"), "</dict>", ""); break;
                case "plist missing": File.Delete(Path.Combine(contents, "Info.plist")); break;
                case "bundle icon missing": File.Delete(Path.Combine(contents, "Resources", "velmora.icns")); break;
                case "desktop entry names another icon": Edit(Path.Combine(top, Layout.DesktopFile), "Icon=velmora", "Icon=game"); break;
                case "desktop entry missing": File.Delete(Path.Combine(top, Layout.DesktopFile)); break;
                // The folder and the file name still say 48, so only reading the image itself can
                // reveal the wrong size.
                case "48 px icon is 32 px": File.WriteAllBytes(Path.Combine(top, Layout.IconThemeFolder(48), "velmora.png"), IconFiles.Png(32)); break;
                case "Windows icon missing": File.Delete(Path.Combine(top, "velmora.ico")); break;
                // Catches a table row whose damage name matches no case, which would otherwise be
                // packed undamaged.
                default: throw new ArgumentException(damage);
            }
        });

        var problems = ArchiveCheck.Check(archive, target, Version);

        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The entry is written by hand because Pack only packs a staged folder. In its path the first
    /// ".." cancels the top folder and the second climbs above the place of unpacking.
    /// </summary>
    [Fact]
    public void An_entry_that_climbs_out_of_the_top_folder_is_named()
    {
        var target = T("linux-x64");
        string archive = mTemp.Sub(target.ArchiveName(Version));
        // The stacked usings close the tar, then the gzip stream, then the file, so the archive is
        // complete before Check opens it.
        using (var file = File.Create(archive))
        using (var gzip = new GZipStream(file, CompressionLevel.Fastest))
        using (var tar = new TarWriter(gzip))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, $"{target.TopFolder(Version)}/../../.bashrc") { DataStream = new MemoryStream([1]) });

        var problems = ArchiveCheck.Check(archive, target, Version);

        Assert.Contains(problems, p => p.Contains("outside the top folder"));
    }

    /// <summary>
    /// An exception that escapes Check fails the test by itself; the assertion then asks for at
    /// least one problem, whatever its wording.
    /// </summary>
    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    public void A_cut_short_download_is_reported_not_thrown(string rid)
    {
        var target = T(rid);
        string archive = Pack(target);
        var bytes = File.ReadAllBytes(archive);
        File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);

        var problems = ArchiveCheck.Check(archive, target, Version);

        Assert.NotEmpty(problems);
    }

    [Fact]
    public void The_server_launcher_is_left_out_and_the_game_renamed()
    {
        var target = T("linux-x64");
        var names = new List<string>();
        Archives.ForEach(Pack(target), item => names.Add(item.Path));

        string top = target.TopFolder(Version);
        Assert.Contains($"{top}/velmora", names);
        Assert.DoesNotContain($"{top}/Velmora.Desktop", names);
        // Matching part of the name covers both files FakePublish leaves for the server, the
        // program and its deps.json.
        Assert.DoesNotContain(names, n => n.Contains("Velmora.ContentServer"));
    }

    /// <summary>
    /// Replace returns the text unchanged when it finds nothing, so the assertion stops a damage
    /// that no longer matches the staged file from passing as done.
    /// </summary>
    private static void Edit(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }
}
