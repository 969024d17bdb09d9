using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Songs;

namespace Velmora.Desktop;

/// <summary>
/// --play SONG_ID: once start-up is ready, the driven level loads the song as any level does; this records how that
/// load went (from the level's set-up to touch-to-play) without loading anything itself. The load runs in wall-clock
/// time, so the run is held open until it has been recorded (at most <see cref="MaxWait"/>).
/// </summary>
internal sealed class PlayRequest
{
    /// <summary>Longest wall-clock wait for start-up and the load before the request is recorded as failed.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(60);

    private readonly string mSongId;
    private readonly List<SongLoadResult> mResults;
    private readonly Stopwatch mWaiting = Stopwatch.StartNew();
    private readonly Stopwatch mLoading = new();
    private GameMgr? mGame;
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
        if (SongMgr.Instance.SongList.Find(s => s.ID == mSongId) == null)
        {
            Record(false, 0, 0, "the catalogue has no such song");
            return;
        }
        if (!Singleton<GameMgr>.HasInstance)
        {
            Record(false, 0, 0, "no game controller");
            return;
        }
        mGame = Singleton<GameMgr>.Instance;
        mGame.StateChanged += OnState;
    }

    private void OnState(GameMgr.STATE state)
    {
        switch (state)
        {
            case GameMgr.STATE.INGAME_INIT_OBJECT when !mLoading.IsRunning:
                mLoading.Start();
                break;
            case GameMgr.STATE.INGAME_TOUCH_TO_PLAY:
                int notes = mGame?.ObjectMgr?.mNoteData.Count ?? 0;
                Record(notes > 0, notes, mLoading.Elapsed.TotalMilliseconds, notes > 0 ? null : "the notes did not load");
                break;
            case GameMgr.STATE.INGAME_LOAD_FAIL:
                Record(false, 0, mLoading.Elapsed.TotalMilliseconds, "the audio or the notes did not load");
                break;
        }
    }

    private void Record(bool ok, int notes, double ms, string? problem)
    {
        if (mDone) return;
        mDone = true;
        if (mGame != null) mGame.StateChanged -= OnState;
        var result = new SongLoadResult(mSongId, ok, notes, Math.Round(ms, 1));
        mResults.Add(result);
        string line = ok
            ? string.Create(CultureInfo.InvariantCulture, $"play {mSongId}: ok, {notes} notes, {result.LoadMs:0.0} ms")
            : string.Create(CultureInfo.InvariantCulture, $"play {mSongId}: failed ({problem}), {result.LoadMs:0.0} ms");
        EngineLog.Info(line);
        Console.WriteLine(line);
    }
}
