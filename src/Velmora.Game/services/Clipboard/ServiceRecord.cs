using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// The desktop stand-ins' record of what they were asked to do: JSON-lines files in the persistent data folder.
/// A file that cannot be written costs its line and one warning, never the caller: the platform services these stand
/// in for report nothing to the game either.
/// </summary>
public static class ServiceRecord
{
    private sealed class State
    {
        public readonly object Lock = new();
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static object sLock => sState.Value.Lock;
    private static HashSet<string> sWarned => sState.Value.Warned;

    static ServiceRecord() => SingletonRegistry.Register(static () =>
    {
        lock (sLock) sWarned.Clear();
    });

    /// <summary>The full path of a record file in the persistent data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(AppPaths.PersistentData, fileName);

    /// <summary>Appends one JSON object, written by <paramref name="write"/>, as a line; false when it could not be written.</summary>
    public static bool Append(string fileName, Action<Utf8JsonWriter> write)
    {
        string line;
        try { line = Line(write); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            EngineLog.Warning($"{fileName}: record not written ({e.Message})");
            return false;
        }
        lock (sLock)
        {
            try
            {
                string path = PathOf(fileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n", Utf8);
                return true;
            }
            catch (Exception e) when (IsFileFault(e))
            {
                Warn(fileName, e.Message);
                return false;
            }
        }
    }

    /// <summary>Writes a whole file atomically enough for a small state file (temporary file, then rename); false on failure.</summary>
    public static bool WriteState(string fileName, string text)
    {
        lock (sLock)
        {
            string? temporary = null;
            try
            {
                string path = PathOf(fileName);
                temporary = path + ".tmp";
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(temporary, text, Utf8);
                File.Move(temporary, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (IsFileFault(e))
            {
                if (temporary != null)
                {
                    try { File.Delete(temporary); }
                    catch (Exception again) when (IsFileFault(again)) { }
                }
                Warn(fileName, e.Message);
                return false;
            }
        }
    }

    /// <summary>The text of a state file, or null when it is missing or unreadable.</summary>
    public static string? ReadState(string fileName)
    {
        try
        {
            string path = PathOf(fileName);
            return File.Exists(path) ? File.ReadAllText(path, Utf8) : null;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Warn(fileName, e.Message);
            return null;
        }
    }

    /// <summary>The lines of a record file; empty when it has none or cannot be read.</summary>
    public static IReadOnlyList<string> ReadLines(string fileName)
    {
        try
        {
            string path = PathOf(fileName);
            return File.Exists(path) ? File.ReadAllLines(path, Utf8) : [];
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return [];
        }
    }

    /// <summary>The time of a record, to the millisecond, from the game's clock (so seeded headless runs repeat).</summary>
    public static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static string Line(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static bool IsFileFault(Exception e)
        => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException;

    // One warning per file and run: a read-only data folder would otherwise repeat it at every record.
    private static void Warn(string path, string why)
    {
        lock (sLock)
            if (!sWarned.Add(path)) return;
        EngineLog.Warning($"{path}: not written ({why}); the stand-in goes on without it");
    }
}
