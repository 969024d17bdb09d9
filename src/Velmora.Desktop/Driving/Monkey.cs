using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Driving;

/// <summary>
/// Random input, seeded: taps on the buttons the screen offers and anywhere on the canvas, drags, holds, the wheel,
/// the back key and pauses, one input after another through the player's input path. It learns which screen each
/// button led to and prefers buttons that lead to the screens it has seen least (and those it has not tried yet).
/// It stops only where a player is stopped too: a button is tapped only while the status offers it (an ad's close
/// button once its delay is over, a purchase the game lets through). Every exception and error line is kept with
/// the input before it; an exception fails the run.
/// </summary>
internal sealed class Monkey : IRunDriver
{
    /// <summary>Most findings kept in full; the rest are counted.</summary>
    public const int MaxFindings = 200;

    private readonly int mInputs;
    private readonly int mSeed;
    private readonly Random mRandom;
    private readonly object mLock = new();
    private readonly Dictionary<string, int> mVisits = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Screen, string Button), string> mLeadsTo = new();
    private readonly List<Finding> mFindings = new();
    private int mExceptions, mErrors;
    private string mScreen = "";
    private (string Screen, string Button)? mTried;

    private int mDone;
    private string mLastInput = "(before the first input)";
    private Action? mStep;
    private int mFrames;
    private Vector2 mFrom, mTo;
    private int mLength;
    private bool mEnded;

    public Monkey(int inputs, int seed)
    {
        mInputs = inputs;
        mSeed = seed;
        mRandom = new Random(seed);
    }

    /// <summary>Where findings are printed as they happen (standard error in the program).</summary>
    public TextWriter? Messages { get; set; }

    /// <summary>Counts analytics events at the end of the run, for the report.</summary>
    public Func<int>? CountEvents { get; set; }

    public int InputsDone => mDone;

    private double mLongestMs;
    private string mLongestAfter = "";

    /// <summary>The host's measure of the frame just run, so the report can name the input the longest one followed.</summary>
    public void FrameTook(double ms)
    {
        if (ms <= mLongestMs) return;
        mLongestMs = ms;
        lock (mLock) mLongestAfter = mLastInput;
    }
    public bool Failed { get { lock (mLock) return mExceptions > 0; } }
    public IReadOnlyDictionary<string, int> Visits => mVisits;

    public sealed record Finding(bool IsException, string Text, string After, int Frame);

    public IReadOnlyList<Finding> Findings { get { lock (mLock) return mFindings.ToArray(); } }

    /// <summary>Starts listening to the log; the host calls it once before the first frame.</summary>
    public void Attach()
    {
        EngineLog.ExceptionWritten += OnException;
        var inner = EngineLog.Sink;
        EngineLog.Sink = (level, message) =>
        {
            inner?.Invoke(level, message);
            // Exceptions arrive on their own event with their type; their log line is not a second finding.
            if (level == EngineLog.Level.Error && !message.Contains('\n')) Add(false, message);
        };
    }

    private void OnException(Exception e, string where) => Add(true, $"{where}: {e.GetType().Name}: {e.Message}");

    private void Add(bool exception, string text)
    {
        Finding finding;
        lock (mLock)
        {
            if (exception) mExceptions++; else mErrors++;
            finding = new Finding(exception, text, mLastInput, Time.FrameCount);
            if (mFindings.Count < MaxFindings) mFindings.Add(finding);
        }
        Messages?.WriteLine($"velmora: monkey: {(exception ? "exception" : "error")} after {finding.After}: {text}");
    }

    public bool OnFrame(DriverFrame frame, StatusFields status)
    {
        if (mEnded) return false;
        Observe(status);
        if (mStep == null)
        {
            if (mDone >= mInputs)
            {
                mEnded = true;
                EngineLog.Info($"monkey: {mDone} inputs done, {mVisits.Count} screens seen");
                Application.Quit();
                return false;
            }
            Choose(frame, status);
            mDone++;
        }
        mFrame = frame;
        var step = mStep!;
        step();
        mFrames++;
        return true;
    }

    private DriverFrame? mFrame;

    // The screen is the top popup, else a full-screen overlay, else the view.
    private void Observe(StatusFields status)
    {
        string screen = status.Extras.FirstOrDefault(e => e.Name == "overlay").Text is { } overlay ? "overlay:" + overlay
            : status.Popups.Count > 0 ? "popup:" + status.Popups[^1]
            : status.View ?? "none";
        if (screen == mScreen) return;
        mScreen = screen;
        mVisits[screen] = mVisits.TryGetValue(screen, out int n) ? n + 1 : 1;
        if (mTried is { } tried)
        {
            mLeadsTo[tried] = screen;
            mTried = null;
        }
    }

    private void Choose(DriverFrame frame, StatusFields status)
    {
        mFrames = 0;
        mTried = null;
        double roll = mRandom.NextDouble();
        string where = mScreen;
        // The one question whose yes ends the run: the monkey, like a player who means to play on, says no.
        int noAt = status.Extras.Exists(e => e.Name == "quitAsked" && e.Number != 0)
            ? status.Buttons.FindIndex(b => b.Name == "ButtonNo") : -1;
        if (noAt >= 0)
        {
            var no = status.Buttons[noAt];
            mTried = (mScreen, no.Name);
            mFrom = new Vector2(no.X, no.Y);
            Describe($"tap {no.Name} ({no.X},{no.Y}) in {where}");
            StartTap(Settle());
            return;
        }
        if (roll < 0.5 && status.Buttons.Count > 0)
        {
            var button = PickButton(status);
            mTried = (mScreen, button.Name);
            mFrom = new Vector2(button.X, button.Y);
            Describe($"tap {button.Name} ({button.X},{button.Y}) in {where}");
            StartTap(Settle());
        }
        else if (roll < 0.62)
        {
            mFrom = RandomPoint();
            Describe($"tap {Fmt(mFrom)} in {where}");
            StartTap(Settle());
        }
        else if (roll < 0.74)
        {
            mFrom = RandomPoint();
            mTo = RandomPoint();
            mLength = 2 + mRandom.Next(30);
            Describe($"drag {Fmt(mFrom)} to {Fmt(mTo)} over {mLength} frames in {where}");
            int after = Settle();
            mStep = () =>
            {
                var f = mFrame!;
                if (mFrames == 0) f.Press(mFrom);
                else if (mFrames < mLength) f.Move(Vector2.Lerp(mFrom, mTo, (float)mFrames / mLength));
                else if (mFrames == mLength) f.Release(mTo);
                else if (mFrames >= mLength + after) mStep = null;
            };
        }
        else if (roll < 0.80)
        {
            // Held still or swept slowly: how a level is played.
            mFrom = RandomPoint();
            mTo = new Vector2(Math.Clamp(mFrom.X + (float)(mRandom.NextDouble() - 0.5) * 800, -540, 540), mFrom.Y);
            mLength = 20 + mRandom.Next(100);
            Describe($"hold {Fmt(mFrom)} to {Fmt(mTo)} for {mLength} frames in {where}");
            mStep = () =>
            {
                var f = mFrame!;
                if (mFrames == 0) f.Press(mFrom);
                else if (mFrames < mLength) f.Move(Vector2.Lerp(mFrom, mTo, 0.5f - 0.5f * MathF.Cos(MathF.PI * mFrames / mLength)));
                else if (mFrames == mLength) f.Release(mTo);
                else mStep = null;
            };
        }
        else if (roll < 0.87)
        {
            mFrom = RandomPoint();
            float notches = (mRandom.Next(2) == 0 ? -1 : 1) * (1 + mRandom.Next(3));
            Describe($"wheel {notches:+0;-0} at {Fmt(mFrom)} in {where}");
            int after = Settle();
            mStep = () =>
            {
                var f = mFrame!;
                f.Hover(mFrom);
                if (mFrames == 0) f.Wheel(notches);
                else if (mFrames >= after) mStep = null;
            };
        }
        else if (roll < 0.94)
        {
            Describe($"key back in {where}");
            int after = Settle();
            mStep = () =>
            {
                if (mFrames == 0) mFrame!.Back();
                else if (mFrames >= after) mStep = null;
            };
        }
        else
        {
            mLength = 20 + mRandom.Next(70);
            Describe($"wait {mLength} frames in {where}");
            mStep = () => { if (mFrames >= mLength) mStep = null; };
        }
    }

    // A tap: press, release in the next frame (now and then in the same one, as a quick click arrives), then a few
    // frames for what it started.
    private void StartTap(int after)
    {
        bool instant = mRandom.Next(4) == 0;
        mStep = () =>
        {
            var f = mFrame!;
            if (mFrames == 0)
            {
                f.Press(mFrom);
                if (instant) f.Release(mFrom);
            }
            else if (mFrames == 1 && !instant) f.Release(mFrom);
            else if (mFrames >= 1 + after) mStep = null;
        };
    }

    // Frames left to what an input started before the next one: mostly a few, now and then long enough for a transition.
    private int Settle() => mRandom.Next(4) == 0 ? 20 + mRandom.Next(40) : 2 + mRandom.Next(8);

    private StatusButton PickButton(StatusFields status)
    {
        // A button not tried here yet counts as leading nowhere seen; one that was leads to a screen seen so often.
        Span<double> weights = status.Buttons.Count <= 128 ? stackalloc double[status.Buttons.Count] : new double[status.Buttons.Count];
        double total = 0;
        for (int i = 0; i < status.Buttons.Count; i++)
        {
            int seen = mLeadsTo.TryGetValue((mScreen, status.Buttons[i].Name), out var screen) && mVisits.TryGetValue(screen, out int n) ? n : 0;
            weights[i] = 1.0 / (1 + seen);
            total += weights[i];
        }
        double pick = mRandom.NextDouble() * total;
        for (int i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick <= 0) return status.Buttons[i];
        }
        return status.Buttons[^1];
    }

    private Vector2 RandomPoint() => new((float)(mRandom.NextDouble() - 0.5) * Canvas.ReferenceWidth, (float)(mRandom.NextDouble() - 0.5) * Canvas.ReferenceHeight);

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0},{p.Y:0})");

    private void Describe(string what)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"input {mDone + 1}: {what} (frame {Time.FrameCount})");
        lock (mLock) mLastInput = text;
    }

    public void OnRunEnd()
    {
        EngineLog.ExceptionWritten -= OnException;
        if (!mEnded && mDone < mInputs) EngineLog.Info($"monkey: the run ended after {mDone} of {mInputs} inputs");
        mEnded = true;
    }

    public void WriteReport(Utf8JsonWriter json)
    {
        json.WriteStartObject("monkey");
        json.WriteNumber("seed", mSeed);
        json.WriteNumber("inputs", mInputs);
        json.WriteNumber("inputsDone", mDone);
        json.WriteStartObject("views");
        foreach (var (name, count) in mVisits.OrderBy(v => v.Key, StringComparer.Ordinal)) json.WriteNumber(name, count);
        json.WriteEndObject();
        json.WriteNumber("events", CountEvents?.Invoke() ?? 0);
        json.WriteNumber("longestFrameMs", Math.Round(mLongestMs, 3));
        lock (mLock)
        {
            json.WriteString("longestFrameAfter", mLongestAfter);
            json.WriteNumber("exceptions", mExceptions);
            json.WriteNumber("errors", mErrors);
            json.WriteStartArray("findings");
            foreach (var f in mFindings)
            {
                json.WriteStartObject();
                json.WriteString("kind", f.IsException ? "exception" : "error");
                json.WriteString("text", f.Text);
                json.WriteString("after", f.After);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }
}
