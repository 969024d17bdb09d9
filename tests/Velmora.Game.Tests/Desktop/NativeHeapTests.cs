using System.Runtime.InteropServices;
using Velmora.Desktop;

namespace Velmora.Game.Tests.Desktop;

public sealed class NativeHeapTests : GameTest
{
    [Fact]
    public void A_trim_reaches_the_C_library_wherever_it_has_the_call()
    {
        // glibc alone has malloc_trim: a wrong library or entry name would quietly leave the heap untrimmed.
        bool glibc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc)
            && NativeLibrary.TryGetExport(libc, "malloc_trim", out _);
        Assert.Equal(glibc, NativeHeap.Trim());
    }
}
