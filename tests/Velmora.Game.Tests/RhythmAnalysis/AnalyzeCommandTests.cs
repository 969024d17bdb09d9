/*
 * Checks the command-line form of the onset analysis by its status code and printed lines. Each
 * test takes a path, usually from Write, and passes it to Run, which captures the output in
 * memory. Onsets or silence give status 0, an unreadable file gives 2.
 */
using System.Globalization;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.RhythmAnalysis;

public sealed class AnalyzeCommandTests : GameTest
{
    private string Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(TestDataDir);
        string path = Path.Combine(TestDataDir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Blank lines and surrounding whitespace are dropped, so line counts do not depend on the
    /// platform's line ending.
    /// </summary>
    private static (int Code, string[] Lines) Run(string path)
    {
        var output = new StringWriter();
        int code = OnsetAnalyzer.AnalyzeFileForCli(path, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Prints_each_onset_in_seconds_then_the_analysis_time()
    {
        double[] clicks = [0.25, 0.75, 1.5, 2.0];
        string path = Write("clicks.wav", ClickTrack.Wav(ClickTrack.Mono(2.5, 44100, clicks), 1, 44100, ClickTrack.Format.Pcm16));

        var (code, lines) = Run(path);

        Assert.Equal(0, code);
        // Four clicks give five lines, the last being the time; each onset may be off by 10 ms.
        Assert.Equal(clicks.Length + 1, lines.Length);
        for (int i = 0; i < clicks.Length; i++)
            Assert.InRange(double.Parse(lines[i], NumberStyles.Float, CultureInfo.InvariantCulture), clicks[i] - 0.01, clicks[i] + 0.01);
        Assert.StartsWith("analysis time ", lines[^1]);
    }

    [Fact]
    public void Silence_prints_only_the_time()
    {
        var (code, lines) = Run(Write("silence.mp3", ClickTrack.Fixture("silence-3s.mp3")));

        Assert.Equal(0, code);
        Assert.Single(lines);
        Assert.Contains("none found", lines[0]);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("random")]
    [InlineData("empty")]
    public void A_missing_or_undecodable_file_gives_one_line_and_status_2(string kind)
    {
        // The missing case only builds a path and writes nothing; the others write bytes that hold
        // no audio.
        string path = kind switch
        {
            "missing" => Path.Combine(TestDataDir, "nowhere.mp3"),
            "random" => Write("noise.mp3", OnsetAnalyzerTests.RandomBytes(30000, 11)),
            _ => Write("empty.mp3", []),
        };

        var (code, lines) = Run(path);

        Assert.Equal(2, code);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
    }
}
