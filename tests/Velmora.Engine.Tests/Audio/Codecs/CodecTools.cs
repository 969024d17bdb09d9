/*
 * Builds integer test signals, turns them into bytes and runs command-line encoders on them.
 * Signal makes the samples, and Wav or Raw lays them out as bytes. The caller writes those into a
 * folder from TempFolder and calls Run there. WavSamples goes the other way, so a WAV written by a
 * decoder can be compared integer by integer. Nothing is shared between calls; the caller deletes
 * the folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Velmora.Engine.Tests.Audio.Codecs;

/// <summary>
/// Test audio made on the spot: integer PCM written as WAV, and the Debian encoders and reference decoder
/// (flac, oggenc) run on it in a temporary folder.
/// </summary>
internal static class CodecTools
{
    /// <summary>Interleaved integer samples: tones, a sweep, noise and full-scale peaks, so every predictor and residual coding is used.</summary>
    public static int[] Signal(int frames, int channels, int bits, int seed)
    {
        var random = new Random(seed);
        // The shift is done in long so that 32 bits does not overflow; 16 bits gives -32768 to
        // 32767.
        long max = (1L << (bits - 1)) - 1, min = -(1L << (bits - 1));
        var s = new int[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                // Time is counted at 44100 whatever rate the file later declares, so a 220 Hz tone
                // labelled 22050 sounds at 110 Hz. Comparisons by sample are not affected.
                double t = i / 44100.0;
                double v = 0.45 * Math.Sin(2 * Math.PI * (220 + 110 * c) * t) + 0.2 * Math.Sin(2 * Math.PI * (50 + 4000 * t) * t);
                // Bursts of noise and stretches of silence and clipping change what the encoder picks per block.
                int block = i / 3000;
                // Random numbers are drawn in loop order from the seeded generator, so equal
                // arguments give equal samples. A test may call Signal again instead of keeping
                // the array.
                if (block % 4 == 1) v += 0.3 * (random.NextDouble() * 2 - 1);
                if (block % 7 == 3) v = 0;
                // Runs after the silence rule, so where both match (block 59) the sign of zero
                // keeps it silent. Elsewhere 1.2 exceeds full scale and the clamp below pins it:
                // at 16 bits 39320 becomes 32767.
                if (block % 9 == 5) v = Math.Sign(v) * 1.2;
                long x = (long)Math.Round(v * max);
                s[i * channels + c] = (int)Math.Clamp(x, min, max);
            }
        return s;
    }

    /// <summary>
    /// Writes a 44-byte header (12 bytes RIFF, 24 format, 8 data) and then the samples. Bits must
    /// be a multiple of 8, and samples must already fit that width because higher bits are cut off.
    /// </summary>
    public static byte[] Wav(int[] samples, int channels, int bits, int rate)
    {
        int bytesPer = bits / 8;
        int data = samples.Length * bytesPer;
        var w = new byte[44 + data];
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(w.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(32), (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(34), (short)bits);
        "data"u8.CopyTo(w.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            int at = 44 + i * bytesPer, v = samples[i];
            switch (bytesPer)
            {
                // WAV stores 8-bit samples unsigned, so -128 becomes 0 and 127 becomes 255.
                case 1: w[at] = (byte)(v + 128); break;
                case 2: BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(at), (short)v); break;
                case 3: w[at] = (byte)v; w[at + 1] = (byte)(v >> 8); w[at + 2] = (byte)(v >> 16); break;
                default: BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(at), v); break;
            }
        }
        return w;
    }

    /// <summary>Signed little-endian samples with no header, as the encoders take them with their raw-input options.</summary>
    public static byte[] Raw(int[] samples, int bits)
    {
        int bytesPer = bits / 8;
        var raw = new byte[samples.Length * bytesPer];
        // The lowest byte goes first, and 8-bit samples stay signed, unlike in Wav: -2 at 16 bits
        // becomes FE FF.
        for (int i = 0; i < samples.Length; i++)
            for (int b = 0; b < bytesPer; b++) raw[i * bytesPer + b] = (byte)(samples[i] >> (8 * b));
        return raw;
    }

    /// <summary>The integer samples of a PCM WAV, interleaved.</summary>
    public static int[] WavSamples(byte[] wav, out int channels, out int bits)
    {
        int at = 12;
        channels = 0; bits = 0;
        while (at + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 10));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                // The width comes from the format chunk, which therefore has to precede the data
                // chunk.
                int bytesPer = bits / 8, n = size / bytesPer;
                var s = new int[n];
                for (int i = 0; i < n; i++)
                {
                    int p = at + 8 + i * bytesPer;
                    // Three bytes are moved to the top of the int and back so that the sign bit
                    // spreads: FF FF FF becomes -1, not 16777215.
                    s[i] = bytesPer switch
                    {
                        1 => wav[p] - 128,
                        2 => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(p)),
                        3 => (wav[p] | wav[p + 1] << 8 | wav[p + 2] << 16) << 8 >> 8,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(p)),
                    };
                }
                return s;
            }
            // Chunks are padded to an even length, so a chunk of size 5 takes 8 + 5 + 1 = 14
            // bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Runs a tool in a folder; fails the test with its output when it does not succeed.</summary>
    public static void Run(string folder, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
        // Arguments go in one by one, so spaces in them need no quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is not installed (.ci/run installs it): {e.Message}");
        }
        using (process)
        {
            string err = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
        }
    }

    /// <summary>
    /// The random name keeps tests running in parallel out of each other's files.
    /// </summary>
    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmora-codec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
