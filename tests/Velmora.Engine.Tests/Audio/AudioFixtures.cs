/*
 * Supplies the audio tests with clips, either from the MP3 fixtures on disk or as a generated
 * sine. The folder is searched for once, on first use, and names passed to PathOf, Bytes and Clip
 * are resolved against it.
 */
namespace Velmora.Engine.Tests.Audio;

/// <summary>The committed audio fixtures (tests/Velmora.Engine.Tests/Fixtures/Audio), found from the test binaries.</summary>
internal static class AudioFixtures
{
    public const string SineCbrId3 = "sine-1k-3s-cbr-id3.mp3";
    public const string StereoVbr = "stereo-48k-1s-vbr.mp3";
    public const string SineNoTag = "sine-22k-1s-notag.mp3";

    private static readonly Lazy<string> sFolder = new(Find);

    public static string PathOf(string name) => Path.Combine(sFolder.Value, name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>
    /// Throws instead of returning null, so a broken fixture shows up here and not as a null
    /// reference later in a test.
    /// </summary>
    public static AudioClip Clip(string name) => AudioClip.FromMp3(Path.GetFileNameWithoutExtension(name), Bytes(name))
                                                 ?? throw new InvalidOperationException($"fixture {name} did not load");

    /// <summary>A mono clip made in code: a sine of this frequency and amplitude.</summary>
    public static AudioClip Sine(float seconds, float frequency = 1000f, int rate = 44100, float amplitude = 0.5f)
    {
        // The cast drops any part of a sample: 0.2 s at 44100 Hz gives 8820 samples.
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        return AudioClip.FromSamples($"sine {frequency} Hz", samples, 1, rate)!;
    }

    private static string Find()
    {
        // Climbs from the binaries' folder towards the root until the fixture path exists, so it
        // does not depend on the build configuration's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Velmora.Engine.Tests", "Fixtures", "Audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("Fixtures/Audio not found above " + AppContext.BaseDirectory);
    }
}
