using Velmora.Engine.Audio.Codecs;
using Velmora.Game.Services;

namespace Velmora.Game.Songs;

/// <summary>
/// Whether a file the player chose (in the browser or by dropping it on the window) can become a song: it exists,
/// is a file, is no larger than <see cref="MAX_IMPORT_BYTES"/>, and its audio decodes, whatever its extension says.
/// A file refused here costs the player nothing (the free import stays). Safe on any thread.
/// </summary>
public static class ImportCheck
{
    /// <summary>
    /// The largest file taken in: the loader's own bound on a local file, so a song taken in is one that will play
    /// (it is read whole for its analysis and its playback).
    /// </summary>
    public const long MAX_IMPORT_BYTES = Velmora.Engine.WebLimits.DefaultMaxBodyBytes;
    // Samples that must decode before the file counts as audio: a quarter of a second at 44.1 kHz.
    private const int PROBE_SAMPLES = 11025;

    public enum Verdict { Ok, Missing, Folder, TooLarge, Unreadable, NotAudio }

    /// <summary>The verdict, a reason for the log, and the text key of the message the player sees.</summary>
    public readonly record struct Result(Verdict Verdict, string Reason)
    {
        public bool Ok => Verdict == Verdict.Ok;

        /// <summary>The text table key of the message for a refusal.</summary>
        public string MessageKey => Verdict switch
        {
            Verdict.Folder => "TEXT_DROP_FOLDER",
            Verdict.TooLarge => "TEXT_IMPORT_TOO_LARGE",
            Verdict.Missing or Verdict.Unreadable => "TEXT_IMPORT_UNREADABLE",
            _ => "TEXT_IMPORT_NOT_AUDIO",
        };
    }

    public static Result Check(string path)
    {
        if (string.IsNullOrEmpty(path)) return new Result(Verdict.Missing, "no path");
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return new Result(Verdict.Folder, "a folder, not a file");
            var info = new FileInfo(path);
            if (!info.Exists) return new Result(Verdict.Missing, "the file does not exist");
            if (info.Length > MAX_IMPORT_BYTES)
                return new Result(Verdict.TooLarge, $"{info.Length} bytes, more than the {MAX_IMPORT_BYTES} taken in");
            bytes = ReadBounded(path, MAX_IMPORT_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new Result(Verdict.Unreadable, e.Message);
        }
        if (bytes.Length == 0) return new Result(Verdict.NotAudio, "the file is empty");
        return Decodes(bytes, out string reason) ? new Result(Verdict.Ok, "") : new Result(Verdict.NotAudio, reason);
    }

    /// <summary>True when the bytes open as audio of a format the game reads and give their first samples.</summary>
    public static bool Decodes(byte[] bytes, out string reason)
    {
        try
        {
            using var reader = MonoPcmReader.Open(bytes, out reason);
            if (reader == null) return false;
            var buffer = new float[4096];
            int total = 0;
            while (total < PROBE_SAMPLES)
            {
                int n = reader.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                total += n;
            }
            // A short sound still counts when it decodes to its end; nothing at all does not.
            if (total == 0)
            {
                reason = "the decoder produced no samples";
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "the decoder failed: " + e.Message;
            return false;
        }
    }

    /// <summary>The file's bytes, refusing (IOException) a file that grows past <paramref name="limit"/> while read.</summary>
    public static byte[] ReadBounded(string path, long limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length > limit) throw new IOException($"the file holds {length} bytes, more than {limit}");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        if (file.ReadByte() >= 0) throw new IOException("the file grew while it was read");
        return bytes;
    }

    /// <summary>The name the song is shown under: "Artist – Title" from the tags, else the file name without extension.</summary>
    public static string ShownName(string path)
    {
        string? tagged = AudioTags.ReadFile(path).Display;
        return tagged ?? Path.GetFileNameWithoutExtension(path);
    }
}
