using System.Globalization;
using System.Text;
using Defines;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Utils;

namespace Velmora.Game.Songs;

/// <summary>
/// Makes the notes of an imported song from the onsets of its audio, one note per onset, and keeps them in a save
/// file per song, so the analysis runs only the first time the song is played. One analysis at a time: a newer
/// request takes the place of the running one, and only the newest request is answered.
/// </summary>
public sealed class BeatDetector : Component, IBeatDetector
{
    /// <summary>Onsets later than this many seconds from the start are not made into notes.</summary>
    public const float MAX_NOTE_TIME = 999f;

    private const string SAVE_EXTENSION = ".dat";
    // A save file holds a few kilobytes; anything far larger is not one of ours.
    private const long MAX_SAVE_BYTES = 16L * 1024 * 1024;
    private const NumberStyles SAVE_NUMBER = NumberStyles.AllowDecimalPoint;

    /// <summary>The rhythm-analysis kit's analyser, set in the scene; one with the game's settings is made when none is.</summary>
    public OnsetAnalyzer? analyzer;

    /// <summary>Completion callback of the analysis in progress.</summary>
    private Action<List<NoteData>?>? mCallback;
    /// <summary>Progress callback of the analysis in progress.</summary>
    private Action<float>? mProgress;
    /// <summary>ID of the song being analysed; names its save file.</summary>
    private string mPath = "";
    // The analysis started for mPath; a report of any other analysis is stale and dropped.
    private OnsetAnalysis? mAnalysis;
    private OnsetAnalyzer? mSubscribed;
    private readonly List<Onset> mOnsets = new();

    protected override void Awake() => Subscribe();

    protected override void Update()
    {
        OnsetAnalyzer? kit = analyzer;
        if (mProgress != null && kit != null && kit.Current != null && !kit.IsDone) mProgress(kit.Progress);
    }

    protected override void OnDestroy()
    {
        if (mAnalysis != null) mSubscribed?.Cancel();
        mAnalysis = null;
        if (mSubscribed != null) mSubscribed.Initialized -= OnAnalysisInitialized;
        mSubscribed = null;
    }

    /// <summary>
    /// Produces the notes of <paramref name="song"/>: from its save file when that holds notes (the callback runs at
    /// once), otherwise by analysing <paramref name="clip"/>, reporting progress each frame; the callback gets null when
    /// the analysis finds no onset.
    /// </summary>
    public void GenerateNotes(AudioClip clip, SongInfo song, Action<float>? progress, Action<List<NoteData>?> done)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(done);
        OnsetAnalyzer kit = Subscribe();

        List<NoteData>? saved = GetNotesFromLocalFile(song.ID);
        if (saved != null)
        {
            Development.Log("BeatDetector load notes from save file", LogLevel.Information);
            // This request is now the newest: an analysis still running saves its own song's notes but answers nobody.
            mCallback = null;
            mProgress = null;
            done(saved);
            return;
        }

        Development.Log("BeatDetector load notes by Analyze", LogLevel.Information);
        // The same song asked for again while its analysis runs: that analysis answers the new callbacks.
        bool running = mAnalysis != null && mPath == song.ID;
        mCallback = done;
        mProgress = progress;
        mPath = song.ID;
        if (!running) mAnalysis = kit.Analyze(clip, (int)clip.Length);
    }

    /// <summary>The notes in the save file of song <paramref name="id"/>; null when there is none, or it is damaged or holds no note.</summary>
    public List<NoteData>? GetNotesFromLocalFile(string id)
    {
        string path = GetPath(id);
        string text;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > MAX_SAVE_BYTES)
            {
                Development.Log($"BeatDetector save file {file.Name} is too large to be one; analysing again", LogLevel.Warning);
                return null;
            }
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"BeatDetector cannot read the save file of {id}: {e.Message}", LogLevel.Warning);
            return null;
        }
        List<NoteData>? notes = DataToNote(text);
        if (notes == null || notes.Count == 0)
        {
            // A level without notes cannot start, so a damaged or empty file is no reason to skip the analysis.
            Development.Log($"BeatDetector save file of {id} {(notes == null ? "does not parse" : "holds no note")}; analysing again", LogLevel.Warning);
            return null;
        }
        return notes;
    }

    /// <summary>
    /// Full path of the save file of song <paramref name="id"/>: the ID followed by ".dat" in the persistent data folder.
    /// An ID that is not a plain file name is made into one (with a digest), so no ID can name a file elsewhere.
    /// </summary>
    public string GetPath(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return CacheFileName.NameIn(AppPaths.PersistentData, id + SAVE_EXTENSION)
            ?? throw new ArgumentException($"no save file name can be made of \"{id}\"", nameof(id));
    }

    /// <summary>
    /// The save-file text: each note's time in seconds as a decimal number (a point, at most 7 significant digits),
    /// followed by a comma; nothing else.
    /// </summary>
    public static string NoteToData(List<NoteData> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var text = new StringBuilder(notes.Count * 8);
        foreach (NoteData note in notes)
        {
            float t = note.timeAppear;
            if (!float.IsFinite(t) || Math.Abs(t) > 1e9f) throw new ArgumentException($"a note time of {t} cannot be saved", nameof(notes));
            // Converting a float to decimal rounds it to 7 significant digits; the format drops trailing zeros.
            text.Append(((decimal)t).ToString("0.############################", CultureInfo.InvariantCulture)).Append(',');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a save-file text: one note per comma-terminated number, in file order, only <c>timeAppear</c> set.
    /// An empty text gives no notes; a text that is not that form (a bad number, a missing final comma, times that
    /// go backwards) gives null.
    /// </summary>
    public static List<NoteData>? DataToNote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(',');
        if (pieces[^1].Length != 0) return null;
        var notes = new List<NoteData>(pieces.Length - 1);
        float previous = 0f;
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            if (!float.TryParse(pieces[i], SAVE_NUMBER, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < previous) return null;
            notes.Add(new NoteData { timeAppear = t });
            previous = t;
        }
        return notes;
    }

    private OnsetAnalyzer Subscribe()
    {
        OnsetAnalyzer kit = analyzer ??= new OnsetAnalyzer();
        if (mSubscribed == kit) return kit;
        if (mSubscribed != null) mSubscribed.Initialized -= OnAnalysisInitialized;
        kit.Initialized += OnAnalysisInitialized;
        mSubscribed = kit;
        return kit;
    }

    private void OnAnalysisInitialized(OnsetAnalysis analysis)
    {
        // A newer request replaced the song this analysis was for: it answers nobody and saves nothing.
        if (analysis != mAnalysis) return;
        mAnalysis = null;
        Action<List<NoteData>?>? callback = mCallback;
        if (analysis.Failed)
        {
            Development.Log($"BeatDetector found no notes in {analysis.Name}: {analysis.Error}", LogLevel.Warning);
            callback?.Invoke(null);
            return;
        }
        analysis.GetOnsets(mOnsets, 0f, MAX_NOTE_TIME);
        var notes = new List<NoteData>(mOnsets.Count);
        foreach (Onset onset in mOnsets) notes.Add(new NoteData { timeAppear = onset.timestamp });
        mOnsets.Clear();
        if (notes.Count == 0)
        {
            Development.Log($"BeatDetector found no onset within {MAX_NOTE_TIME} s of {analysis.Name}", LogLevel.Warning);
            callback?.Invoke(null);
            return;
        }
        // Saved before the callback, so a level that fails after loading still finds the notes next time.
        try
        {
            AtomicFile.WriteAllText(GetPath(mPath), NoteToData(notes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"BeatDetector cannot write the save file of {mPath}: {e.Message}", LogLevel.Warning);
        }
        callback?.Invoke(notes);
    }
}
