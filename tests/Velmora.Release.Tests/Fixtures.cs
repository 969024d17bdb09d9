/*
 * Builds byte arrays with just enough ELF, Mach-O or PE header to be identified, and lays them out
 * as a miniature publish and content folder. FakePublish gets its images from NativeFor and
 * PrecompiledFor, which translate a Target into a machine number and hand it to Elf, MachO or Pe.
 * Bytes that are not written stay zero, and the images contain no code to run. TempFolder owns the
 * directory a test works in and deletes it on Dispose.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Release.Tests;

/// <summary>Small stand-ins for the binaries of a release: headers only, enough for the checks to tell what they are.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The array is as long as a 64-bit ELF header. The machine number sits at offset 18: 62 is
    /// x86-64 and 183 is arm64.
    /// </summary>
    public static byte[] Elf(ushort machine)
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F';
        b[4] = 2;   // 64-bit
        b[5] = 1;   // little-endian
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine);
        return b;
    }

    /// <summary>A 64-bit Mach-O header with one load command: LC_CODE_SIGNATURE when signed, else LC_UUID.</summary>
    public static byte[] MachO(uint cpu, bool signed = true)
    {
        // A 32-byte header followed by one 24-byte load command; offsets 16 and 20 hold the number
        // of commands and their total size, and must agree with this length.
        var b = new byte[32 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), cpu);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), signed ? 0x1Du : 0x1Bu);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 24);
        return b;
    }

    /// <summary>
    /// Universal headers are big-endian, unlike the images inside them. Each slice takes 20 bytes
    /// after the first 8, so two processors give 48 bytes with the second slice at 28. Only the
    /// processor of a slice is filled in.
    /// </summary>
    public static byte[] FatMachO(params uint[] cpus)
    {
        var b = new byte[8 + 20 * cpus.Length];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)cpus.Length);
        for (int i = 0; i < cpus.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + 20 * i), cpus[i]);
        return b;
    }

    /// <summary>
    /// The processor numbers 7 and 12 carry the 64-bit flag 0x01000000.
    /// </summary>
    public const uint MachX64 = 0x01000007, MachArm64 = 0x0100000C;
    public const ushort PeX64 = 0x8664, PeArm64 = 0xAA64, PeI386 = 0x014C;
    /// <summary>
    /// Precompiled images for these systems have the mask XORed into the machine field; applying it
    /// a second time gives the plain machine back, as 0xFD1D ^ 0x7B79 = 0x8664.
    /// </summary>
    public const ushort LinuxMask = 0x7B79, AppleMask = 0x4644;

    public enum PeKind { Native, IlOnly, Precompiled }

    /// <summary>A one-section PE32+ image: native, an IL-only assembly, or a precompiled one ("RTR" header).</summary>
    public static byte[] Pe(ushort machine, PeKind kind)
    {
        var b = new byte[0x400];
        b[0] = (byte)'M'; b[1] = (byte)'Z';
        // Offset 0x3C points to the PE signature at 0x40. The 4-byte signature and the 20-byte
        // file header follow, which puts the optional header at 0x58.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3C), 0x40);
        Encoding.ASCII.GetBytes("PE\0\0").CopyTo(b, 0x40);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x44), machine);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x46), 1);       // sections
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x54), 0xF0);    // optional header size
        int optional = 0x58;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(optional), 0x20B);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(optional + 108), 16);
        // Data directory 14 locates the CLR header. Leaving it zero is what makes an image native;
        // otherwise it gives address 0x2000 and 72 bytes.
        if (kind != PeKind.Native)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(optional + 112 + 14 * 8), 0x2000);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(optional + 112 + 14 * 8 + 4), 72);
        }
        int section = optional + 0xF0;
        Encoding.ASCII.GetBytes(".text").CopyTo(b, section);
        // The section maps address 0x2000 to file offset 0x200. The addresses written elsewhere in
        // this method depend on that: 0x2000 is found at 0x200 and 0x2100 at 0x300.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 8), 0x1000);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 12), 0x2000);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 16), 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 20), 0x200);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x200), 72);
        if (kind == PeKind.Precompiled)
        {
            // The CLR header's field at offset 64 points to the precompiled header at address
            // 0x2100, which is file offset 0x300. The value written there reads "RTR" and a zero
            // byte in little-endian order.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(0x200 + 64), 0x2100);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(0x300), 0x00525452);
        }
        return b;
    }

    /// <summary>A precompiled assembly for the target (the machine field carries the system's mark).</summary>
    public static byte[] PrecompiledFor(Target target)
    {
        ushort arch = target.Arch == TargetArch.Arm64 ? PeArm64 : PeX64;
        // Windows uses mask 0, so the XOR leaves its machine number as it is.
        ushort mask = target.Os switch { TargetOs.Linux => LinuxMask, TargetOs.MacOS => AppleMask, _ => 0 };
        return Pe((ushort)(arch ^ mask), PeKind.Precompiled);
    }

    /// <summary>A native program for the target.</summary>
    public static byte[] NativeFor(Target target) => target.Os switch
    {
        TargetOs.Linux => Elf(target.Arch == TargetArch.Arm64 ? (ushort)183 : (ushort)62),
        TargetOs.MacOS => MachO(target.Arch == TargetArch.Arm64 ? MachArm64 : MachX64),
        _ => Pe(target.Arch == TargetArch.Arm64 ? PeArm64 : PeX64, PeKind.Native),
    };

    public const string SelfContainedConfig =
        "{\"runtimeOptions\":{\"tfm\":\"net10.0\",\"includedFrameworks\":[{\"name\":\"Microsoft.NETCore.App\",\"version\":\"10.0.12\"}]}}";
    /// <summary>
    /// The framework key asks for an installed runtime, whereas includedFrameworks above lists one
    /// shipped with the program.
    /// </summary>
    public const string FrameworkDependentConfig =
        "{\"runtimeOptions\":{\"tfm\":\"net10.0\",\"framework\":{\"name\":\"Microsoft.NETCore.App\",\"version\":\"10.0.0\"}}}";

    /// <summary>What dotnet publish leaves for a target, in miniature.</summary>
    public static void FakePublish(string folder, Target target)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, target.PublishedExecutable), NativeFor(target));
        File.WriteAllBytes(Path.Combine(folder, target.NativeLibrary), NativeFor(target));
        // The names come from the check's own list, so a name added there gets its fixture without
        // a change here.
        foreach (string name in ArchiveCheck.Precompiled) File.WriteAllBytes(Path.Combine(folder, name), PrecompiledFor(target));
        // A plain IL library belongs in a sound archive, so the check must accept one that is not
        // on its precompiled list.
        File.WriteAllBytes(Path.Combine(folder, "NLayer.dll"), Pe(PeI386, PeKind.IlOnly));
        File.WriteAllText(Path.Combine(folder, "Velmora.Desktop.runtimeconfig.json"), SelfContainedConfig);
        File.WriteAllBytes(Path.Combine(folder, "Velmora.ContentServer"), Elf(62));
        File.WriteAllText(Path.Combine(folder, "Velmora.ContentServer.deps.json"), "{}");
    }

    public static void FakeContent(string folder)
    {
        foreach (string sub in new[] { "Audios", "Fonts", "Texts", "server" }) Directory.CreateDirectory(Path.Combine(folder, sub));
        File.WriteAllText(Path.Combine(folder, "Texts", "InitialSettings.json"), "{}");
        // The "content missing" damage deletes this very path, so the two must be renamed
        // together.
        File.WriteAllBytes(Path.Combine(folder, "Audios", "Varnel.mp3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllText(Path.Combine(folder, "server", "remote-config.json"), "{}");
    }
}

/// <summary>A fresh temporary folder, removed with its contents.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side apart. System.IO.Path is written in full
    /// because the property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-release-" + Guid.NewGuid().ToString("N")[..12]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which must not fail
        // a finished test; other exceptions still pass through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
