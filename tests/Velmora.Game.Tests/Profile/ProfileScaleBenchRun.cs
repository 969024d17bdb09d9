/*
 * Each round saves a fully played profile, restarts, and times loading it and saving one change.
 * Building the scene and preparing the stored file stay outside the timed spans. The catalogue
 * files are a separate second step that uses none of the timings.
 */
using System.Diagnostics;
using System.Globalization;
using Defines;
using Velmora.Game.Tests.Songs;
using Velmora.Game.Tests.Startup;
using Xunit.Abstractions;

namespace Velmora.Game.Tests.Profile;

/// <summary>
/// Runs only when asked for (VELMORA_BENCH=1): prints the profile's load and save times for a returning player with
/// 200, 2,000 and 20,000 played songs, and writes the launch bench's catalogues when VELMORA_CATALOGUE_DIR is set.
/// Checks nothing about time.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ProfileScaleBenchRun(ITestOutputHelper output) : ProfileTest
{
    /// <summary>
    /// An odd number gives Median a true middle value: index 4 of the 9 sorted times.
    /// </summary>
    private const int Runs = 9;

    [BenchFact]
    public void Profile_load_and_save_by_songs_played()
    {
        foreach (int count in new[] { 200, 2_000, 20_000 })
        {
            // Every third song, starting with the second, is locked at a price of 40: song-00001,
            // song-00004 and so on. The others are open and free.
            var catalogue = Enumerable.Range(0, count).Select(i => Song("song-" + i.ToString("00000", CultureInfo.InvariantCulture),
                locked: i % 3 == 1, diamond: i % 3 == 1 ? 40 : 0)).ToArray();
            var load = new double[Runs];
            var saveMain = new double[Runs];
            var saveDone = new double[Runs];
            for (int run = 0; run < Runs; run++)
            {
                // A returning player who has played every song once.
                Restart();
                var (songs, _, profile) = Scene(catalogue: catalogue);
                profile.InitSettings();
                profile.Init();
                foreach (SongInfo song in songs.SongList) { song.Star = 2; song.Percent = 80; song.Score = 1234; }
                profile.Save();
                // Waits for the file to be written, so the timed load below reads the complete
                // record.
                SavesWritten();
                Restart();

                var scene = Scene(catalogue: catalogue);
                var clock = Stopwatch.StartNew();
                scene.Profile.InitSettings();
                scene.Profile.Init();
                load[run] = clock.Elapsed.TotalMilliseconds;
                // The last song's stars show that the stored progress was really loaded; without
                // them the time would be that of an empty profile.
                Assert.Equal(2, scene.Songs.SongList[^1].Star);

                scene.Songs.SongList[run].Score++;   // a change, as after a level
                clock.Restart();
                scene.Profile.Save();
                // Taken when Save returns, which is the time the caller is held up. The clock
                // keeps running, so saveDone below includes this part as well as the write.
                saveMain[run] = clock.Elapsed.TotalMilliseconds;
                SavesWritten();
                saveDone[run] = clock.Elapsed.TotalMilliseconds;
            }
            long bytes = new FileInfo(PrefsFile).Length;
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{count,6} songs played, prefs.json {bytes / 1024.0,7:0} KiB: load median {Median(load),7:0.00} ms; " +
                $"save on the main thread median {Median(saveMain),5:0.00} ms (max {saveMain.Max():0.00}), written after median {Median(saveDone),7:0.00} ms");
            output.WriteLine(line);
            Console.WriteLine(line);
        }

        string? dir = Environment.GetEnvironmentVariable("VELMORA_CATALOGUE_DIR");
        // Without a folder the run ends here, with the timings already printed.
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (int count in new[] { 10, 2_000, 50_000 })
        {
            string path = Path.Combine(dir, $"catalogue-{count}.json");
            LargeCatalogue.Write(path, count);
            string line = $"{path}: {count} songs, {new FileInfo(path).Length:N0} bytes";
            output.WriteLine(line);
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count would give the upper of
    /// the two middle values, and an empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
