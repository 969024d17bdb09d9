using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// The rhythm-analysis kit's analyser: analyses one clip at a time on a background task and raises
/// <see cref="Initialized"/> on the main thread when it is done, also when it found nothing (then with
/// <see cref="OnsetAnalysis.Failed"/> set), so a caller never waits for ever. A new analysis cancels the running one,
/// which then reports nothing. Start analyses and subscribe on the main thread.
/// </summary>
public sealed class OnsetAnalyzer
{
    private OnsetAnalysis? mCurrent;
    private CancellationTokenSource? mCancel;
    private OnsetSettings mSettings;

    /// <summary>An analyser with the game's settings.</summary>
    public OnsetAnalyzer() : this(OnsetSettings.Game) { }

    public OnsetAnalyzer(OnsetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        mSettings = settings;
    }

    /// <summary>Raised on the main thread once the latest analysis has finished, with that analysis.</summary>
    public event Action<OnsetAnalysis>? Initialized;

    /// <summary>The settings later analyses use.</summary>
    public OnsetSettings Settings
    {
        get => mSettings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            mSettings = value;
        }
    }

    /// <summary>The latest analysis started; null before the first.</summary>
    public OnsetAnalysis? Current => mCurrent;
    /// <summary>Progress of the latest analysis, 0 to 1.</summary>
    public float Progress => mCurrent?.Progress ?? 0f;
    /// <summary>Whether the latest analysis has finished.</summary>
    public bool IsDone => mCurrent?.IsDone ?? false;
    /// <summary>The latest analysis finished without an onset.</summary>
    public bool Failed => mCurrent?.Failed ?? false;
    /// <summary>Why the latest analysis failed; null when it did not.</summary>
    public string? Error => mCurrent?.Error;

    /// <summary>
    /// Starts analysing the first <paramref name="length"/> whole seconds of the clip in the background (the clip's
    /// data is held until the analysis ends, even if the clip is unloaded meanwhile).
    /// </summary>
    public OnsetAnalysis Analyze(AudioClip clip, int length)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Start(clip.SourceBytes, clip.Name, length);
    }

    /// <summary>Starts analysing audio file bytes (MP3 or WAV) in the background, up to <paramref name="length"/> seconds.</summary>
    public OnsetAnalysis Analyze(byte[]? audio, string name, double length = double.PositiveInfinity) => Start(audio, name ?? "", length);

    /// <summary>
    /// Replaces the content of <paramref name="into"/> with the latest analysis's onsets from <paramref name="start"/>
    /// to <paramref name="end"/> seconds, in time order; returns how many (none while it runs).
    /// </summary>
    public int GetOnsets(List<Onset> into, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (mCurrent == null)
        {
            into.Clear();
            return 0;
        }
        return mCurrent.GetOnsets(into, start, end);
    }

    /// <summary>Cancels the running analysis; it reports nothing.</summary>
    public void Cancel()
    {
        mCancel?.Cancel();
        mCancel = null;
        mCurrent = null;
    }

    private OnsetAnalysis Start(byte[]? bytes, string name, double length)
    {
        Cancel();
        var analysis = new OnsetAnalysis(name, mSettings, length);
        var cancel = new CancellationTokenSource();
        mCurrent = analysis;
        mCancel = cancel;
        BackgroundWork.Track("onset analysis of " + name, Task.Run(() =>
        {
            if (analysis.Execute(bytes, cancel.Token)) EngineDispatcher.Post(() => Deliver(analysis));
        }));
        return analysis;
    }

    private void Deliver(OnsetAnalysis analysis)
    {
        // Cancelled after it had finished but before this ran: a newer analysis took its place.
        if (analysis != mCurrent) return;
        mCancel = null;
        Initialized?.Invoke(analysis);
    }

    /// <summary>
    /// The command-line analysis: prints each onset time of the file in seconds, one per line, with the game's settings,
    /// then a line with the analysis time. Returns 0, or 2 with a one-line message when the file is missing or does not decode.
    /// </summary>
    public static int AnalyzeFileForCli(string path, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            output.WriteLine($"--analyze: no such file: {path}");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"--analyze: cannot read {path}: {e.Message}");
            return 2;
        }
        OnsetAnalysis analysis = OnsetAnalysis.Run(bytes, Path.GetFileNameWithoutExtension(path), OnsetSettings.Game);
        double elapsed = watch.Elapsed.TotalSeconds;
        if (analysis.Outcome == OnsetOutcome.Undecodable)
        {
            output.WriteLine($"--analyze: not an MP3 or WAV file: {path} ({analysis.Error})");
            return 2;
        }
        var invariant = CultureInfo.InvariantCulture;
        foreach (Onset onset in analysis.Onsets) output.WriteLine(onset.timestamp.ToString("0.000", invariant));
        double speed = elapsed > 0 ? analysis.AudioSeconds / elapsed : 0;
        output.WriteLine(string.Format(invariant, "analysis time {0:0.000} s for {1:0.0} s of audio ({2:0}x real time), {3} onsets{4}",
            elapsed, analysis.AudioSeconds, speed, analysis.Onsets.Count,
            analysis.Outcome == OnsetOutcome.NoOnset ? ", none found" : ""));
        return 0;
    }
}
