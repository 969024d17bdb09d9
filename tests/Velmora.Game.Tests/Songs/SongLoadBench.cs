/*
 * Starts a content server on loopback, times song loads through StreamingAssetLoader and writes
 * one line of figures for each kind of load. Load takes a single measurement by stepping the loop
 * until both callbacks have come, Repeat collects a series of them, and Describe turns samples
 * into text. The order of the runs matters, because a download leaves behind the cached files that
 * the next cached run reads. The loop, the paths and the server address are static, so two runs
 * must not overlap in one process.
 */
using System.Diagnostics;
using Defines;
using Velmora.ContentServer;
using Velmora.Engine;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Songs;

/// <summary>
/// Measures a level's song load the way the level does it (audio, then notes) on the headless loop, paced at 60 fps
/// as in the window and stepped back to back: the packaged song, a catalogue song from the download cache, and a
/// download over loopback. Runs in temporary folders and resets the loop; meant for a process of its own.
/// </summary>
public static class SongLoadBench
{
    private const int WarmRuns = 20;
    // One frame of the windowed game.
    private const double FrameMs = 1000.0 / 60.0;

    /// <summary>Prints the measurements; the content comes from <paramref name="contentFolder"/> (the repository's content/).</summary>
    public static async Task RunAsync(TextWriter output, string contentFolder, string catalogueSongId = "glasstide")
    {
        // The random part keeps runs apart, and everything written lies below this root, so one
        // recursive delete at the end removes it.
        string root = Path.Combine(Path.GetTempPath(), "velmora-load-bench-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            Loop.Reset();
            AppPaths.Configure(data, contentFolder);
            // A test build downloads on each load, so with this flag on the cached lines would
            // measure downloads instead.
            Config.IS_TEST_BUILD = false;
            Velmora.Utils.Development.Enabled = false;

            await using ContentServerHost host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentRoot = Path.Combine(contentFolder, "server"),
                Port = 0,
            });
            SongMgr.SongFileServerAddress = host.SongFileAddress;
            // These songs skip the catalogue load that would fill in Path, so it is set here,
            // without extension, because the loader adds the one for audio or notes itself.
            var packaged = new SongInfo { ID = SongMgr.PACKAGED_SONG_ID, Path = SongMgr.PACKAGED_SONG_PATH };
            var catalogue = new SongInfo { ID = catalogueSongId, Path = host.SongFileAddress + catalogueSongId };
            StreamingAssetLoader loader = Singleton<StreamingAssetLoader>.Instance;

            output.WriteLine("song load (audio ready, then notes read); first loads of a fresh process, loop paced at 60 fps:");
            // Passing the data folder empties the cache before the load, and null leaves it alone.
            // This download therefore has to come before the cached catalogue song, which would
            // otherwise be a download too.
            output.WriteLine(Describe("  first download over loopback", [Load(loader, catalogue, data, paced: true)], frames: true));
            output.WriteLine(Describe("  packaged song", [Load(loader, packaged, null, paced: true)], frames: true));
            output.WriteLine(Describe("  cached catalogue song", [Load(loader, catalogue, null, paced: true)], frames: true));
            output.WriteLine("warm, headless loop stepped back to back (the work itself):");
            output.WriteLine(Describe($"  packaged song (n={WarmRuns})", Repeat(() => Load(loader, packaged, null, paced: false))));
            output.WriteLine(Describe($"  cached catalogue song (n={WarmRuns})", Repeat(() => Load(loader, catalogue, null, paced: false))));
            // Each of these runs clears the cache and fills it again, so the last one leaves the
            // files for the paced cached runs below.
            output.WriteLine(Describe($"  download over loopback, warm (n={WarmRuns})", Repeat(() => Load(loader, catalogue, data, paced: false))));
            output.WriteLine($"warm, loop paced at 60 fps ({FrameMs:0.#} ms frames, as in the window):");
            output.WriteLine(Describe($"  packaged song (n={WarmRuns})", Repeat(() => Load(loader, packaged, null, paced: true)), frames: true));
            output.WriteLine(Describe($"  cached catalogue song (n={WarmRuns})", Repeat(() => Load(loader, catalogue, null, paced: true)), frames: true));
            output.WriteLine(Describe($"  download over loopback (n={WarmRuns})", Repeat(() => Load(loader, catalogue, data, paced: true)), frames: true));
        }
        finally
        {
            Loop.Reset();
            AppPaths.Configure(null, null);
            // A file still in use leaves the folder behind instead of hiding the results behind an
            // exception.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Ok means that both the audio and the notes arrived; a failed load still yields a time.
    /// </summary>
    private readonly record struct Sample(double Ms, int Frames, bool Ok);

    private static Sample[] Repeat(Func<Sample> run)
    {
        var samples = new Sample[WarmRuns];
        for (int i = 0; i < WarmRuns; i++) samples[i] = run();
        return samples;
    }

    // Audio, then notes, as the level load asks for them.
    private static Sample Load(StreamingAssetLoader loader, SongInfo song, string? clearCache, bool paced)
    {
        // Done before the clock starts, so that deleting is not part of the measured time. Only
        // files directly in the folder go, not those in subfolders.
        if (clearCache != null)
            foreach (string file in Directory.EnumerateFiles(clearCache)) File.Delete(file);
        AudioClip? clip = null;
        List<NoteData>? notes = null;
        bool audioDone = false, notesDone = false;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        loader.LoadAudioClip(song, "Audios", null, c =>
        {
            clip = c;
            audioDone = true;
            // Without audio the notes are not asked for, so they count as done here; otherwise the
            // loop below would run into its timeout.
            if (c == null) notesDone = true;
            else loader.LoadVelmoraContentFile(song, "Audios", Difficulty.Easy, null, n => { notes = n; notesDone = true; });
        });
        while (!(audioDone && notesDone))
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("song load did not finish");
            Loop.Step(1f / 60f);
            frames++;
            if (!paced) Thread.Yield();
            else
            {
                // The deadline counts from the start of the load, not from the last frame: frame 3
                // ends at 50 ms even if frame 2 overslept. The wait also follows the last step, so
                // a paced time is at least its frame count times 16.7 ms.
                double next = frames * FrameMs;
                while (clock.Elapsed.TotalMilliseconds < next) Thread.Sleep(1);
            }
        }
        return new Sample(clock.Elapsed.TotalMilliseconds, frames, clip != null && notes != null);
    }

    private static string Describe(string what, Sample[] samples, bool frames = false)
    {
        // Times and frame counts are sorted separately, so the two medians may belong to different
        // loads. With 20 samples the median is index 10, the upper of the two middle values.
        var ms = samples.Select(s => s.Ms).Order().ToArray();
        var counts = samples.Select(s => s.Frames).Order().ToArray();
        // One failure marks the whole line, since the times then include loads that did not
        // deliver.
        string ok = samples.All(s => s.Ok) ? "" : "  (SOME LOADS FAILED)";
        string frameText = frames ? $", median {counts[counts.Length / 2]} frames" : "";
        return samples.Length == 1
            ? $"{what}: {ms[0]:0.0} ms{(frames ? $", {counts[0]} frames" : "")}{ok}"
            : $"{what}: median {ms[ms.Length / 2]:0.0} ms, max {ms[^1]:0.0} ms{frameText}{ok}";
    }
}
