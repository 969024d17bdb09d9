namespace Velmora.Release;

public enum TargetOs { Linux, Windows, MacOS }

public enum TargetArch { X64, Arm64 }

/// <summary>One system a release is built for: its runtime id and what its archive holds.</summary>
public sealed record Target(string Rid, TargetOs Os, TargetArch Arch)
{
    /// <summary>The systems whose native Raylib library the Raylib-cs package ships.</summary>
    public static readonly IReadOnlyList<Target> All =
    [
        new("linux-x64", TargetOs.Linux, TargetArch.X64),
        new("win-x64", TargetOs.Windows, TargetArch.X64),
        new("osx-x64", TargetOs.MacOS, TargetArch.X64),
        new("osx-arm64", TargetOs.MacOS, TargetArch.Arm64),
    ];

    public static Target? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The player's executable, renamed from the project's apphost (which finds its assembly by its own embedded name).</summary>
    public string ExecutableName => Os switch
    {
        TargetOs.Windows => "Velmora.exe",
        TargetOs.MacOS => "Velmora",
        _ => "velmora",
    };

    /// <summary>The apphost as the SDK writes it.</summary>
    public string PublishedExecutable => Os == TargetOs.Windows ? "Velmora.Desktop.exe" : "Velmora.Desktop";

    public string NativeLibrary => Os switch
    {
        TargetOs.Windows => "raylib.dll",
        TargetOs.MacOS => "libraylib.dylib",
        _ => "libraylib.so",
    };

    public string ArchiveExtension => Os == TargetOs.Linux ? ".tar.gz" : ".zip";

    /// <summary>velmora-VERSION-RID.tar.gz or .zip.</summary>
    public string ArchiveName(string version) => $"velmora-{version}-{Rid}{ArchiveExtension}";

    /// <summary>The top folder inside the archive: the .app bundle on macOS.</summary>
    public string TopFolder(string version) => Os == TargetOs.MacOS ? "Velmora.app" : $"velmora-{version}-{Rid}";

    /// <summary>Where the game's own files sit inside the top folder.</summary>
    public string AppFolder => Os == TargetOs.MacOS ? "Contents/MacOS" : "";
}
