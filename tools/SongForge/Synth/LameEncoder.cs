using System.Diagnostics;

namespace SongForge.Synth;

/// <summary>
/// MP3 encoding through Debian's <c>lame</c>: 128 kbit/s CBR, plain stereo, no ID3 tag and no
/// Xing/Info frame, so the output holds nothing but audio frames and is the same on every run.
/// </summary>
public static class LameEncoder
{
    public const string Executable = "lame";

    /// <summary>
    /// Samples a plain MP3 decoder outputs before the first input sample (encoder delay 576 plus
    /// the decoder's filterbank delay 529). Without an Info frame no player can skip it, so the
    /// forge removes that many samples from the start before encoding: decoded audio then lines
    /// up with the arrangement's clock.
    /// </summary>
    public const int DecoderLead = 1105;

    /// <summary>
    /// lame always pads the stream's end by up to a frame: for a decoded stream of exactly N samples
    /// (N a multiple of 1152) the input may hold at most N - 1152 samples. Measured with lame 3.100.
    /// </summary>
    public const int FramePadding = 1152;

    public static readonly string[] Arguments =
        ["--quiet", "--nohist", "-t", "--cbr", "-b", "128", "-m", "s", "-q", "2", "--resample", "44.1"];

    public static bool IsAvailable()
    {
        try
        {
            using var p = Start(["--version"]);
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static void Encode(string wavPath, string mp3Path)
    {
        var args = new List<string>(Arguments) { wavPath, mp3Path };
        using var p = Start(args);
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed ({p.ExitCode}) on {wavPath}: {err.Trim()}");
    }

    /// <summary>Writes <paramref name="audio"/> to a temporary WAV and encodes it to <paramref name="mp3Path"/>.</summary>
    public static void EncodeBuffer(StereoBuffer audio, string mp3Path, string tempFolder)
    {
        string wav = Path.Combine(tempFolder, Path.GetFileNameWithoutExtension(mp3Path) + ".wav");
        WavFile.Write(wav, audio);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mp3Path))!);
        Encode(wav, mp3Path);
        File.Delete(wav);
    }

    private static Process Start(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start lame");
    }
}
