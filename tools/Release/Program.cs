/*
 * Drives the release tool from the command line. Main chooses between checking existing archives,
 * writing icon files and a full build. A build runs publish, layout, packing and checking for one
 * target after another, each in its own staging folder, and writes the checksums once at the end.
 * Both the build and the check command use Report, so an archive made elsewhere meets the same
 * test. A ReleaseException ends the run with a message and exit code 1, while a failed archive
 * check is counted and the rest still run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

// Releases keep Unix file modes (execute bits) in their archives, which Windows file systems do not have.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]

namespace Velmora.Release;

/// <summary>
/// Makes the player downloads: for each target a self-contained, precompiled publish of the game laid out for its
/// system and packed, each archive checked, and SHA256SUMS beside them. "check" checks archives made elsewhere.
/// </summary>
public static partial class Program
{
    public const string Usage =
        "usage: scripts/release [--targets RID,RID] [--out DIR] [--version V] [--no-check]\n" +
        "       scripts/release check ARCHIVE...\n" +
        "       scripts/release icons DIR\n" +
        $"targets: {"linux-x64, win-x64, osx-x64, osx-arm64"} (default: all)\n" +
        "out: release/ in the repository (the archives and SHA256SUMS; the staging folders under out/.stage)";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "check") return CheckArchives(args.Skip(1).ToList());
            // Any other number of arguments after "icons" falls through to Build, which rejects
            // the word as an unknown argument.
            if (args.Length == 2 && args[0] == "icons") return WriteIcons(args[1]);
            return Build(args);
        }
        catch (ReleaseException e)
        {
            // Only ReleaseException is turned into a plain message; other exceptions, such as I/O
            // errors, leave Main with their stack trace.
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }

    private static int Build(string[] args)
    {
        string root = RepoRoot();
        var targets = Target.All.ToList();
        string output = Path.Combine(root, "release");
        string? version = null;
        bool check = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes it: for "--out DIR" at 0
            // it returns args[1] and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ReleaseException($"{args[i]} needs a value\n{Usage}");
            switch (args[i])
            {
                case "--targets":
                    // The list replaces the default of all targets, and a repeated option replaces
                    // the earlier list. A value of only commas leaves it empty, which is refused
                    // after the loop.
                    targets = [];
                    foreach (string rid in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        targets.Add(Target.Find(rid) ?? throw new ReleaseException($"unknown target '{rid}' ({string.Join(", ", Target.All.Select(t => t.Rid))})"));
                    break;
                // Made absolute against the caller's folder, because dotnet runs with the
                // repository root as its working folder and would resolve a relative path there.
                case "--out": output = Path.GetFullPath(Value()); break;
                case "--version":
                    version = Value();
                    // The version goes into folder and archive names and into a publish property,
                    // so it is tested before anything is built.
                    if (!ReleaseVersion.IsPlain(version)) throw new ReleaseException($"--version needs a plain version such as 1.2.0 or 1.2.0-beta.1, not '{version}'");
                    break;
                case "--no-check": check = false; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: throw new ReleaseException($"unknown argument '{args[i]}'\n{Usage}");
            }
        }
        if (targets.Count == 0) throw new ReleaseException("no targets given");
        // Git is asked only when no version was given.
        version ??= ReleaseVersion.FromRepository(root);
        Console.WriteLine($"release {version}: {string.Join(", ", targets.Select(t => t.Rid))} into {output}");
        Directory.CreateDirectory(output);

        int failed = 0;
        foreach (var target in targets)
        {
            var clock = Stopwatch.StartNew();
            string stage = Path.Combine(output, ".stage", target.Rid);
            string publish = Path.Combine(stage, "publish");
            // Starts from an empty staging folder, since files left by an earlier publish would
            // otherwise be copied into the package.
            if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
            Publish(root, target, version, publish);
            // Stage builds the top folder beside "publish" within the same staging folder, and
            // that top folder is what gets packed.
            string top = Layout.Stage(target, version, publish, Path.Combine(root, "content"), stage);
            string archive = Path.Combine(output, target.ArchiveName(version));
            Archives.Write(top, archive);
            Console.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / 1048576.0:0.0} MiB, {clock.Elapsed.TotalSeconds:0} s");
            // A failed check does not stop the other targets. The archive stays in the output
            // folder and is still listed in SHA256SUMS; only the exit code tells of the failure.
            if (check && !Report(archive, target, version)) failed++;
        }
        WriteSums(output, version);
        return failed == 0 ? 0 : 1;
    }

    private static void Publish(string root, Target target, string version, string publish)
    {
        // Output is not redirected, so dotnet's messages go straight to the console and waiting
        // for exit cannot block on a full pipe.
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false };
        // ArgumentList quotes each item as needed, so paths with spaces arrive whole.
        foreach (string a in new[]
        {
            "publish", Path.Combine("src", "Velmora.Desktop", "Velmora.Desktop.csproj"), "-c", "Release", "-r", target.Rid,
            "-p:VelmoraRelease=true", $"-p:VelmoraVersion={version}", "-o", publish, "-nologo", "-v", "quiet",
        })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new ReleaseException("cannot start dotnet");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new ReleaseException($"dotnet publish for {target.Rid} failed (exit {process.ExitCode})");
    }

    /// <summary>sha256sum's format: the digest, two spaces, the file name; every archive of this version.</summary>
    public static void WriteSums(string output, string version)
    {
        // Reads the folder rather than this run's targets, so archives of the version from earlier
        // runs stay listed when targets are built one at a time.
        var lines = Directory.GetFiles(output, $"velmora-{version}-*")
            .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                using var stream = File.OpenRead(f);
                return $"{Convert.ToHexStringLower(SHA256.HashData(stream))}  {Path.GetFileName(f)}";
            });
        // The query is lazy: the files are opened and hashed here, one by one, as Join asks for
        // the lines. Ordinal order keeps the result the same under every culture.
        File.WriteAllText(Path.Combine(output, "SHA256SUMS"), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// Versions and RIDs both contain hyphens, so the known RIDs are spelled out to fix the split:
    /// "velmora-1.2.0-beta.1-osx-arm64.tar.gz" gives version 1.2.0-beta.1 and RID osx-arm64. A new
    /// target must be added here too, or its archives cannot be checked.
    /// </summary>
    [GeneratedRegex(@"^velmora-(?<version>.+)-(?<rid>linux-x64|win-x64|osx-x64|osx-arm64)\.(tar\.gz|zip)$")]
    private static partial Regex ArchiveName();

    /// <summary>The target and version an archive's file name states, or null.</summary>
    public static (Target Target, string Version)? FromFileName(string file)
    {
        var m = ArchiveName().Match(Path.GetFileName(file));
        // The pattern allows either extension with any RID; this last test demands the one that
        // the target uses.
        if (!m.Success || Target.Find(m.Groups["rid"].Value) is not { } target || !file.EndsWith(target.ArchiveExtension, StringComparison.Ordinal)) return null;
        return (target, m.Groups["version"].Value);
    }

    private static int CheckArchives(List<string> archives)
    {
        if (archives.Count == 0) throw new ReleaseException($"check needs at least one archive\n{Usage}");
        int failed = 0;
        foreach (string archive in archives)
        {
            // A wrong name or a missing file ends the whole check at once, and later archives are
            // not looked at. Problems inside an archive are only counted.
            if (FromFileName(archive) is not { } named) throw new ReleaseException($"'{archive}' is not named velmora-VERSION-RID.tar.gz or .zip");
            if (!File.Exists(archive)) throw new ReleaseException($"no such file: {archive}");
            if (!Report(archive, named.Target, named.Version)) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    private static bool Report(string archive, Target target, string version)
    {
        // An empty list means the archive passed. Problems go to standard error, one line each
        // with the archive's name, and success to standard output.
        var problems = ArchiveCheck.Check(archive, target, version);
        if (problems.Count == 0)
        {
            Console.WriteLine($"{Path.GetFileName(archive)}: checked, sound");
            return true;
        }
        foreach (string p in problems) Console.Error.WriteLine($"{Path.GetFileName(archive)}: {p}");
        return false;
    }

    private static int WriteIcons(string folder)
    {
        Directory.CreateDirectory(folder);
        // Uses the same sizes as the Linux icon theme in Layout; files of the same name are
        // overwritten.
        foreach (int size in Velmora.Game.Art.AppIcon.Sizes)
            File.WriteAllBytes(Path.Combine(folder, $"velmora-{size}.png"), IconFiles.Png(size));
        File.WriteAllBytes(Path.Combine(folder, "velmora.ico"), IconFiles.Ico());
        File.WriteAllBytes(Path.Combine(folder, "velmora.icns"), IconFiles.Icns());
        Console.WriteLine($"icons written to {folder}");
        return 0;
    }

    private static string RepoRoot()
    {
        // The current folder is tried first, so the repository one stands in wins over the one the
        // tool was built in.
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Climbs to the file system's root, where Parent is null, and takes the nearest folder
            // that holds the solution file.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        }
        throw new ReleaseException("run this inside the repository (no Velmora.slnx found above here)");
    }
}
