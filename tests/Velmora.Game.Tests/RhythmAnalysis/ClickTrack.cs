using System.Buffers.Binary;
using Velmora.Engine;

namespace Velmora.Game.Tests.RhythmAnalysis;

/// <summary>Generated test audio: short noise clicks at known times over silence, written as WAV of several sample formats.</summary>
public static class ClickTrack
{
    /// <summary>Irregular times, so a detector that is off by a fixed lag or locked to a grid shows it.</summary>
    public static readonly double[] Times = [0.25, 0.61, 1.0, 1.37, 1.62, 2.2, 2.45, 3.1, 3.33, 3.9];

    /// <summary>Mono samples of <paramref name="seconds"/> with a 4 ms decaying noise burst starting at each time.</summary>
    public static float[] Mono(double seconds, int rate, IEnumerable<double> clicks, float level = 0.8f, int seed = 7)
    {
        GameRandom.Seed(seed);
        var samples = new float[(int)Math.Round(seconds * rate)];
        int length = (int)(0.004 * rate);
        foreach (double t in clicks)
        {
            int start = (int)Math.Round(t * rate);
            for (int i = 0; i < length && start + i < samples.Length; i++)
                samples[start + i] += level * GameRandom.Range(-1f, 1f) * MathF.Exp(-5f * i / length);
        }
        return samples;
    }

    /// <summary>The same mono signal in every channel, interleaved.</summary>
    public static float[] Interleave(float[] mono, int channels)
    {
        var all = new float[mono.Length * channels];
        for (int i = 0; i < mono.Length; i++)
            for (int c = 0; c < channels; c++) all[i * channels + c] = mono[i];
        return all;
    }

    /// <summary>Sample formats a WAV file can hold.</summary>
    public enum Format { Pcm8, Pcm16, Pcm24, Pcm32, Float32, Float64, Extensible16 }

    /// <summary>A WAV file of interleaved samples in the given format.</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, Format format)
    {
        int bits = format switch { Format.Pcm8 => 8, Format.Pcm16 or Format.Extensible16 => 16, Format.Pcm24 => 24, Format.Float64 => 64, _ => 32 };
        int tag = format switch { Format.Float32 or Format.Float64 => 3, Format.Extensible16 => 0xFFFE, _ => 1 };
        int fmtSize = format == Format.Extensible16 ? 40 : 16;
        int bytesPerSample = bits / 8;
        int data = interleaved.Length * bytesPerSample;
        var wav = new byte[12 + 8 + fmtSize + 8 + data];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], (short)bits);
        if (format == Format.Extensible16)
        {
            BinaryPrimitives.WriteInt16LittleEndian(w[36..], 22);
            BinaryPrimitives.WriteInt16LittleEndian(w[38..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(w[44..], 1); // sub-format: PCM
        }
        int at = 20 + fmtSize;
        "data"u8.CopyTo(w[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 4)..], data);
        at += 8;
        foreach (float s in interleaved)
        {
            float v = Math.Clamp(s, -1f, 1f);
            var o = w[at..];
            switch (bits)
            {
                case 8: o[0] = (byte)Math.Clamp((int)MathF.Round(v * 127f) + 128, 0, 255); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(o, (short)MathF.Round(v * 32767f)); break;
                case 24:
                    int i24 = (int)MathF.Round(v * 8388607f);
                    o[0] = (byte)i24; o[1] = (byte)(i24 >> 8); o[2] = (byte)(i24 >> 16);
                    break;
                case 64: BinaryPrimitives.WriteDoubleLittleEndian(o, v); break;
                default:
                    if (tag == 3) BinaryPrimitives.WriteSingleLittleEndian(o, v);
                    else BinaryPrimitives.WriteInt32LittleEndian(o, (int)Math.Round(v * 2147483647.0));
                    break;
            }
            at += bytesPerSample;
        }
        return wav;
    }

    /// <summary>A 16-bit WAV clip of the clicks.</summary>
    public static AudioClip Clip(string name, double seconds, IEnumerable<double> clicks, int rate = 44100) =>
        AudioClip.FromSamples(name, Mono(seconds, rate, clicks), 1, rate) ?? throw new InvalidOperationException("clip");

    /// <summary>A file of the fixtures folder beside this file.</summary>
    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(Velmora.Game.Tests.Songs.RepoFiles.Root ?? throw new InvalidOperationException("repository not found"),
            "tests", "Velmora.Game.Tests", "RhythmAnalysis", "Fixtures", name));
}
