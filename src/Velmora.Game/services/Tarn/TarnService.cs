using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game.Songs;
using Velmora.Utils;

namespace Velmora.Game.Services;

/// <summary>
/// Client of the content delivery service: start-up with the application key, a song's audio and note-content files
/// by service identifier (stored under the persistent data folder), clips of the stored audio, and the play reports.
/// Every callback arrives on the main thread; the reports never fail the caller.
/// </summary>
public sealed class TarnService : SingletonMono<TarnService>
{
    /// <summary>Folder under the persistent data folder that delivered files are stored in.</summary>
    public const string FOLDER = "tarn";

    private const string JsonType = "application/json";

    private sealed class State
    {
        public string ServerAddress = "http://127.0.0.1:5080/";
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Root address of the service, ending in "/"; start-up sets it to the content server in use.</summary>
    public static ref string ServerAddress => ref sState.Value.ServerAddress;

    /// <summary>
    /// Download progress, 0 to 1, of the latest file request: set it before each request. A request reports through the
    /// hook as it was when the request was made, and only until a newer request starts.
    /// </summary>
    public Action<float>? OnEventPercentDownload;

    private int mLatestRequest;
    private readonly Dictionary<string, (WebOperation Op, List<(Action<string> Failure, Action<TarnDownload, string> Success)> Waiting)> mDownloads =
        new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the service with the application's key; exactly one callback follows: the service's start-up record
    /// as JSON text, or a message. The key is sent to the service and nowhere else.
    /// </summary>
    public void Initialize(string appKey, Action<string> onFailure, Action<string> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onFailure);
        ArgumentNullException.ThrowIfNull(onSuccess);
        string body = new JsonObject { ["appKey"] = appKey ?? "" }.ToJsonString();
        WebOperation op = WebRequest.Post(ServerAddress + "tarn/init", body, JsonType);
        op.Completed += done =>
        {
            string? record = StartRecord(done, out string problem);
            if (record == null)
            {
                Development.Log("TarnService initialisation failed: " + problem, LogLevel.Warning);
                Guard(() => onFailure(problem));
            }
            else
            {
                Development.Log("TarnService initialised", LogLevel.Information);
                Guard(() => onSuccess(record));
            }
        };
    }

    /// <summary>Downloads the song's audio; success names the stored, complete file.</summary>
    public void GetFileMp3(string tarnId, Action<string> onFailure, Action<TarnDownload, string> onSuccess) =>
        GetFile(tarnId, ".mp3", onFailure, onSuccess);

    /// <summary>Downloads the song's note content; the download record's bytes hold the whole file.</summary>
    public void GetFileMidi(string tarnId, Action<string> onFailure, Action<TarnDownload, string> onSuccess) =>
        GetFile(tarnId, ".bin", onFailure, onSuccess);

    /// <summary>Gives up on every file download in flight: each request fails as aborted (the reports go on).</summary>
    public void AbortDownloads()
    {
        var running = mDownloads.Values.ToList();
        // Forgotten at once, so a request made right after starts afresh instead of sharing an aborted one.
        mDownloads.Clear();
        foreach (var download in running) download.Op.Abort();
    }

    /// <summary>A playable clip of a stored MP3 file; null when the file cannot be read or does not decode.</summary>
    public AudioClip? GetAudioClipCompressed(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        AudioClip? clip;
        try { clip = AudioClip.FromFile(path); }
        catch (Exception e)
        {
            Development.Log($"TarnService cannot make a clip of {path}: {e.Message}", LogLevel.Warning);
            clip = null;
        }
        // A stored file that does not decode is of no use to a later run; the next request downloads it again.
        if (clip == null) DeleteStored(path);
        return clip;
    }

    /// <summary>Reports that a song was asked for (a level started or retried).</summary>
    public void SendEventSongRequest(string id) => Report("song_request", new JsonObject { ["id"] = id });

    /// <summary>Reports that a song's level is loaded and waits for the first touch.</summary>
    public void SendEventSongStart(string id, int index, string kind) => Report("song_start", Play(id, index, kind));

    /// <summary>Reports a won level with its play time in whole seconds.</summary>
    public void SendEventSongResult(string id, int index, string kind, int playTime)
    {
        JsonObject body = Play(id, index, kind);
        body["playTime"] = playTime;
        Report("song_result", body);
    }

    /// <summary>Reports a lost level.</summary>
    public void SendEventSongFail(string id, int index, string kind) => Report("song_fail", Play(id, index, kind));

    /// <summary>Reports that a song's last note was reached.</summary>
    public void SendEventSongEnd(string id, int index, string kind) => Report("song_end", Play(id, index, kind));

    private void GetFile(string tarnId, string extension, Action<string> onFailure, Action<TarnDownload, string> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onFailure);
        ArgumentNullException.ThrowIfNull(onSuccess);
        int request = ++mLatestRequest;
        Action<float>? progress = OnEventPercentDownload;

        string? target;
        WebOperation op;
        try
        {
            // The identifier comes from the catalogue: it is escaped in the address and made a plain name on disk.
            target = string.IsNullOrEmpty(tarnId) ? null : CacheFileName.NameIn(System.IO.Path.Combine(AppPaths.PersistentData, FOLDER), tarnId + extension);
            if (target == null)
            {
                EngineDispatcher.Post(() => onFailure("no usable service identifier"));
                return;
            }
            // One download per file: a second request for it waits on the first and shares its outcome.
            if (mDownloads.TryGetValue(target, out var running))
            {
                running.Waiting.Add((onFailure, onSuccess));
                op = running.Op;
            }
            else
            {
                op = WebRequest.Get(ServerAddress + "tarn/files/" + Uri.EscapeDataString(tarnId) + extension);
                var download = (Op: op, Waiting: new List<(Action<string>, Action<TarnDownload, string>)> { (onFailure, onSuccess) });
                mDownloads[target] = download;
                string stored = target;
                op.Completed += finished =>
                {
                    if (mDownloads.TryGetValue(stored, out var current) && current.Op == finished) mDownloads.Remove(stored);
                    Delivered(finished, tarnId, stored, download.Waiting);
                };
            }
        }
        catch (Exception e)
        {
            string problem = "cannot request the file: " + e.Message;
            EngineDispatcher.Post(() => onFailure(problem));
            return;
        }
        // Progress is reported by routines on this object, so it outlives scene changes.
        Objects.DontDestroyOnLoad(GameObject);
        Routine? reporter = progress == null ? null : StartRoutine(ReportProgress(op, request, progress));
        if (reporter != null) op.Completed += _ => StopRoutine(reporter);
    }

    private IEnumerator ReportProgress(WebOperation op, int request, Action<float> progress)
    {
        int reported = -1;
        while (!op.IsDone)
        {
            // Once a frame, and only while this is the latest request.
            if (request == mLatestRequest && reported != Time.FrameCount)
            {
                reported = Time.FrameCount;
                Guard(() => progress(op.Progress));
            }
            yield return null;
        }
    }

    private static void Delivered(WebOperation op, string tarnId, string target, List<(Action<string> Failure, Action<TarnDownload, string> Success)> waiting)
    {
        string? problem = null;
        if (op.Error != null || op.Bytes == null || op.Bytes.Length == 0)
        {
            problem = op.Error ?? "the service sent an empty file";
            Development.Log($"TarnService download of {tarnId} failed: {problem}", LogLevel.Warning);
        }
        else
        {
            try
            {
                AtomicFile.WriteAllBytes(target, op.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Development.Log($"TarnService cannot store {tarnId}: {e.Message}", LogLevel.Warning);
                problem = "cannot store the file: " + e.Message;
            }
        }
        foreach (var (failure, success) in waiting)
        {
            if (problem != null)
            {
                string said = problem;
                Guard(() => failure(said));
                continue;
            }
            var download = new TarnDownload { tarnId = tarnId, path = target, bytes = op.Bytes! };
            Guard(() => success(download, target));
        }
    }

    private static void DeleteStored(string path)
    {
        string folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(AppPaths.PersistentData, FOLDER));
        // Only the service's own files: the path is the caller's.
        if (!string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)), folder, StringComparison.Ordinal)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"TarnService cannot delete {path}: {e.Message}", LogLevel.Warning);
        }
    }

    private static JsonObject Play(string id, int index, string kind) =>
        new() { ["id"] = id, ["index"] = index, ["kind"] = kind };

    private static void Report(string kind, JsonObject body)
    {
        try
        {
            WebRequest.Post(ServerAddress + "tarn/report/" + kind, body.ToJsonString(), JsonType);
        }
        catch (Exception e)
        {
            Development.Log($"TarnService report {kind} not sent: {e.Message}", LogLevel.Warning);
        }
    }

    // The service's start-up record, or null with what went wrong.
    private static string? StartRecord(WebOperation done, out string problem)
    {
        problem = "";
        JsonObject? answer = null;
        try
        {
            if (done.Bytes is { Length: > 0 }) answer = JsonNode.Parse(done.Bytes) as JsonObject;
        }
        catch (JsonException)
        {
            // Not JSON: reported below with the request's own error.
        }
        if (done.Error != null)
        {
            string? said = answer?["error"] is JsonValue v && v.TryGetValue(out string? text) ? text : null;
            problem = said == null ? done.Error : $"{done.Error}: {said}";
            return null;
        }
        if (answer == null || answer["ok"] is not JsonValue ok || !ok.TryGetValue(out bool isOk) || !isOk)
        {
            problem = "the service did not accept the start-up";
            return null;
        }
        return answer["config"]?.ToJsonString() ?? "{}";
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, "TarnService callback"); }
    }
}
