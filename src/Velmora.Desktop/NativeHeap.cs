using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system between levels. glibc keeps what the GL stack, raylib and the
/// audio decoders free inside its arenas, and each level's pictures, buffers and streams land somewhere new, so the
/// resident size would creep up level after level although nothing is leaked. Only glibc has the call: elsewhere
/// (Windows, macOS, musl) a trim does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static volatile bool sDue;
    private static bool sUnavailable = !OperatingSystem.IsLinux();

    /// <summary>Asks for a trim between the next two frames, once the renderer has let go of what the collection freed.</summary>
    public static void RequestTrim() => sDue = true;

    /// <summary>Trims when one was asked for; the hosts call it after a frame is drawn.</summary>
    public static void TrimIfDue()
    {
        if (!sDue) return;
        sDue = false;
        Trim();
    }

    /// <summary>Returns free pages of every arena to the system; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (sUnavailable) return false;
        long before = Environment.WorkingSet;
        long start = Stopwatch.GetTimestamp();
        try { _ = MallocTrim(0); }   // 1 when memory went back, 0 when there was none to give: either is fine
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            sUnavailable = true;
            return false;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long after = Environment.WorkingSet;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"memory: the C heap gave back {(before - after) / (1024.0 * 1024.0):0.0} MB in {ms:0.0} ms, resident {after / (1024.0 * 1024.0):0.0} MB"));
        return true;
    }

    // The call is glibc's alone, so the import names glibc's library.
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
