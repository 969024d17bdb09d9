using System.Collections;
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>
/// Finds and loads a song's audio and note content: through the content delivery service, from the song file server
/// (through a download cache in the persistent data folder), from the packaged files, or from a local file.
/// Each request reports progress once per frame and completes exactly once; an empty completion means failure.
/// </summary>
public sealed class StreamingAssetLoader : Singleton<StreamingAssetLoader>
{
    private const string AudioExtension = ".mp3";
    private const string NoteExtension = ".bin";
    private const string LogPrefix = "StreamingAssetLoader ";

    /// <summary>Whether downloads are looked up in the cache before fetching; off in a test build.</summary>
    public bool mIsUseCache = !Config.IS_TEST_BUILD;

    /// <summary>Loads the song's audio; <paramref name="done"/> gets the clip, or null on any failure.</summary>
    public void LoadAudioClip(SongInfo song, string folder, Action<float>? progress, Action<AudioClip?> done)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(done);
        if (UsesService(song))
        {
            TarnService service = TarnService.Instance;
            service.OnEventPercentDownload = progress;
            service.GetFileMp3(song.TarnID,
                _ => Complete(done, null),
                (_, path) => Complete(done, service.GetAudioClipCompressed(path)));
            return;
        }
        Load(AudioAddress(song.Path ?? ""), folder, progress, (bytes, then) => then(Decode(song.ID, bytes)), done);
    }

    /// <summary>
    /// Loads and reads the song's note content; <paramref name="done"/> gets the notes in time order, or null on any
    /// failure. <paramref name="difficulty"/> has no effect.
    /// </summary>
    public void LoadVelmoraContentFile(SongInfo song, string folder, Difficulty difficulty, Action<float>? progress, Action<List<NoteData>?> done)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(done);
        if (UsesService(song))
        {
            TarnService service = TarnService.Instance;
            service.OnEventPercentDownload = progress;
            service.GetFileMidi(song.TarnID,
                _ => Complete(done, null),
                (download, _) => NoteReader.GetNotes(download.bytes, (NoteTab)song.NoteTab,
                    (notes, tempo) =>
                    {
                        if (song.NoteLine >= 0) notes = NoteReader.Filter(notes, (NoteLine)song.NoteLine);
                        if (song.GridSnap >= 0) notes = NoteReader.Translate(tempo, notes, (GridSnap)song.GridSnap);
                        // A line that holds no note is no level.
                        if (notes.Count == 0) Fail(done, $"line {song.NoteLine} of tab {song.NoteTab} holds no note");
                        else Complete(done, notes);
                    },
                    error => Fail(done, error)));
            return;
        }
        // Always the easy tab from a file address: the song's tab, line and grid belong to the service's content.
        Load<List<NoteData>>(song.Path + NoteExtension, folder, progress, (bytes, then) => NoteReader.GetNotes(bytes, NoteTab.Easy,
                (notes, _) => then(notes),
                error =>
                {
                    Development.Log(LogPrefix + "note content rejected: " + error, LogLevel.Warning);
                    then(null);
                }),
            done);
    }

    /// <summary>
    /// Gives up on every download this loader has in flight: each completes as failed. For a load the player left;
    /// what was already cached stays.
    /// </summary>
    public void AbortDownloads()
    {
        var running = mInFlight.Values.ToList();
        // Forgotten at once: a load started right after (the player taps Play again) must not join a request that
        // is on its way out.
        mInFlight.Clear();
        foreach (var op in running) op.Abort();
    }

    /// <summary>
    /// The address actually fetched for <paramref name="address"/>: the cached copy ("file:///…") or the remote address
    /// for "http…" addresses, the packaged file for a plain name, and a "file:///" address unchanged.
    /// Null when a remote address has no safe cache file name.
    /// </summary>
    public string? GetPath(string folder, string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.StartsWith("http", StringComparison.Ordinal))
        {
            string? cached = CacheFileName.PathIn(AppPaths.PersistentData, address);
            if (cached == null)
            {
                Development.Log(LogPrefix + "refuses a cache name that is not a plain file name " + address, LogLevel.Warning);
                return null;
            }
            if (!mIsUseCache)
            {
                Development.Log(LogPrefix + "load file with cache is disabled " + address, LogLevel.Information);
                return address;
            }
            if (File.Exists(cached))
            {
                Development.Log(LogPrefix + "load file from cache " + System.IO.Path.GetFileName(cached), LogLevel.Information);
                return new Uri(cached).AbsoluteUri;
            }
            Development.Log(LogPrefix + "load file from cloud " + address, LogLevel.Information);
            return address;
        }
        if (!address.StartsWith("file:///", StringComparison.Ordinal))
        {
            Development.Log(LogPrefix + "load file from streaming assets path " + address, LogLevel.Information);
            return System.IO.Path.Combine(AppPaths.Packaged, folder ?? "", address);
        }
        return address;
    }

    // Turns a file's bytes into its content; null (logged) when they are not that content.
    private delegate void Decoder<T>(byte[] bytes, Action<T?> then) where T : class;

    // Fetches and decodes one file. A remote file is cached only once it decoded. A cached copy that no longer
    // decodes (damaged on disk, or from an older build) is deleted and fetched again, once; after that a failure
    // is the load's, and the next try starts from the server since nothing was cached.
    private void Load<T>(string address, string folder, Action<float>? progress, Decoder<T> decode, Action<T?> done, bool refetched = false)
        where T : class
    {
        // The fetch again reports through the same hook, which still hears at most once a frame.
        if (!refetched && progress != null) progress = OncePerFrame(progress);
        Fetch(address, folder, progress, (resolved, bytes) =>
        {
            if (bytes == null)
            {
                Complete(done, null);
                return;
            }
            decode(bytes, value =>
            {
                if (value != null)
                {
                    Store(resolved, bytes);
                    Complete(done, value);
                    return;
                }
                if (!refetched && DropDamagedCopy(address, resolved))
                {
                    Load(address, folder, progress, decode, done, refetched: true);
                    return;
                }
                Complete(done, null);
            });
        });
    }

    // True when the bytes that failed came from the cache copy of a remote address, and that copy is now gone.
    private static bool DropDamagedCopy(string address, string resolved)
    {
        if (!address.StartsWith("http", StringComparison.Ordinal) || !resolved.StartsWith("file:", StringComparison.Ordinal)) return false;
        string? cached = CacheFileName.PathIn(AppPaths.PersistentData, address);
        if (cached == null || !string.Equals(resolved, new Uri(cached).AbsoluteUri, StringComparison.Ordinal)) return false;
        try
        {
            File.Delete(cached);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log(LogPrefix + "cannot delete the damaged cache file " + cached + ": " + e.Message, LogLevel.Warning);
            return false;
        }
        Development.Log(LogPrefix + "deleted a cache file that does not decode, fetching it again: " + System.IO.Path.GetFileName(cached), LogLevel.Warning);
        return true;
    }

    // Requests in flight by the address fetched: a second load of the same file joins the first.
    private readonly Dictionary<string, WebOperation> mInFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// The audio file a song's path names: the path with ".mp3" appended, unless it is a local file whose path already
    /// ends in the extension of another format the game plays (imported OGG, FLAC and WAV files keep theirs).
    /// </summary>
    public static string AudioAddress(string path)
    {
        if (!path.StartsWith("file:///", StringComparison.Ordinal) || !HasKeptExtension(path)) return path + AudioExtension;
        // An MP3 taken in before other formats were, named like "x.flac.mp3", was stored as "x.flac".
        try
        {
            string local = new Uri(path).LocalPath;
            if (!File.Exists(local) && File.Exists(local + AudioExtension)) return path + AudioExtension;
        }
        catch (UriFormatException) { }
        return path;
    }

    /// <summary>
    /// The name an imported file is stored under in a song's path: an MP3's name without its ".mp3" (the loader adds
    /// it back), any other file's name whole.
    /// </summary>
    public static string StoredAudioName(string fileName)
    {
        if (!fileName.EndsWith(AudioExtension, StringComparison.Ordinal)) return fileName;
        string stem = fileName[..^AudioExtension.Length];
        // A stem that itself ends like another format would be taken for that format: such an MP3 keeps its name whole.
        return HasKeptExtension(stem) ? fileName : stem;
    }

    private static bool HasKeptExtension(string path) => Mp3Listing.HasMusicExtension(System.IO.Path.GetFileName(path));

    private static bool UsesService(SongInfo song) => Config.Firebase.General.UseTarn && !string.IsNullOrEmpty(song.TarnID);

    // Resolves and downloads one file, reporting progress each frame; hands over the resolved address and the bytes
    // (null on any failure) exactly once.
    private void Fetch(string address, string folder, Action<float>? progress, Action<string, byte[]?> then)
    {
        string? resolved;
        WebOperation op;
        try
        {
            resolved = GetPath(folder, address);
            if (resolved == null)
            {
                EngineDispatcher.Post(() => then(address, null));
                return;
            }
            string request = resolved.StartsWith("http", StringComparison.Ordinal) || resolved.StartsWith("file:///", StringComparison.Ordinal)
                ? resolved
                : new Uri(System.IO.Path.GetFullPath(resolved)).AbsoluteUri;
            if (!mInFlight.TryGetValue(request, out var running) || running.IsDone)
            {
                running = WebRequest.Get(request);
                mInFlight[request] = running;
                running.Completed += finished =>
                {
                    if (mInFlight.TryGetValue(request, out var current) && current == finished) mInFlight.Remove(request);
                };
            }
            op = running;
        }
        catch (Exception e)
        {
            // A data folder that cannot be made or an address that is no path: a failed load like any other.
            Development.Log(LogPrefix + "cannot load " + address + ": " + e.Message, LogLevel.Warning);
            EngineDispatcher.Post(() => then(address, null));
            return;
        }
        Routine? reporter = progress == null ? null : StartRoutine(ReportProgress(op, progress));
        // The completion event comes in the frame the request finishes, a frame before a polling routine would see it.
        op.Completed += finished =>
        {
            if (reporter != null) StopRoutine(reporter);
            if (finished.Error != null || finished.Bytes == null)
            {
                Development.Log(LogPrefix + "failed to load " + resolved + ": " + (finished.Error ?? "no data"), LogLevel.Warning);
                then(resolved, null);
                return;
            }
            then(resolved, finished.Bytes);
        };
    }

    private static Action<float> OncePerFrame(Action<float> progress)
    {
        int reported = -1;
        return value =>
        {
            if (reported == Time.FrameCount) return;
            reported = Time.FrameCount;
            progress(value);
        };
    }

    private static IEnumerator ReportProgress(WebOperation op, Action<float> progress)
    {
        int reported = -1;
        while (!op.IsDone)
        {
            // A request made between two frames runs its first step at once and again in the next frame: report once.
            if (reported != Time.FrameCount)
            {
                reported = Time.FrameCount;
                Guard(() => progress(op.Progress));
            }
            yield return null;
        }
    }

    // Writes a downloaded file to the cache (atomically), only for files that came from a remote address.
    private static void Store(string resolved, byte[] bytes)
    {
        if (!resolved.StartsWith("http", StringComparison.Ordinal)) return;
        string? path = CacheFileName.PathIn(AppPaths.PersistentData, resolved);
        if (path == null) return;
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e)
        {
            // The load itself succeeded; the next one downloads again.
            Development.Log(LogPrefix + "cannot write cache file " + path + ": " + e.Message, LogLevel.Warning);
        }
    }

    private static AudioClip? Decode(string name, byte[] bytes)
    {
        try { return AudioClip.FromBytes(name, bytes); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "StreamingAssetLoader audio " + name);
            return null;
        }
    }

    private static void Fail<T>(Action<T?> done, string error) where T : class
    {
        Development.Log(LogPrefix + "note content rejected: " + error, LogLevel.Warning);
        Complete(done, null);
    }

    private static void Complete<T>(Action<T?> done, T? value) where T : class
    {
        try { done(value); }
        catch (Exception e) { EngineLog.Exception(e, "StreamingAssetLoader completion"); }
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, "StreamingAssetLoader progress"); }
    }
}
