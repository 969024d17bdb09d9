/*
 * Decodes a whole MP3 into memory, scales each sample and writes the result behind a 44-byte WAV
 * header, so the onset analysis can be fed the same song at another level.
 */
using System.Buffers.Binary;
using NLayer;

namespace OnsetBench;

/// <summary>An MP3 decoded (with the same decoder and alignment as the game) into 32-bit float WAV bytes at another level.</summary>
public static class GainedWav
{
    public static byte[] FromMp3(string mp3, double gainDb)
    {
        using var file = new MpegFile(mp3);
        int channels = file.Channels, rate = file.SampleRate;
        var samples = new List<float>();
        var buffer = new float[16384];
        int n;
        // Decibels to an amplitude factor: +20 dB gives 10, -20 dB gives 0.1 and 0 dB gives 1.
        // Float samples can go beyond ±1, so raising the level does not clip them here.
        float gain = (float)Math.Pow(10, gainDb / 20);
        while ((n = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < n; i++) samples.Add(buffer[i] * gain);
        var wav = new byte[44 + samples.Count * 4];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        // Format tag 3 is IEEE float, which must agree with the 32 bits per sample below.
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 32);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], samples.Count * 4);
        for (int i = 0; i < samples.Count; i++) BinaryPrimitives.WriteSingleLittleEndian(w[(44 + i * 4)..], samples[i]);
        return wav;
    }
}
