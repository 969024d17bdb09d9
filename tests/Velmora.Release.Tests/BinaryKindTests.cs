/*
 * Gives BinaryKind.Identify headers built by Fixtures and two real assemblies, and checks the
 * format, system, processors and signature it reports. The Headers table covers the formats,
 * truncated data and look-alikes, while the last test asks RunsOn which targets a binary fits. The
 * real assemblies matter because the fixtures hold only headers and could share a mistaken idea of
 * the format with the code they test.
 */
using System.Runtime.InteropServices;
using static Velmora.Release.Tests.Fixtures;

namespace Velmora.Release.Tests;

public class BinaryKindTests
{
    // bytes, format, system, processors
    public static TheoryData<string, byte[], ImageFormat, TargetOs?, TargetArch[]> Headers => new()
    {
        { "ELF x86-64", Elf(62), ImageFormat.Elf, TargetOs.Linux, [TargetArch.X64] },
        { "ELF arm64", Elf(183), ImageFormat.Elf, TargetOs.Linux, [TargetArch.Arm64] },
        { "ELF i386", Elf(3), ImageFormat.Elf, TargetOs.Linux, [] },
        { "Mach-O x86-64", MachO(MachX64), ImageFormat.MachO, TargetOs.MacOS, [TargetArch.X64] },
        { "Mach-O arm64", MachO(MachArm64), ImageFormat.MachO, TargetOs.MacOS, [TargetArch.Arm64] },
        { "universal Mach-O", FatMachO(MachX64, MachArm64), ImageFormat.MachO, TargetOs.MacOS, [TargetArch.X64, TargetArch.Arm64] },
        { "Windows x64 program", Pe(PeX64, PeKind.Native), ImageFormat.NativePe, TargetOs.Windows, [TargetArch.X64] },
        { "IL-only assembly", Pe(PeI386, PeKind.IlOnly), ImageFormat.ManagedIl, null, [] },
        { "precompiled for Windows x64", Pe(PeX64, PeKind.Precompiled), ImageFormat.ManagedPrecompiled, TargetOs.Windows, [TargetArch.X64] },
        { "precompiled for Linux x64", Pe(PeX64 ^ LinuxMask, PeKind.Precompiled), ImageFormat.ManagedPrecompiled, TargetOs.Linux, [TargetArch.X64] },
        { "precompiled for macOS arm64", Pe(PeArm64 ^ AppleMask, PeKind.Precompiled), ImageFormat.ManagedPrecompiled, TargetOs.MacOS, [TargetArch.Arm64] },
        { "precompiled for macOS x64", Pe(PeX64 ^ AppleMask, PeKind.Precompiled), ImageFormat.ManagedPrecompiled, TargetOs.MacOS, [TargetArch.X64] },
        { "text", "{\"a\": 1}"u8.ToArray(), ImageFormat.Other, null, [] },
        { "truncated PE", Pe(PeX64, PeKind.Native)[..0x50], ImageFormat.Other, null, [] },
        { "Java class (same magic as universal Mach-O)", [0xCA, 0xFE, 0xBA, 0xBE, 0x00, 0x00, 0x00, 0x41], ImageFormat.Other, null, [] },
        { "empty", [], ImageFormat.Other, null, [] },
    };

    /// <summary>
    /// A null system means the image is tied to none, and an empty processor list means none could
    /// be named, as for ELF i386. The truncated PE ends at 0x50, before its optional header at
    /// 0x58. The Java class shares the universal magic, but its next four bytes would mean 65
    /// slices in an 8-byte file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Each_kind_of_binary_is_told_by_its_headers(string what, byte[] data, ImageFormat format, TargetOs? os, TargetArch[] arches)
    {
        var kind = BinaryKind.Identify(data);

        // Assert.True is used for its message, which names the row and prints the whole result on
        // failure.
        Assert.True(format == kind.Format, $"{what}: {kind}");
        Assert.Equal(os, kind.Os);
        // The order counts: a universal file must list its processors as its header does, here X64
        // before Arm64.
        Assert.Equal(arches, kind.Arches);
    }

    [Fact]
    public void The_running_runtime_core_library_is_a_precompiled_image_for_this_machine()
    {
        // A real image, not a fixture: the core library of the runtime these tests run on.
        var kind = BinaryKind.Identify(File.ReadAllBytes(typeof(object).Assembly.Location));

        Assert.Equal(ImageFormat.ManagedPrecompiled, kind.Format);
        // A system other than macOS or Windows is expected to be Linux, and below, a processor
        // other than Arm64 to be X64.
        var os = OperatingSystem.IsMacOS() ? TargetOs.MacOS : OperatingSystem.IsWindows() ? TargetOs.Windows : TargetOs.Linux;
        Assert.Equal(os, kind.Os);
        Assert.Equal(RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? [TargetArch.Arm64] : [TargetArch.X64], kind.Arches);
    }

    [Fact]
    public void This_test_assembly_is_not_taken_for_a_precompiled_one()
    {
        // Without this counterpart, calling each managed image precompiled would still pass on the
        // core library.
        var kind = BinaryKind.Identify(File.ReadAllBytes(typeof(BinaryKindTests).Assembly.Location));

        Assert.NotEqual(ImageFormat.ManagedPrecompiled, kind.Format);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mach_o_program_tells_whether_it_is_signed(bool signed)
    {
        Assert.Equal(signed, BinaryKind.Identify(MachO(MachArm64, signed)).CodeSigned);
    }

    [Fact]
    public void A_universal_library_runs_on_each_of_its_processors_only()
    {
        var kind = BinaryKind.Identify(FatMachO(MachX64, MachArm64));
        var x64Only = BinaryKind.Identify(MachO(MachX64));

        Assert.True(kind.RunsOn(Target.Find("osx-arm64")!));
        Assert.True(kind.RunsOn(Target.Find("osx-x64")!));
        // One slice has the right processor for linux-x64, yet the system differs, so both must
        // match.
        Assert.False(kind.RunsOn(Target.Find("linux-x64")!));
        Assert.False(x64Only.RunsOn(Target.Find("osx-arm64")!));
    }
}
