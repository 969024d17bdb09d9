using System.Globalization;
using SongForge.Arrangement;
using SongForge.Catalogue;
using SongForge.Midi;
using SongForge.Synth;

namespace SongForge;

/// <summary>A note-on of the arrangement: time in seconds, track name and role.</summary>
public readonly record struct ArrangementHit(double Seconds, string Track, Role Role);

/// <summary>
/// The forge's public face: compose, render and write songs, and expose the arrangement's exact
/// note times so onset detection can be measured against them.
/// </summary>
public static class Forge
{
    public static SongEntry Song(string id) =>
        SongList.Find(id) ?? throw new ArgumentException($"unknown song id \"{id}\"; known: {string.Join(", ", SongList.All.Select(s => s.Id))}");

    public static SongArrangement Arrange(string id) => Arrange(Song(id));

    public static SongArrangement Arrange(SongEntry song) =>
        Composer.Compose(song.Id, song.Style, song.Bpm, song.TargetSeconds, song.Seed);

    /// <summary>Every note-on of every instrument of the song, in seconds from the start of its audio, ascending.</summary>
    public static IReadOnlyList<ArrangementHit> ArrangementHits(string id) =>
        Arrange(id).Hits().Select(h => new ArrangementHit(h.Time, h.Track.Name, h.Track.Role)).ToList();

    /// <summary>The distinct note-on times of all instruments merged, ascending (simultaneous notes count once).</summary>
    public static IReadOnlyList<double> ArrangementOnsets(string id) =>
        ArrangementHits(id).Select(h => Math.Round(h.Seconds, 6)).Distinct().ToList();

    public static string FormatSeconds(double s) => s.ToString("0.000000", CultureInfo.InvariantCulture);

    /// <summary>The song's audio, trimmed by the MP3 decoder lead so that decoded audio lines up with the arrangement.</summary>
    public static StereoBuffer RenderAudio(SongArrangement song) =>
        Renderer.Render(song).DropStart(LameEncoder.DecoderLead);

    public static Chart BuildChart(SongEntry entry, SongArrangement song) =>
        ChartBuilder.Build(song, entry.Title, song.LengthSeconds);

    /// <summary>Writes the song's MP3 and note content to their places in the repository.</summary>
    public static void WriteSong(SongEntry entry, ContentPaths paths, string tempFolder)
    {
        var song = Arrange(entry);
        string basePath = paths.SongBase(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(basePath)!);
        EncodeWithoutOvershoot(RenderAudio(song), basePath + ".mp3", tempFolder);
        ChartFile.Write(BuildChart(entry, song), basePath + ".bin");
    }

    /// <summary>Highest decoded peak the forge accepts; MP3 coding can push peaks above the source's.</summary>
    public const double MaxDecodedPeakDb = -0.5;

    /// <summary>
    /// Encodes, decodes the result and, when coding has pushed a peak over <see cref="MaxDecodedPeakDb"/>,
    /// turns the audio down by the excess and encodes again, so no decoder clips.
    /// </summary>
    public static void EncodeWithoutOvershoot(StereoBuffer audio, string mp3Path, string tempFolder)
    {
        for (int attempt = 0; ; attempt++)
        {
            LameEncoder.EncodeBuffer(audio, mp3Path, tempFolder);
            double peak = Check.LevelMeter.Measure(mp3Path).PeakDb;
            if (peak <= MaxDecodedPeakDb || attempt == 3) return;
            audio.Scale((float)Audio.DbToGain(MaxDecodedPeakDb - 0.3 - peak));
        }
    }

    public static void WriteSongs(IEnumerable<SongEntry> songs, ContentPaths paths, Action<string> log)
    {
        var temp = Directory.CreateTempSubdirectory("songforge-");
        try
        {
            Parallel.ForEach(songs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, entry =>
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                WriteSong(entry, paths, temp.FullName);
                log($"song {entry.Id,-11} {entry.Title,-20} {watch.Elapsed.TotalSeconds,5:0.0} s");
            });
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
