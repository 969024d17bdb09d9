/*
 * Feeds damaged FLAC and Ogg Vorbis files to PcmDecoder.OpenCompressed. Two intact files are
 * encoded once, and each case damages its own copy with a seeded generator, then opens it and
 * reads to the end. A null decoder, an InvalidDataException while reading, or finite samples that
 * come to an end all pass.
 */
using Velmora.Engine.Audio.Codecs;

namespace Velmora.Engine.Tests.Audio.Codecs;

/// <summary>Encoded files with bytes flipped, cut or overwritten: refused or decoded to some end, and never another exception.</summary>
public class DamagedStreamTests
{
    /// <summary>
    /// Encoded on first use and then shared by the cases. The bytes are read into memory before the
    /// finally block removes the folder.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> sFiles = new(() =>
    {
        string dir = CodecTools.TempFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "in.wav"), CodecTools.Wav(CodecTools.Signal(60000, 2, 16, 4), 2, 16, 44100));
            CodecTools.Run(dir, "flac", "--silent", "-f", "-o", "in.flac", "in.wav");
            CodecTools.Run(dir, "oggenc", "-Q", "-o", "in.ogg", "in.wav");
            return new Dictionary<string, byte[]>
            {
                ["flac"] = File.ReadAllBytes(Path.Combine(dir, "in.flac")),
                ["ogg"] = File.ReadAllBytes(Path.Combine(dir, "in.ogg")),
            };
        }
        finally { Directory.Delete(dir, true); }
    });

    // format, damage, seed
    public static TheoryData<string, string, int> Damage()
    {
        var data = new TheoryData<string, string, int>();
        foreach (string format in new[] { "flac", "ogg" })
            foreach (string damage in new[] { "flip", "cut", "zero", "shuffle" })
                for (int seed = 1; seed <= 4; seed++) data.Add(format, damage, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_or_decodes_to_an_end(string format, string damage, int seed)
    {
        // The clone matters: three of the four kinds of damage write in place and would otherwise
        // spoil the shared file for later cases.
        byte[] bytes = (byte[])sFiles.Value[format].Clone();
        // The seed is fixed by the case, so a failure repeats: "flip" with seed 2 uses 2 * 97 + 4
        // = 198.
        var random = new Random(seed * 97 + damage.Length);
        switch (damage)
        {
            case "flip":
                for (int i = 0; i < 40; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case "cut":
                bytes = bytes[..random.Next(8, bytes.Length)];
                break;
            case "zero":
                int at = random.Next(bytes.Length), length = Math.Min(bytes.Length - at, random.Next(1, 5000));
                Array.Clear(bytes, at, length);
                break;
            case "shuffle":
                // One start lies in each half, and the second stays at least 2000 bytes before the
                // end, so the swap cannot run out of the array.
                int a = random.Next(bytes.Length / 2), b = bytes.Length / 2 + random.Next(bytes.Length / 2 - 2000);
                for (int i = 0; i < 2000; i++) (bytes[a + i], bytes[b + i]) = (bytes[b + i], bytes[a + i]);
                break;
        }

        // Opening stands outside the try, so bad data must be reported here by null and not by an
        // exception.
        using var decoder = PcmDecoder.OpenCompressed(bytes, out _);
        if (decoder == null) return;
        var buffer = new float[4096 * decoder.Channels];
        long total = 0;
        try
        {
            int n;
            while ((n = decoder.Read(buffer, 0, 4096)) > 0)
            {
                total += n;
                Assert.All(buffer.AsSpan(0, n * decoder.Channels).ToArray(), s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 4f));
                // The intact signal has 60,000 frames, so ten million means a decoder that would
                // loop forever.
                Assert.True(total < 10_000_000, "the decoder does not end");
            }
        }
        catch (InvalidDataException) { }
    }
}
