/*
 * Measures how long AudioClip takes to load an MP3 of 150 seconds and prints the figures to the
 * test output, without asserting any limit. Encode has the external lame program make the song,
 * then the same bytes go through a first load, repeated loads, a header scan, loads from disk, the
 * background decode and a full NLayer decode. The order matters: the first load has to come before
 * the repeated ones, or its start-up cost would be hidden.
 */
using System.Diagnostics;
using NLayer;
using Velmora.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Velmora.Engine.Tests.Audio;

/// <summary>
/// Load time of a song-length clip. Run alone so the first load includes the decoder's start-up:
/// VELMORA_BENCH=1 dotnet test tests/Velmora.Engine.Tests --filter FullyQualifiedName~AudioClipBenchmark --logger "console;verbosity=detailed"
/// </summary>
public class AudioClipBenchmark(ITestOutputHelper output)
{
    private const int Seconds = 150;
    private const int Rate = 44100;

    [BenchFact]
    public void Loading_a_150_second_mp3()
    {
        using var temp = new TempDirectory();
        string path = temp.File("song.mp3");
        Encode(path);
        var bytes = File.ReadAllBytes(path);
        output.WriteLine($"file: {bytes.Length / 1024} KiB, 128 kbit/s joint stereo, {Seconds} s, made by lame");

        // The clock starts after encoding and reading the file, so neither counts towards the
        // first load.
        var watch = Stopwatch.StartNew();
        var first = AudioClip.FromMp3("song", bytes)!;
        double firstMs = watch.Elapsed.TotalMilliseconds;
        output.WriteLine($"first load in the process (decoder start-up included): {firstMs:0.00} ms, length {first.Length:0.000} s");

        // Twice: the first round still runs partly unoptimised code (the runtime recompiles hot methods after ~30 calls).
        output.WriteLine($"load, median of 50, first round: {Median(50, () => AudioClip.FromMp3("song", bytes)):0.000} ms");
        output.WriteLine($"load, median of 50, second round: {Median(50, () => AudioClip.FromMp3("song", bytes)):0.000} ms");
        output.WriteLine($"header scan alone, median of 50: {Median(50, () => Mp3Layout.Read(bytes, out _)):0.000} ms");
        output.WriteLine($"from the file (read + load), median of 20: {Median(20, () => AudioClip.FromFile(path)):0.000} ms");

        // Restarted before Pcm is read, so work set off by that access is counted. The wait polls
        // with Sleep(1), which makes the figure coarse by about one sleep.
        watch.Restart();
        var pcm = first.Pcm!;
        while (!pcm.IsFinished) Thread.Sleep(1);
        output.WriteLine($"background mono decode for the spectrum: {watch.Elapsed.TotalMilliseconds:0} ms ({Seconds / watch.Elapsed.TotalSeconds:0}x real time)");

        watch.Restart();
        using var mpeg = new MpegFile(new MemoryStream(bytes));
        var buffer = new float[16384];
        // The samples are thrown away; ReadSamples returns 0 at the end of the stream.
        while (mpeg.ReadSamples(buffer, 0, buffer.Length) > 0) { }
        output.WriteLine($"for comparison, decoding the whole song: {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// Sorts the times and takes the one at runs / 2, so a few slow runs do not shift the result.
    /// For 50 runs that is index 25, the upper of the two middle values; runs must be at least 1.
    /// </summary>
    private static double Median(int runs, Action work)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var w = Stopwatch.StartNew();
            work();
            times[i] = w.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>A two-tone stereo signal piped into lame.</summary>
    private static void Encode(string path)
    {
        // Raw input has no header, so these switches must describe exactly what the loop writes; a
        // change to Rate needs the same change to -s.
        var info = new ProcessStartInfo("lame", $"--quiet -r -s 44.1 --bitwidth 16 --signed --little-endian -m j -b 128 - \"{path}\"")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var lame = Process.Start(info) ?? throw new InvalidOperationException("lame did not start");
        // The base stream takes bytes as they are, without the text encoding of the StreamWriter.
        var stdin = lame.StandardInput.BaseStream;
        var frame = new byte[4];
        for (int i = 0; i < Seconds * Rate; i++)
        {
            short l = (short)(12000 * Math.Sin(2 * Math.PI * 220 * i / Rate));
            short r = (short)(12000 * Math.Sin(2 * Math.PI * 330 * i / Rate));
            // Left then right, low byte first: 12000 is 0x2EE0 and goes out as E0 2E.
            frame[0] = (byte)l; frame[1] = (byte)(l >> 8); frame[2] = (byte)r; frame[3] = (byte)(r >> 8);
            stdin.Write(frame);
        }
        // Closing the pipe tells lame that the input has ended; without it WaitForExit would never
        // return.
        stdin.Close();
        lame.WaitForExit();
        if (lame.ExitCode != 0) throw new InvalidOperationException($"lame exited with {lame.ExitCode}");
    }
}
