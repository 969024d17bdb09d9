using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>
/// Opens http and https addresses with the desktop's opener (xdg-open). The address goes as one argument of
/// a directly started process, never through a shell, so nothing in it can become a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>The program started with the address as its one argument.</summary>
    public string Program { get; init; } = "xdg-open";

    public bool Open(string url)
    {
        var uri = UrlOpener.ParseWebAddress(url);
        if (uri == null)
        {
            EngineLog.Warning("web page not opened: only http and https addresses are allowed");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(Program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"web page not opened: {Program} failed ({e.Message})");
            return false;
        }
    }
}
