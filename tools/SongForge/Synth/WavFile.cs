/*
 * Serialises a StereoBuffer as a 44-byte header and interleaved left and right samples; the path
 * overload creates or overwrites the file, then hands its stream to the other.
 */
using System.Text;

namespace SongForge.Synth;

/// <summary>Writes 16-bit PCM stereo WAV files (plain RIFF, no extra chunks, so the bytes depend only on the samples).</summary>
public static class WavFile
{
    public static void Write(string path, StereoBuffer buffer)
    {
        using var stream = File.Create(path);
        Write(stream, buffer);
    }

    public static void Write(Stream stream, StereoBuffer buffer)
    {
        const int channels = 2;
        const int bytesPerSample = 2;
        int dataBytes = buffer.Length * channels * bytesPerSample;
        // leaveOpen keeps the caller's stream usable after the writer is disposed.
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Audio.SampleRate);
        w.Write(Audio.SampleRate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)(8 * bytesPerSample));
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        for (int i = 0; i < buffer.Length; i++)
        {
            short l = ToPcm(buffer.L[i]);
            short r = ToPcm(buffer.R[i]);
            bytes[4 * i] = (byte)l;
            bytes[4 * i + 1] = (byte)(l >> 8);
            bytes[4 * i + 2] = (byte)r;
            bytes[4 * i + 3] = (byte)(r >> 8);
        }
        w.Write(bytes);
    }

    /// <summary>
    /// Clamping before the cast makes overloads clip instead of wrap: 1.5 gives 32767 and -1.5
    /// gives -32768.
    /// </summary>
    private static short ToPcm(float x) => (short)Math.Clamp(Math.Round(x * 32767.0), -32768, 32767);
}
