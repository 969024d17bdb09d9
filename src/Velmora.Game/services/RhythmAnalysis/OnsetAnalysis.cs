using System.Diagnostics;

namespace Velmora.Game.Services;

/// <summary>
/// One analysis of one piece of audio: its progress while it runs, then its onsets (or why there are none).
/// Written by the worker that runs it; everything is safe to read from any thread, and the onsets once <see cref="IsDone"/>.
/// </summary>
public sealed class OnsetAnalysis
{
    // Mono samples decoded per step; also how often cancellation and progress are looked at.
    private const int Chunk = 8192;

    private static readonly IReadOnlyList<Onset> sNone = Array.Empty<Onset>();

    private volatile float mProgress;
    private volatile bool mDone;
    private IReadOnlyList<Onset> mOnsets = sNone;

    internal OnsetAnalysis(string name, OnsetSettings settings, double lengthSeconds)
    {
        Name = name;
        Settings = settings;
        LengthSeconds = lengthSeconds;
    }

    /// <summary>What was analysed (the clip's or file's name).</summary>
    public string Name { get; }
    public OnsetSettings Settings { get; }
    /// <summary>Seconds from the start that were asked for; the audio may be shorter.</summary>
    public double LengthSeconds { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => mProgress;
    /// <summary>The analysis has finished, one way or the other.</summary>
    public bool IsDone => mDone;
    /// <summary>How it ended; <see cref="OnsetOutcome.Running"/> until then.</summary>
    public OnsetOutcome Outcome { get; private set; }
    /// <summary>Done without an onset: the audio did not decode, or held none.</summary>
    public bool Failed => mDone && Outcome != OnsetOutcome.Found;
    /// <summary>Why it failed, or what went wrong on the way (a decode that stopped early); null when nothing did.</summary>
    public string? Error { get; private set; }
    /// <summary>The onsets in time order; empty until done.</summary>
    public IReadOnlyList<Onset> Onsets => mDone ? mOnsets : sNone;
    /// <summary>The detection function the onsets were picked from; null until done or when nothing decoded.</summary>
    public OnsetFunction? Function { get; private set; }
    /// <summary>Seconds of audio analysed.</summary>
    public double AudioSeconds { get; private set; }
    /// <summary>Wall-clock seconds the analysis took.</summary>
    public double ElapsedSeconds { get; private set; }

    /// <summary>
    /// Replaces the content of <paramref name="into"/> with the onsets from <paramref name="start"/> up to and including
    /// <paramref name="end"/> seconds, in time order; returns how many. Empty while running.
    /// </summary>
    public int GetOnsets(List<Onset> into, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var onsets = Onsets;
        for (int i = 0; i < onsets.Count; i++)
        {
            float t = onsets[i].timestamp;
            if (t > end) break;
            if (t >= start) into.Add(onsets[i]);
        }
        return into.Count;
    }

    /// <summary>
    /// Analyses audio file bytes (MP3 or WAV) on the calling thread, up to <paramref name="lengthSeconds"/> from the start.
    /// Never throws for bad audio: the result says what happened.
    /// </summary>
    public static OnsetAnalysis Run(byte[]? bytes, string name, OnsetSettings settings, double lengthSeconds = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var analysis = new OnsetAnalysis(name, settings, lengthSeconds);
        analysis.Execute(bytes, CancellationToken.None);
        return analysis;
    }

    /// <summary>Runs the analysis; false when it was cancelled (and so reports nothing).</summary>
    internal bool Execute(byte[]? bytes, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            if (bytes == null)
            {
                Finish(OnsetOutcome.Undecodable, "the audio data was released", watch);
                return true;
            }
            using MonoPcmReader? reader = MonoPcmReader.Open(bytes, out string problem);
            if (reader == null)
            {
                Finish(OnsetOutcome.Undecodable, problem, watch);
                return true;
            }
            var detector = new OnsetDetector(Settings, reader.SampleRate);
            double limitSamples = Math.Max(0, LengthSeconds) * reader.SampleRate;
            long limit = limitSamples >= long.MaxValue ? long.MaxValue : (long)limitSamples;
            var buffer = new float[Chunk];
            string? stopped = null;
            while (detector.SamplesPushed < limit)
            {
                if (cancel.IsCancellationRequested)
                {
                    Finish(OnsetOutcome.Cancelled, null, watch);
                    return false;
                }
                int want = (int)Math.Min(Chunk, limit - detector.SamplesPushed);
                int got;
                try { got = reader.Read(buffer, 0, want); }
                catch (Exception e)
                {
                    // A damaged stretch ends the audio there; what decoded before it is still analysed.
                    stopped = $"decoding stopped at {(double)detector.SamplesPushed / reader.SampleRate:0.0} s: {e.Message}";
                    break;
                }
                if (got <= 0) break;
                detector.Push(buffer.AsSpan(0, got));
                double done = Math.Max(reader.Position, limit == long.MaxValue ? 0 : (double)detector.SamplesPushed / limit);
                mProgress = (float)Math.Min(0.99, done);
            }
            if (detector.SamplesPushed == 0 && limit > 0)
            {
                Finish(OnsetOutcome.Undecodable, stopped ?? "the decoder produced no samples", watch);
                return true;
            }
            OnsetFunction function = detector.Finish();
            List<Onset> onsets = PeakPicker.Pick(function, Settings);
            // Onsets are placed where the game's playback puts the sound, which for some files starts later.
            float lead = (float)reader.PlaybackLeadSeconds;
            if (lead != 0f)
                for (int i = 0; i < onsets.Count; i++) onsets[i] = new Onset(onsets[i].timestamp + lead, onsets[i].strength);
            Function = function;
            AudioSeconds = function.DurationSeconds;
            mOnsets = onsets;
            Finish(onsets.Count > 0 ? OnsetOutcome.Found : OnsetOutcome.NoOnset,
                onsets.Count > 0 ? stopped : stopped ?? $"no onset in {AudioSeconds:0.0} s of audio", watch);
            return true;
        }
        catch (Exception e)
        {
            // Whatever else breaks, the analysis still ends and says why.
            mOnsets = sNone;
            Finish(OnsetOutcome.Undecodable, $"{e.GetType().Name}: {e.Message}", watch);
            return true;
        }
    }

    private void Finish(OnsetOutcome outcome, string? error, Stopwatch watch)
    {
        Outcome = outcome;
        Error = error;
        ElapsedSeconds = watch.Elapsed.TotalSeconds;
        mProgress = 1f;
        mDone = true;
    }

    public override string ToString() => $"{Name}: {Outcome}, {mOnsets.Count} onsets in {AudioSeconds:0.0} s ({ElapsedSeconds:0.000} s)";
}
