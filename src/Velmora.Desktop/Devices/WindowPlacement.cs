using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Desktop.Devices;

/// <summary>A screen's area on the desktop, in pixels.</summary>
internal readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, position and full-screen state, remembered between runs in <c>window.json</c> in the data
/// folder. A damaged or absurd file is ignored (the defaults stay); a position that would put the window's top strip
/// on no screen (a monitor unplugged since) is dropped, so the window never opens out of reach.
/// </summary>
internal sealed record WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>How much of the window's top strip must lie on a screen for a remembered position to be used.</summary>
    public const int MinVisible = 48;
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    public int Width { get; init; } = Options.DefaultWidth;
    public int Height { get; init; } = Options.DefaultHeight;
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }

    private static readonly JsonSerializerOptions sJson = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The remembered placement, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), sJson);
            if (p == null) return null;
            if (p.Width < MinWidth || p.Height < MinHeight || p.Width > MaxSide || p.Height > MaxSide)
                p = p with { Width = Options.DefaultWidth, Height = Options.DefaultHeight };
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.Warning($"window placement not read ({e.Message}); the default window opens");
            return null;
        }
    }

    public void Save(string path)
    {
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, sJson)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"window placement not saved: {e.Message}"); }
    }

    /// <summary>True when the window placed here shows at least <see cref="MinVisible"/> pixels of its top strip on one of the screens.</summary>
    public bool IsReachable(IReadOnlyList<ScreenArea> screens)
    {
        if (X is not int x || Y is not int y) return false;
        foreach (var s in screens)
        {
            int left = Math.Max(x, s.X), right = Math.Min(x + Width, s.X + s.Width);
            bool rowOn = y + MinVisible / 2 >= s.Y && y < s.Y + s.Height - MinVisible / 2;
            if (rowOn && right - left >= MinVisible) return true;
        }
        return false;
    }
}
