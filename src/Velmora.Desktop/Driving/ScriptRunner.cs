using System.Numerics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Driving;

/// <summary>
/// Plays a parsed script one step after another through the input path, a frame at a time. A tap is a press in one
/// frame and the release in the next, as a quick click is. When every step has passed the run ends; the first step that
/// fails ends it too, names its line and fails the run.
/// </summary>
internal sealed class ScriptRunner : IRunDriver
{
    /// <summary>How long a tap on a named button waits for it to be offered, in game seconds.</summary>
    public const double ButtonWaitSeconds = 10;

    private readonly string mFile;
    private readonly IReadOnlyList<ScriptStep> mSteps;
    private int mIndex;
    private int mStepFrame;
    private double mStepTime;
    private Vector2 mAt;
    // A pointer step's progress: 0 before the press, 1 pressed, 2 released.
    private int mPhase;
    private bool mEnded;

    public ScriptRunner(string file, IReadOnlyList<ScriptStep> steps)
    {
        mFile = file;
        mSteps = steps;
    }

    /// <summary>Saves a screenshot of the window at a path; null where there is no window.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    /// <summary>When set (the run has its own --quit-after), the run goes on once every step has passed.</summary>
    public bool KeepRunning { get; set; }

    /// <summary>"running", "passed" or "failed", for the status line.</summary>
    public string State => Failed ? "failed" : Finished ? "passed" : "running";

    /// <summary>Where the script's messages go besides the log (standard error in the program).</summary>
    public TextWriter? Messages { get; set; }

    public bool Failed => FailedStep != null;
    public ScriptStep? FailedStep { get; private set; }
    public string? FailReason { get; private set; }
    public int Passed => mIndex;
    public bool Finished => mIndex >= mSteps.Count;

    public bool OnFrame(DriverFrame frame, StatusFields status)
    {
        if (mEnded) return false;
        // A step that ends this frame hands the frame to the next one, so waits and checks cost no frame of their own.
        while (mIndex < mSteps.Count)
        {
            var step = mSteps[mIndex];
            var outcome = Advance(step, frame, status, out string? why);
            if (outcome == Outcome.Fail)
            {
                Fail(step, why!);
                return true;
            }
            if (outcome == Outcome.Busy) return true;
            mIndex++;
            mStepFrame = 0;
            mStepTime = 0;
            mPhase = 0;
        }
        mEnded = true;
        EngineLog.Info($"script {mFile}: all {mSteps.Count} steps passed");
        if (!KeepRunning) Application.Quit();
        return false;
    }

    private enum Outcome { Busy, Done, Fail }

    private Outcome Advance(ScriptStep step, DriverFrame frame, StatusFields status, out string? why)
    {
        why = null;
        int k = mStepFrame++;
        if (k > 0) mStepTime += Time.UnscaledDeltaTime;
        switch (step.Kind)
        {
            case StepKind.TapButton:
                if (mPhase == 0)
                {
                    if (!Find(status, step.Name, out var centre))
                    {
                        if (mStepTime < ButtonWaitSeconds) return Outcome.Busy;
                        why = $"no button '{step.Name}' within {ButtonWaitSeconds:0} s (buttons now: {Names(status)})";
                        return Outcome.Fail;
                    }
                    return Press(frame, centre);
                }
                return Release(frame, mAt);
            case StepKind.TapAt:
                return mPhase == 0 ? Press(frame, step.From) : Release(frame, mAt);
            case StepKind.Drag:
            {
                if (mPhase == 0) return Press(frame, step.From);
                double share = step.Seconds <= 0 ? 1 : Math.Min(1, mStepTime / step.Seconds);
                if (share >= 1) return Release(frame, step.To);
                frame.Move(Vector2.Lerp(step.From, step.To, (float)share));
                return Outcome.Busy;
            }
            case StepKind.Key:
                if (k > 0) return Outcome.Done;
                frame.Back();
                return Outcome.Busy;
            case StepKind.Wait:
                return mStepTime >= step.Seconds - 1e-9 ? Outcome.Done : Outcome.Busy;
            case StepKind.Until:
                if (Holds(status, step)) return Outcome.Done;
                if (mStepTime < step.Seconds) return Outcome.Busy;
                why = $"timed out after {step.Seconds:0.###} s; {Now(status, step.Condition)}";
                return Outcome.Fail;
            case StepKind.Expect:
                if (Holds(status, step)) return Outcome.Done;
                why = $"it does not hold; {Now(status, step.Condition)}";
                return Outcome.Fail;
            case StepKind.Screenshot:
                if (Screenshot == null)
                {
                    EngineLog.Info($"script line {step.Line}: no window, so no screenshot ({step.Name} not written)");
                    return Outcome.Done;
                }
                if (Screenshot(step.Name)) return Outcome.Done;
                why = $"could not save the screenshot {step.Name}";
                return Outcome.Fail;
            default:
                why = "unknown step";
                return Outcome.Fail;
        }
    }

    private Outcome Press(DriverFrame frame, Vector2 at)
    {
        mAt = at;
        frame.Press(at);
        mPhase = 1;
        return Outcome.Busy;
    }

    // The frame after the press (or the drag's last move): the release; the frame after that the step is over.
    private Outcome Release(DriverFrame frame, Vector2 at)
    {
        if (mPhase == 2) return Outcome.Done;
        frame.Release(at);
        mPhase = 2;
        return Outcome.Busy;
    }

    // A name ending in "*" stands for the first button whose name starts with what comes before it ("Play:*").
    private static bool Matches(string buttonName, string name)
        => name.EndsWith('*') ? buttonName.StartsWith(name.AsSpan(0, name.Length - 1), StringComparison.Ordinal)
            : string.Equals(buttonName, name, StringComparison.Ordinal);

    private static bool HasButton(StatusFields status, string name)
    {
        foreach (var b in status.Buttons)
            if (Matches(b.Name, name)) return true;
        return false;
    }

    private static bool Find(StatusFields status, string name, out Vector2 centre)
    {
        foreach (var b in status.Buttons)
            if (Matches(b.Name, name))
            {
                centre = new Vector2(b.X, b.Y);
                return true;
            }
        centre = default;
        return false;
    }

    // NAME may list alternatives: "YouWin|YouLose" holds when either does.
    internal static bool Holds(StatusFields status, ScriptStep step)
    {
        foreach (var name in step.Name.Split('|'))
        {
            bool holds = step.Condition switch
            {
                ConditionKind.View => string.Equals(status.View, name, StringComparison.Ordinal),
                ConditionKind.State => string.Equals(status.LevelState, name, StringComparison.Ordinal),
                ConditionKind.Popup => status.Popups.Contains(name, StringComparer.Ordinal),
                ConditionKind.Language => string.Equals(Language(status), name, StringComparison.Ordinal),
                _ => HasButton(status, name),
            };
            if (holds) return true;
        }
        return false;
    }

    private static string Now(StatusFields status, ConditionKind kind) => kind switch
    {
        ConditionKind.View => $"view now: {status.View ?? "none"}",
        ConditionKind.State => $"state now: {status.LevelState ?? "none"}",
        ConditionKind.Language => $"language now: {Language(status) ?? "none"}",
        ConditionKind.Popup => $"popups now: {(status.Popups.Count == 0 ? "none" : string.Join(", ", status.Popups))}",
        _ => $"buttons now: {Names(status)}",
    };

    private static string? Language(StatusFields status)
    {
        foreach (var e in status.Extras)
            if (e.Name == "language") return e.Text;
        return null;
    }

    private static string Names(StatusFields status)
        => status.Buttons.Count == 0 ? "none" : string.Join(", ", status.Buttons.Select(b => b.Name));

    private void Fail(ScriptStep step, string why)
    {
        FailedStep = step;
        FailReason = why;
        mEnded = true;
        string message = $"script {mFile} line {step.Line} ({step.Text}): {why}";
        EngineLog.Error(message);
        Messages?.WriteLine($"velmora: {message}");
        Application.Quit();
    }

    public void OnRunEnd()
    {
        if (mEnded || mIndex >= mSteps.Count || FailedStep != null) return;
        Fail(mSteps[mIndex], "the run ended before this step did");
    }

    public void WriteReport(Utf8JsonWriter json)
    {
        json.WriteStartObject("script");
        json.WriteString("file", mFile);
        json.WriteNumber("steps", mSteps.Count);
        json.WriteNumber("passed", Passed);
        if (FailedStep is { } failed)
        {
            json.WriteStartObject("failed");
            json.WriteNumber("line", failed.Line);
            json.WriteString("step", failed.Text);
            json.WriteString("reason", FailReason);
            json.WriteEndObject();
        }
        else json.WriteNull("failed");
        json.WriteEndObject();
    }
}
