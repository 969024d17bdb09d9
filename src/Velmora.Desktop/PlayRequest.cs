using System.Diagnostics;
using System.Globalization;
using Defines;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Songs;

namespace Velmora.Desktop;

/// <summary>
/// --play SONG_ID: once start-up is ready, loads the song's audio and notes as a level would and records how it went.
/// The load runs in wall-clock time, so the run is held open until it has been recorded (at most <see cref="MaxWait"/>).
/// </summary>
internal sealed class PlayRequest
{
    /// <summary>Longest wall-clock wait for start-up and the load before the request is recorded as failed.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(60);

    private readonly string mSongId;
    private readonly List<SongLoadResult> mResults;
    private readonly Stopwatch mWaiting = Stopwatch.StartNew();
    private bool mDone;

    public PlayRequest(string songId, List<SongLoadResult> results)
    {
        mSongId = songId;
        mResults = results;
        if (StartupDriver.IsReady) Begin();
        else StartupDriver.Ready += Begin;
    }

    /// <summary>True until the load has been recorded; gives up (and records a failure) after <see cref="MaxWait"/>.</summary>
    public bool Pending
    {
        get
        {
            if (!mDone && mWaiting.Elapsed > MaxWait) Record(false, 0, mWaiting.Elapsed.TotalMilliseconds, "start-up or the load did not finish in time");
            return !mDone;
        }
    }

    private void Begin()
    {
        StartupDriver.Ready -= Begin;
        SongInfo? song = SongMgr.Instance.SongList.Find(s => s.ID == mSongId);
        if (song == null)
        {
            Record(false, 0, 0, "the catalogue has no such song");
            return;
        }
        StreamingAssetLoader loader = StreamingAssetLoader.Instance;
        var clock = Stopwatch.StartNew();
        loader.LoadAudioClip(song, "Audios", null, clip =>
        {
            if (clip == null)
            {
                Record(false, 0, clock.Elapsed.TotalMilliseconds, "the audio did not load");
                return;
            }
            loader.LoadVelmoraContentFile(song, "Audios", Difficulty.Easy, null, notes =>
            {
                if (notes == null) Record(false, 0, clock.Elapsed.TotalMilliseconds, "the notes did not load");
                else Record(true, notes.Count, clock.Elapsed.TotalMilliseconds, null);
            });
        });
    }

    private void Record(bool ok, int notes, double ms, string? problem)
    {
        if (mDone) return;
        mDone = true;
        var result = new SongLoadResult(mSongId, ok, notes, Math.Round(ms, 1));
        mResults.Add(result);
        string line = ok
            ? string.Create(CultureInfo.InvariantCulture, $"play {mSongId}: ok, {notes} notes, {result.LoadMs:0.0} ms")
            : string.Create(CultureInfo.InvariantCulture, $"play {mSongId}: failed ({problem}), {result.LoadMs:0.0} ms");
        EngineLog.Info(line);
        Console.WriteLine(line);
    }
}
