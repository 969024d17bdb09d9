/*
 * Tells what a file runs on from its leading bytes alone, without loading or running it. Identify
 * tries ELF, then Mach-O, then PE, and hands the bytes to the reader for the first magic number
 * that fits; bytes that fit none give the shared Other value. The PE reader goes furthest: it
 * separates native images, IL-only assemblies and precompiled assemblies, using FileOffset to turn
 * image addresses into file positions. RunsOn then compares the result with a release target.
 * Nothing here keeps state between calls.
 */
using System.Buffers.Binary;

namespace Velmora.Release;

public enum ImageFormat { Other, Elf, MachO, NativePe, ManagedIl, ManagedPrecompiled }

/// <summary>What a file is for: its format, the system and the processors it runs on (several for a universal Mach-O).</summary>
public sealed record BinaryKind(ImageFormat Format, TargetOs? Os, IReadOnlyList<TargetArch> Arches, string Detail)
{
    /// <summary>For a single-architecture Mach-O: whether it carries a code signature (Apple silicon runs no other).</summary>
    public bool CodeSigned { get; init; }

    public static readonly BinaryKind Other = new(ImageFormat.Other, null, [], "not a program");

    /// <summary>
    /// ManagedIl is left out although RunsOn accepts it for every target: it names no system or
    /// processor of its own.
    /// </summary>
    public bool IsProgram => Format is ImageFormat.Elf or ImageFormat.MachO or ImageFormat.NativePe or ImageFormat.ManagedPrecompiled;

    /// <summary>Whether the file runs on <paramref name="target"/> (IL-only assemblies run anywhere).</summary>
    public bool RunsOn(Target target)
        => Format switch
        {
            ImageFormat.Other or ImageFormat.ManagedIl => true,
            _ => Os == target.Os && Arches.Contains(target.Arch),
        };

    /// <summary>
    /// A format with an unrecognised processor still prints: ELF machine 40 gives "Elf for Linux on
    /// an unknown processor (ELF machine 40)".
    /// </summary>
    public override string ToString() => Format switch
    {
        ImageFormat.Other => Detail,
        ImageFormat.ManagedIl => "IL-only assembly",
        _ => $"{Format} for {Os?.ToString() ?? "unknown system"} on {(Arches.Count == 0 ? "an unknown processor" : string.Join("+", Arches))} ({Detail})",
    };

    // A precompiled image marks its target system by XOR-ing this into the PE machine field.
    private static readonly (TargetOs Os, ushort Mask)[] OsMasks = [(TargetOs.Windows, 0), (TargetOs.Linux, 0x7B79), (TargetOs.MacOS, 0x4644)];

    /// <summary>Reads the headers of a file's first bytes (a few KB is enough for the formats here; more for PE sections).</summary>
    public static BinaryKind Identify(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> elf = [0x7F, (byte)'E', (byte)'L', (byte)'F'];
        // The machine field is the two bytes at offset 18, so 20 bytes are the least that Elf can
        // read.
        if (data.Length >= 20 && data[..4].SequenceEqual(elf))
            return Elf(data);
        if (data.Length >= 8)
        {
            uint le = BinaryPrimitives.ReadUInt32LittleEndian(data);
            uint be = BinaryPrimitives.ReadUInt32BigEndian(data);
            // The magic and the processor type take the first 8 bytes. HasCodeSignature checks for
            // its longer header itself and answers false when it is cut off.
            if (le == 0xFEEDFACF)
                return new(ImageFormat.MachO, TargetOs.MacOS, MachArch(BinaryPrimitives.ReadUInt32LittleEndian(data[4..])), "Mach-O 64-bit") { CodeSigned = HasCodeSignature(data) };
            if (be == 0xCAFEBABE || be == 0xCAFEBABF) return Fat(data, be == 0xCAFEBABF);
        }
        // The position of the PE header is stored in the four bytes at 0x3C, which end at 0x40,
        // hence the minimum length.
        if (data.Length >= 0x40 && data[0] == 'M' && data[1] == 'Z') return Pe(data);
        return Other;
    }

    private static BinaryKind Elf(ReadOnlySpan<byte> data)
    {
        // Byte 5 of an ELF file states its byte order, 1 being little-endian; the machine number
        // must be read in that order.
        bool little = data[5] == 1;
        ushort machine = little ? BinaryPrimitives.ReadUInt16LittleEndian(data[18..]) : BinaryPrimitives.ReadUInt16BigEndian(data[18..]);
        // An unknown machine keeps the ELF format but gets no processors, so RunsOn is false for
        // it on each target.
        TargetArch[] arch = machine switch { 62 => [TargetArch.X64], 183 => [TargetArch.Arm64], _ => [] };
        return new(ImageFormat.Elf, TargetOs.Linux, arch, $"ELF machine {machine}");
    }

    // Walks the load commands after the 32-byte header for LC_CODE_SIGNATURE.
    private static bool HasCodeSignature(ReadOnlySpan<byte> data)
    {
        if (data.Length < 32) return false;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        int at = 32;
        // The header's command count and the bytes at hand both bound the walk, so a signature
        // command beyond the bytes passed in is not found.
        for (uint i = 0; i < count && at + 8 <= data.Length; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (command == 0x1D) return true;
            // A command's size includes its own 8-byte head. A size of zero would leave the
            // position unchanged and reread the same command until the count ran out.
            if (size < 8) return false;
            at += (int)Math.Min(size, int.MaxValue - at);
        }
        return false;
    }

    private static TargetArch[] MachArch(uint cpu) => cpu switch { 0x01000007 => [TargetArch.X64], 0x0100000C => [TargetArch.Arm64], _ => [] };

    private static BinaryKind Fat(ReadOnlySpan<byte> data, bool wide)
    {
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        // An entry is 20 bytes, or 32 in the wide form, and follows an 8-byte header: two ordinary
        // slices need 8 + 2 * 20 = 48 bytes.
        int entry = wide ? 32 : 20;
        // A Java class file shares this magic; its "count" is a version number far above any real slice count.
        if (count == 0 || count > 16 || data.Length < 8 + count * entry) return Other;
        var arches = new List<TargetArch>();
        // The processor type is the first field of an entry. Slices for unknown processors add
        // nothing, so Arches can be shorter than the count shown in Detail.
        for (int i = 0; i < count; i++) arches.AddRange(MachArch(BinaryPrimitives.ReadUInt32BigEndian(data[(8 + i * entry)..])));
        return new(ImageFormat.MachO, TargetOs.MacOS, arches, $"universal Mach-O of {count}");
    }

    private static BinaryKind Pe(ReadOnlySpan<byte> data)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(data[0x3C..]);
        // The 24 bytes are the 4-byte signature and the 20-byte file header, which the next reads
        // depend on.
        if (pe < 0 || pe + 24 > data.Length || !data.Slice(pe, 4).SequenceEqual("PE\0\0"u8)) return Other;
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(data[(pe + 4)..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(data[(pe + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(data[(pe + 20)..]);
        int optional = pe + 24;
        if (optional + optionalSize > data.Length || optionalSize < 2) return Other;
        ushort magic = BinaryPrimitives.ReadUInt16LittleEndian(data[optional..]);
        // The data directories start later in PE32+ (0x20B) than in PE32. With the PE header at
        // 128, PE32+ has its optional header at 152, its directories at 264 and entry 14, the CLI
        // header's, at 376.
        int directories = optional + (magic == 0x20B ? 112 : 96);
        int cliDirectory = directories + 14 * 8;
        // An optional header too short to hold entry 14 counts as having no CLI header, which
        // makes the image native.
        uint cliRva = cliDirectory + 8 <= optional + optionalSize ? BinaryPrimitives.ReadUInt32LittleEndian(data[cliDirectory..]) : 0;
        if (cliRva == 0)
            return new(ImageFormat.NativePe, TargetOs.Windows, PeArch(machine), $"PE machine 0x{machine:X4}");

        int sectionTable = optional + optionalSize;
        int cli = FileOffset(data, sectionTable, sections, cliRva);
        // The CLI header is 72 bytes long, and its managed native header entry is at offset 64. If
        // the header lies outside the bytes given, the result is ManagedIl, so callers need to
        // pass enough of the file.
        if (cli < 0 || cli + 72 > data.Length) return new(ImageFormat.ManagedIl, null, [], "assembly");
        uint nativeRva = BinaryPrimitives.ReadUInt32LittleEndian(data[(cli + 64)..]);
        int native = nativeRva == 0 ? -1 : FileOffset(data, sectionTable, sections, nativeRva);
        // The value is "RTR" and a zero byte read as little-endian, the mark of a ReadyToRun
        // header.
        if (native < 0 || native + 4 > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data[native..]) != 0x00525452)
            return new(ImageFormat.ManagedIl, null, [], "assembly");
        // XOR with the right mask restores the plain machine number: 0xFD1D ^ 0x7B79 = 0x8664, so
        // that image is x64 for Linux.
        foreach (var (os, mask) in OsMasks)
        {
            var arch = PeArch((ushort)(machine ^ mask));
            if (arch.Length > 0) return new(ImageFormat.ManagedPrecompiled, os, arch, $"ReadyToRun machine 0x{machine:X4}");
        }
        // No mask gave a known processor. The null system makes RunsOn false for each target.
        return new(ImageFormat.ManagedPrecompiled, null, [], $"ReadyToRun machine 0x{machine:X4}");
    }

    private static TargetArch[] PeArch(ushort machine) => machine switch { 0x8664 => [TargetArch.X64], 0xAA64 => [TargetArch.Arm64], _ => [] };

    private static int FileOffset(ReadOnlySpan<byte> data, int table, int count, uint rva)
    {
        for (int i = 0; i < count; i++)
        {
            int s = table + i * 40;
            if (s + 40 > data.Length) return -1;
            uint virtualSize = BinaryPrimitives.ReadUInt32LittleEndian(data[(s + 8)..]);
            uint virtualAddress = BinaryPrimitives.ReadUInt32LittleEndian(data[(s + 12)..]);
            uint rawSize = BinaryPrimitives.ReadUInt32LittleEndian(data[(s + 16)..]);
            uint rawPointer = BinaryPrimitives.ReadUInt32LittleEndian(data[(s + 20)..]);
            // The larger of the two sizes bounds the section, as either may exceed the other. For
            // a section at address 0x2000 stored at 0x200, address 0x2008 maps to 0x208.
            if (rva >= virtualAddress && rva < virtualAddress + Math.Max(virtualSize, rawSize))
                return (int)(rawPointer + (rva - virtualAddress));
        }
        return -1;
    }
}
