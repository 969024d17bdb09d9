using System.Diagnostics;
using Velmora.Game.Tests.RhythmAnalysis;

namespace Velmora.Game.Tests.Import;

/// <summary>
/// A song written in each format the game takes in: clicks at <see cref="ClickTrack.Times"/> over a soft tone, as WAV
/// made here and as FLAC and Ogg Vorbis made from it by Debian's encoders (flac, oggenc; .ci/run installs them).
/// </summary>
internal static class SongFormats
{
    public const int Rate = 44100;
    public const double Seconds = 4.5;

    /// <summary>
    /// Writes the song as <paramref name="path"/>, encoded as its extension says (".wav", ".flac", ".ogg"). A song for
    /// the browser's list must be longer than its size limit: <paramref name="seconds"/> with a noise floor, which no
    /// encoder squeezes much.
    /// </summary>
    public static string Write(string path, string? artist = null, string? title = null, double seconds = Seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var mono = ClickTrack.Mono(seconds, Rate, ClickTrack.Times);
        for (int i = 0; i < mono.Length; i++) mono[i] += 0.05f * MathF.Sin(2 * MathF.PI * 330f * i / Rate);
        var stereo = ClickTrack.Interleave(mono, 2);
        if (seconds > Seconds)
        {
            var random = new Random(11);
            for (int i = 0; i < stereo.Length; i++) stereo[i] += 0.01f * (float)(random.NextDouble() * 2 - 1);
        }
        byte[] wav = ClickTrack.Wav(stereo, 2, Rate, ClickTrack.Format.Pcm16);
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension == ".wav")
        {
            File.WriteAllBytes(path, wav);
            return path;
        }
        string source = path + ".source.wav";
        File.WriteAllBytes(source, wav);
        try
        {
            var args = new List<string>();
            if (extension == ".flac")
            {
                args.AddRange(new[] { "--silent", "-f", "-o", path });
                if (artist != null) args.Add("--tag=ARTIST=" + artist);
                if (title != null) args.Add("--tag=TITLE=" + title);
                args.Add(source);
                Run("flac", args);
            }
            else if (extension == ".ogg")
            {
                args.AddRange(new[] { "-Q", "-q", "10", "-o", path });
                if (artist != null) args.AddRange(new[] { "-a", artist });
                if (title != null) args.AddRange(new[] { "-t", title });
                args.Add(source);
                Run("oggenc", args);
            }
            else throw new ArgumentException("no encoder for " + extension);
        }
        finally { File.Delete(source); }
        return path;
    }

    private static void Run(string tool, List<string> args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"{tool} is not installed (.ci/run installs it): {e.Message}"); }
        using (process)
        {
            string err = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
        }
    }
}
