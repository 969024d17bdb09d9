using Defines;
using Velmora.ContentServer;
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.Game.Tests.Common;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Profile;

/// <summary>
/// The embedded song server listens on a new port each run, and the stored profile holds the song addresses of the
/// run that saved it: the next run must still find its songs, from the download cache, without asking any server.
/// </summary>
public sealed class ProfileServerPortTests : ProfileTest
{
    private const string SongId = "glasstide";
    private readonly string mPreviousAddress;
    private readonly TempDir mServed = new();

    // Read here, not in a field initialiser: those run before the base class enters the test's context.
    public ProfileServerPortTests() => mPreviousAddress = SongMgr.SongFileServerAddress;

    private static SongInfo[] OneSong => [Song(SongId)];

    [Fact]
    public async Task A_song_cached_in_one_run_plays_from_the_cache_in_a_run_on_another_port()
    {
        string firstAddress;
        await using (var first = await Server("first"))
        {
            File.WriteAllBytes(Path.Combine(mServed.PathOf("first"), ContentServerHost.SongFolderName, SongId + ".mp3"), RepoFiles.Tone);
            SongMgr.SongFileServerAddress = firstAddress = first.SongFileAddress;
            var (songs, _, profile) = Started(OneSong);
            Assert.NotNull(LoadAudio(songs.SongList[songs.GetSongIndexById(SongId)]));
            profile.Save();
            SavesWritten();   // the save is written on a worker; the file is read next
        }
        // The saved record holds the old address; the process ends.
        SavesWritten();
        Assert.Contains(firstAddress + SongId, File.ReadAllText(PrefsFile));
        Restart();

        // The second run's server is elsewhere and has no such song: any request for it would fail.
        await using var second = await Server("second");
        Assert.NotEqual(firstAddress, second.SongFileAddress);
        SongMgr.SongFileServerAddress = second.SongFileAddress;
        var (songsAfter, _, profileAfter) = Started(OneSong);
        var song = profileAfter.Songs[songsAfter.GetSongIndexById(SongId)];
        int logged = LogLines.Count;

        var clip = LoadAudio(song);

        Assert.NotNull(clip);
        Assert.Equal(second.SongFileAddress + SongId, song.Path);
        var lines = LogLines.Skip(logged).ToList();
        Assert.Contains(lines, l => l.Contains("load file from cache " + SongId + ".mp3", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("failed to load", StringComparison.Ordinal) || l.Contains("from cloud", StringComparison.Ordinal));
    }

    private async Task<ContentServerHost> Server(string name)
    {
        Directory.CreateDirectory(Path.Combine(mServed.PathOf(name), ContentServerHost.SongFolderName));
        return await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = mServed.PathOf(name), Port = 0 });
    }

    // The loader as the scene has it; waits in real time for the download or the cache read to finish.
    private static AudioClip? LoadAudio(SongInfo song)
    {
        var loader = Singleton<StreamingAssetLoader>.HasInstance ? Singleton<StreamingAssetLoader>.Instance
            : new GameObject(nameof(StreamingAssetLoader)).AddComponent<StreamingAssetLoader>();
        AudioClip? result = null;
        bool done = false;
        loader.LoadAudioClip(song, "Audios", null, clip =>
        {
            result = clip;
            done = true;
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done)
        {
            if (clock.Elapsed.TotalSeconds > 20) Assert.Fail("the song's audio did not arrive within 20 s");
            Loop.Step(Frame);
            Thread.Sleep(1);
        }
        return result;
    }

    public override void Dispose()
    {
        SongMgr.SongFileServerAddress = mPreviousAddress;
        base.Dispose();
        mServed.Dispose();
    }
}
