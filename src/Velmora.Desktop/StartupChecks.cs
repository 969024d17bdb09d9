using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// What an installed game needs before it can open its window: its content folder, the native Raylib library and an
/// OpenGL context. Each missing piece becomes one sentence a player can act on, instead of a stack trace.
/// </summary>
internal static class StartupChecks
{
    /// <summary>The folders of the content folder the game cannot start without.</summary>
    public static readonly string[] ContentFolders = ["Audios", "Fonts", "Texts"];
    /// <summary>A file every start reads first; it stands for "the content can be read".</summary>
    public const string ContentProbe = "Texts/InitialSettings.json";

    private const string Reinstall = "Reinstall the game, or unpack the whole download again.";

    /// <summary>Null when <paramref name="folder"/> holds readable content, else the sentence that says what is wrong.</summary>
    public static string? ContentProblem(string folder)
    {
        if (!Directory.Exists(folder))
            return $"The game's content folder is missing ({folder}). {Reinstall}";
        foreach (string sub in ContentFolders)
        {
            if (!Directory.Exists(Path.Combine(folder, sub)))
                return $"The game's content folder is incomplete: '{sub}' is missing in {folder}. {Reinstall}";
        }
        string probe = Path.Combine(folder, ContentProbe);
        try
        {
            _ = Directory.EnumerateFileSystemEntries(folder).Any();
            using var stream = File.OpenRead(probe);
            stream.ReadByte();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The game's content cannot be read ({probe}: {e.Message}). Check the folder's permissions, or reinstall the game.";
        }
        return null;
    }

    /// <summary>Null when the native Raylib library loads, else the sentence that says it is missing.</summary>
    public static string? NativeLibraryProblem()
    {
        // The same search the first call into Raylib-cs would make: the app folder and the package's runtime folders.
        var assembly = typeof(Raylib_cs.Raylib).Assembly;
        if (NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, assembly, null, out var handle))
        {
            NativeLibrary.Free(handle);
            return null;
        }
        return MissingNativeLibrary(NativeFileName());
    }

    public static string MissingNativeLibrary(string file)
        => $"The graphics library {file} is missing or cannot be loaded beside the game. {Reinstall}";

    /// <summary>The native library's file name on this system.</summary>
    public static string NativeFileName()
        => OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>Whether a Linux or BSD session names a display to open a window on (Windows and macOS always have one).</summary>
    public static bool HasDisplay(Func<string, string?> environment)
        => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>
    /// Why the window did not open: the display has no OpenGL (<paramref name="displayWorks"/>), or the display named
    /// by <paramref name="display"/> cannot be opened, or none is named.
    /// </summary>
    public static string NoWindowMessage(bool displayWorks, string? display)
        => displayWorks
            ? "The game could not start OpenGL 3.3 on this display. Install or update the graphics driver " +
              "(on Linux, Mesa's OpenGL packages), or run with --headless."
            : string.IsNullOrEmpty(display)
                ? "There is no display to open the game's window on (DISPLAY is unset). " +
                  "Start it from a desktop session, or run with --headless."
                : $"The display '{display}' cannot be opened. Start the game from a desktop session, or run with --headless.";
}

/// <summary>
/// Tells the player why the game cannot start: always on standard error, and in a dialog where the system has one and
/// the game was not started from a terminal (a start from a menu or a file manager shows no standard error).
/// </summary>
internal static class StartupDialog
{
    public const string Title = "Velmora cannot start";

    public static void Show(string message, bool allowDialog)
    {
        Console.Error.WriteLine($"velmora: {message}");
        if (!allowDialog) return;
        try
        {
            if (OperatingSystem.IsWindows()) _ = MessageBoxW(IntPtr.Zero, message, Title, 0x10 /* MB_ICONERROR */);
            else if (Console.IsErrorRedirected || !Environment.UserInteractive) ShowUnixDialog(message);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No dialog to be had: standard error has the message.
        }
    }

    private static void ShowUnixDialog(string message)
    {
        ProcessStartInfo? start = null;
        if (OperatingSystem.IsMacOS())
        {
            // The message goes in as an argument, never as script text.
            start = new ProcessStartInfo("/usr/bin/osascript");
            foreach (string line in new[] { "on run argv", $"display alert \"{Title}\" message (item 1 of argv) as critical", "end run" })
            {
                start.ArgumentList.Add("-e");
                start.ArgumentList.Add(line);
            }
            start.ArgumentList.Add(message);
        }
        else if (StartupChecks.HasDisplay(Environment.GetEnvironmentVariable))
        {
            if (FindOnPath("zenity") is { } zenity)
            {
                start = new ProcessStartInfo(zenity);
                foreach (string a in new[] { "--error", "--no-markup", "--title", Title, "--text", message }) start.ArgumentList.Add(a);
            }
            else if (FindOnPath("kdialog") is { } kdialog)
            {
                start = new ProcessStartInfo(kdialog);
                foreach (string a in new[] { "--title", Title, "--error", message }) start.ArgumentList.Add(a);
            }
        }
        if (start == null) return;
        start.UseShellExecute = false;
        using var process = Process.Start(start);
        process?.WaitForExit(TimeSpan.FromMinutes(10));
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (Path.IsPathRooted(candidate) && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}

/// <summary>Lets a Windows build without a console of its own print to the console it was started from, if any.</summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        try { AttachConsole(AttachParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not Windows after all: nothing to attach.
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);
}

/// <summary>The build's version: the informational version the build stamped (from the latest tag), without the commit.</summary>
internal static class BuildVersion
{
    public static string Read()
    {
        string? text = typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(text) ? Velmora.Game.AppVersion.Unknown : text;
    }
}

/// <summary>
/// Asks the X server, before the window library does, whether a window with OpenGL can be had: the library ends the
/// process when the display cannot be opened, where this check lets the game say so.
/// </summary>
internal static unsafe class X11Probe
{
    public enum Result { Usable, NoDisplay, NoGlx, Unknown }

    private static IntPtr sDisplay;
    private static delegate* unmanaged<IntPtr, int> sClose;

    /// <summary>Closes the probe's connection; call once the window is open (or the start has given up).</summary>
    public static void Release()
    {
        if (sDisplay == IntPtr.Zero) return;
        sClose(sDisplay);
        sDisplay = IntPtr.Zero;
    }

    /// <summary>What the display named by DISPLAY offers; Unknown where there is no X library to ask.</summary>
    public static Result Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Result.Usable;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Result.NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return Result.Unknown;
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(lib, "XQueryExtension");
            IntPtr display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return Result.NoDisplay;
            int opcode, eventBase, errorBase;
            byte* name = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
            bool glx = query(display, name, &opcode, &eventBase, &errorBase) != 0;
            // Closed only once the window is open (see Release): closing it just before the window library opens its
            // own connection makes that connection fail now and then.
            sDisplay = display;
            sClose = close;
            return glx ? Result.Usable : Result.NoGlx;
        }
        catch (EntryPointNotFoundException)
        {
            return Result.Unknown;
        }
        // The library stays loaded: the window library loads it next, and unloading Xlib after a connection leaves
        // state behind that makes that next connection fail.
    }
}
