/*
 * Times ProfileMgr.Save on a catalogue of generated songs. The catalogue goes into SongMgr first
 * and ProfileMgr.Init runs after it, which gives the profile its 200 songs. One save is then timed
 * alone, followed by 50 more that each come after a score change, and the figures go to the test
 * output and the console.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Songs;
using Xunit.Abstractions;

namespace Velmora.Game.Tests.Startup;

/// <summary>Runs only when asked for (VELMORA_BENCH=1): prints how long a profile save takes with 200 songs; checks nothing about time.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ProfileSaveBenchRun(ITestOutputHelper output) : GameTest
{
    private const int SongCount = 200;
    private const int Runs = 50;

    [BenchFact]
    public void Profile_save_with_200_songs()
    {
        // Each field comes from the index, so every run saves the same text: song 7 is unlocked,
        // costs 40 (7 % 5 * 20) and has score 259.
        var catalogue = string.Join(",", Enumerable.Range(0, SongCount).Select(i =>
            $"{{\"ID\":\"song-{i:000}\",\"TarnID\":\"tarn-{i:000}\",\"Name\":\"Catalogue Song Number {i}\",\"Locked\":{(i % 3 == 0 ? "true" : "false")}," +
            $"\"Diamond\":{i % 5 * 20},\"Tag\":\"new\",\"Category\":\"all\",\"Score\":{i * 37},\"Star\":{i % 4},\"Percent\":{i % 101}}}"));
        SongMgr songs = SongMgr.Instance;
        Assert.True(songs.LoadSong("{\"List\":[" + catalogue + "]}"));
        ProfileMgr profile = ProfileMgr.Instance;
        profile.Init();
        Assert.Equal(SongCount, profile.Songs.Count);

        var clock = Stopwatch.StartNew();
        profile.Save();
        // Kept apart from the array, so one-time costs of a first call don't enter the warm
        // figures.
        double first = clock.Elapsed.TotalMilliseconds;
        var ms = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            profile.Songs[i % SongCount].Score++;   // a change each time, as after a level
            clock.Restart();
            profile.Save();
            ms[i] = clock.Elapsed.TotalMilliseconds;
        }
        // The figures below are read by position in the sorted array: median at 25, p90 at 45, max
        // at 49.
        Array.Sort(ms);
        long bytes = new FileInfo(Path.Combine(AppPaths.PersistentData, Preferences.FileName)).Length;
        string text = $"profile save, {SongCount} songs, prefs.json {bytes / 1024.0:0.0} KiB: first {first:0.00} ms; " +
                      $"warm (n={Runs}) median {ms[Runs / 2]:0.00} ms, p90 {ms[Runs * 9 / 10]:0.00} ms, max {ms[^1]:0.00} ms";
        output.WriteLine(text);
        Console.WriteLine(text);
    }
}
