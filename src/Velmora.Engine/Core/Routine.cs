using System.Collections;

namespace Velmora.Engine;

/// <summary>Something a routine can yield to wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
    /// <summary>Called when a routine starts waiting on this instruction.</summary>
    internal virtual void Begin() { }
}

/// <summary>Waits this many scaled seconds (a paused game waits longer).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float mSeconds;
    private double mUntil;
    public WaitForSeconds(float seconds) => mSeconds = seconds;
    internal override void Begin() => mUntil = Time.TimeSinceStart + mSeconds;
    public override bool KeepWaiting => Time.TimeSinceStart < mUntil - 1e-9;
}

/// <summary>Waits this many unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float mSeconds;
    private double mUntil;
    public WaitForSecondsRealtime(float seconds) => mSeconds = seconds;
    internal override void Begin() => mUntil = Time.RealTimeSinceStart + mSeconds;
    public override bool KeepWaiting => Time.RealTimeSinceStart < mUntil - 1e-9;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> mCondition;
    public WaitUntil(Func<bool> condition) => mCondition = condition;
    public override bool KeepWaiting => !mCondition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> mCondition;
    public WaitWhile(Func<bool> condition) => mCondition = condition;
    public override bool KeepWaiting => mCondition();
}

/// <summary>Resumes at the end of the current frame, after every LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    public override bool KeepWaiting => false;
}

/// <summary>An iterator run by the main loop on behalf of a component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> mStack = new();
    private object? mWaiting;
    private int mResumeFrame;
    internal bool mAtEndOfFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        mStack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        mStack.Clear();
        mWaiting = null;
        Owner.mRoutines?.Remove(this);
    }

    internal void StepFirst() => Advance();

    /// <summary>Resumes the routine if what it waits on is over. Returns false once finished.</summary>
    internal bool Tick(bool endOfFrame)
    {
        if (IsDone) return false;
        if (mAtEndOfFrame != endOfFrame) return true;
        switch (mWaiting)
        {
            case null:
                if (Time.FrameCount < mResumeFrame) return true;
                break;
            case YieldInstruction yi:
                if (yi.KeepWaiting) return true;
                break;
            case Routine other:
                if (!other.IsDone) return true;
                break;
        }
        Advance();
        return !IsDone;
    }

    private void Advance()
    {
        mWaiting = null;
        mAtEndOfFrame = false;
        while (mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {Owner}");
                Finish();
                return;
            }
            if (IsDone) return;           // stopped from inside its own step
            if (!moved) { mStack.Pop(); continue; }
            var current = top.Current;
            switch (current)
            {
                case null:
                    mResumeFrame = Loop.InStep ? Time.FrameCount + 1 : Time.FrameCount;
                    return;
                case IEnumerator nested:
                    mStack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    mAtEndOfFrame = true;
                    mWaiting = current;
                    return;
                case YieldInstruction yi:
                    yi.Begin();
                    mWaiting = yi;
                    return;
                case Routine r:
                    mWaiting = r;
                    return;
                default:
                    mResumeFrame = Loop.InStep ? Time.FrameCount + 1 : Time.FrameCount;
                    return;
            }
        }
        Finish();
    }
}

/// <summary>The list of running routines, stepped by the loop after Update and at the end of the frame.</summary>
internal static class Routines
{
    private sealed class State
    {
        public readonly List<Routine> Running = new();
        public readonly List<Routine> Walk = new();
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Routine> sRunning => sState.Value.Running;

    public static void Add(Routine r) => sRunning.Add(r);

    public static void Step(bool endOfFrame)
    {
        var state = sState.Value;
        var walk = state.Walk;
        walk.Clear();
        walk.AddRange(state.Running);
        for (int i = 0; i < walk.Count; i++) walk[i].Tick(endOfFrame);
        state.Running.RemoveAll(static r => r.IsDone);
    }

    public static int Count => sRunning.Count;

    public static void Reset() => sRunning.Clear();
}
