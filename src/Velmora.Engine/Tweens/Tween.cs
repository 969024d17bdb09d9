namespace Velmora.Engine;

/// <summary>
/// An animation of a value over time, stepped by the main loop after routines.
/// A tween begins at the first tween step after it was made: that step applies the start value (read then,
/// or when its delay has run out), later steps advance it. Fluent setters return the tween itself.
/// A tween ends once: by playing out (OnComplete, then OnKill), by <see cref="Complete"/>, or by <see cref="Kill"/>
/// (OnKill only). A tween whose target object is destroyed stops without any callback.
/// An exception in a callback or setter is logged and kills only that tween.
/// A tween handed back with <see cref="Release"/> is reused by the kit once it has ended, so frequent effects
/// (a punch per catch) make no garbage.
/// </summary>
public abstract class Tween
{
    private Action? mOnComplete;
    private Action? mOnUpdate;
    private Action? mOnKill;
    private Ease mEase;
    private float mDuration;
    private float mDelay;
    private float mDelayLeft;
    private int mLoops = 1;                 // ≤ 0 means endless
    private LoopType mLoopType;
    private int mLoopIndex;
    private float mLoopTime;
    private bool mBegun;
    private bool mCaptured;
    private bool mFinishing;
    private bool mPaused;
    private bool mComplete;
    private bool mActive = true;
    private GameObject? mGuardObject;
    private Component? mGuardComponent;

    /// <summary>The sequence that drives this tween; the runner leaves such tweens alone.</summary>
    internal Sequence? mParent;

    /// <summary>True while the runner's running or pending list holds this tween.</summary>
    internal bool mListed;

    /// <summary>Handed back by its maker: reused once it has ended and left the runner's lists.</summary>
    private bool mReleased;

    /// <summary>Waiting in its kind's pool.</summary>
    private bool mPooled;

    private protected Tween(float duration, object? target, Ease ease) => Begin(duration, target, ease);

    /// <summary>An ended tween made straight into its pool (<see cref="Tweens.Reserve"/>).</summary>
    private protected Tween()
    {
        mActive = false;
        mPooled = true;
    }

    /// <summary>Puts every setting back to a new tween's and hands the tween to the runner.</summary>
    private protected void Begin(float duration, object? target, Ease ease)
    {
        mOnComplete = mOnUpdate = mOnKill = null;
        mDuration = duration > 0f ? duration : 0f;
        mEase = ease;
        mDelay = mDelayLeft = 0f;
        mLoops = 1;
        mLoopType = LoopType.Restart;
        mLoopIndex = 0;
        mLoopTime = 0f;
        mBegun = mCaptured = mFinishing = mPaused = mComplete = false;
        mActive = true;
        mGuardObject = null;
        mGuardComponent = null;
        Target = null;
        Unscaled = false;
        mParent = null;
        mReleased = mPooled = false;
        if (target != null) SetTarget(target);
        TweenRunner.Add(this);
    }

    /// <summary>
    /// Hands the tween back to the kit: it plays on (or stays ended) exactly as before, and once it has ended the kit
    /// reuses the object for a later tween of its kind. Call it when keeping no reference: none may be used after.
    /// Tweens inside a sequence are never reused.
    /// </summary>
    public void Release()
    {
        if (mReleased || mPooled) return;
        mReleased = true;
        if (!mListed) Dropped();
    }

    /// <summary>The runner no longer lists this tween: a released one that has ended goes back to its pool.</summary>
    internal void Dropped()
    {
        mListed = false;
        if (!mReleased || mPooled || mActive || mParent != null) return;
        mPooled = true;
        mOnComplete = mOnUpdate = mOnKill = null;
        mGuardObject = null;
        mGuardComponent = null;
        Target = null;
        Recycle();
    }

    /// <summary>Clears the kind's own references and puts the tween in its kind's pool; kinds without a pool do nothing.</summary>
    private protected virtual void Recycle() { }

    /// <summary>Seconds of one round, delay excluded.</summary>
    public float Duration => mDuration;

    /// <summary>Seconds played since the delay ran out, all rounds together.</summary>
    public float Elapsed => mLoopIndex * mDuration + mLoopTime;

    /// <summary>What <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> look this tween up by.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween has completed or been killed.</summary>
    public bool IsActive => mActive;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => mActive && !mPaused;

    /// <summary>True once the tween reached its end (played out or <see cref="Complete"/>d).</summary>
    public bool IsComplete => mComplete;

    /// <summary>Runs on unscaled time (true) or on game time, which stops while the time scale is 0 (false, the default).</summary>
    internal bool Unscaled { get; private set; }

    internal bool HasBegun => mBegun;

    /// <summary>Seconds this tween fills inside a sequence; infinite for endless loops.</summary>
    internal float Span => mLoops <= 0 ? float.PositiveInfinity : mDelay + mDuration * mLoops;

    /// <summary>The target's object (or component) is destroyed or queued for destruction.</summary>
    internal bool TargetGone =>
        (mGuardObject != null && (mGuardObject.mDestroyQueued || mGuardObject.mDestroyed)) ||
        (mGuardComponent != null && (mGuardComponent.mDestroyQueued || mGuardComponent.mDestroyed));

    /// <summary>Sets the progress curve.</summary>
    public Tween SetEase(Ease ease)
    {
        mEase = ease;
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's own time) before reading the start value and playing.</summary>
    public Tween SetDelay(float seconds)
    {
        mDelay = seconds > 0f ? seconds : 0f;
        if (!mCaptured) mDelayLeft = mDelay;
        return this;
    }

    /// <summary>Plays this many rounds (-1 or any value below 1 except 0: endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        mLoops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        mLoopType = type;
        return this;
    }

    /// <summary>True: runs on unscaled time, so it keeps moving while the time scale is 0 (a pause menu).</summary>
    public Tween SetUnscaled(bool unscaled)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Sets what the tween is looked up by. A transform, object or component given here also stops the tween when destroyed, unless the tween already watches the transform or coloured component it was made for.</summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        switch (target)
        {
            case Transform t: mGuardObject ??= t.GameObject; break;
            case GameObject go: mGuardObject ??= go; break;
            case Component c: mGuardComponent ??= c; break;
        }
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when killed without completing); replaces an earlier one.</summary>
    public Tween OnComplete(Action action)
    {
        mOnComplete = action;
        return this;
    }

    /// <summary>Runs after every step that applied a value; replaces an earlier one.</summary>
    public Tween OnUpdate(Action action)
    {
        mOnUpdate = action;
        return this;
    }

    /// <summary>Runs once when the tween stops for good, completed or killed; replaces an earlier one.</summary>
    public Tween OnKill(Action action)
    {
        mOnKill = action;
        return this;
    }

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public Tween Pause()
    {
        mPaused = true;
        return this;
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public Tween Play()
    {
        mPaused = false;
        return this;
    }

    /// <summary>
    /// Jumps to the end (an endless loop ends too, at its end value; a yoyo with an even count at its start),
    /// then runs OnComplete and OnKill. Nothing happens to a tween that is no longer active.
    /// </summary>
    public void Complete()
    {
        if (!mActive || mFinishing) return;
        if (TargetGone) { Deactivate(notify: false); return; }
        try
        {
            mBegun = true;
            mDelayLeft = 0f;
            EnsureCaptured();
            Finish();
        }
        catch (Exception e) { Fault(e); }
    }

    /// <summary>Stops the tween where it is (OnKill runs, OnComplete does not), or first completes it when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (!mActive) return;
        if (complete)
        {
            if (mFinishing) return;   // already on its way to completing
            Complete();
        }
        Deactivate(notify: true);
    }

    /// <summary>Reads the start value.</summary>
    private protected abstract void Capture();

    /// <summary>Writes the value at eased progress (0 is the start, 1 the end; may leave [0, 1] for overshooting eases).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Called when a round ends and the next begins.</summary>
    private protected virtual void OnRoundEnd(bool wasBackward) { }

    /// <summary>Called once when the tween stops for good.</summary>
    private protected virtual void OnDeactivated(bool notify) { }

    /// <summary>True while the current round plays backwards (odd rounds of a yoyo).</summary>
    private protected bool InBackwardRound => IsBackward(mLoopIndex);

    private protected void SetDuration(float seconds) => mDuration = seconds > 0f ? seconds : 0f;

    /// <summary>One tween step of the runner, with the frame's scaled or unscaled seconds.</summary>
    internal void Step(float dt)
    {
        if (!mActive || mPaused) return;
        if (TargetGone) { Deactivate(notify: false); return; }
        try { Advance(dt); }
        catch (Exception e) { Fault(e); }
    }

    /// <summary>Puts a tween driven by a sequence at this many seconds after its place in the sequence began.</summary>
    internal void SeekInSequence(float local)
    {
        if (!mActive) return;
        if (TargetGone) { Deactivate(notify: false); return; }
        try
        {
            mBegun = true;
            float after = local - mDelay;
            if (after < 0f)
            {
                if (!mCaptured) return;
                after = 0f;
            }
            mDelayLeft = 0f;
            EnsureCaptured();
            if (mDuration <= 0f) return;
            int round = (int)(after / mDuration);
            if (mLoops > 0 && round >= mLoops) round = mLoops - 1;
            if (round < 0) round = 0;
            mLoopIndex = round;
            mLoopTime = Math.Clamp(after - round * mDuration, 0f, mDuration);
            Render();
        }
        catch (Exception e) { Fault(e); }
    }

    /// <summary>Brings a tween driven by a sequence to its end and runs OnComplete; it stays active for the sequence's next round.</summary>
    internal void FinishInSequence()
    {
        if (!mActive) return;
        if (TargetGone) { Deactivate(notify: false); return; }
        try
        {
            mBegun = true;
            mDelayLeft = 0f;
            EnsureCaptured();
            RunToEnd();
        }
        catch (Exception e) { Fault(e); }
    }

    /// <summary>Stops the tween; with notify, OnKill runs.</summary>
    internal void Deactivate(bool notify)
    {
        if (!mActive) return;
        mActive = false;
        OnDeactivated(notify);
        if (!notify || mOnKill == null) return;
        try { mOnKill(); }
        catch (Exception e) { EngineLog.Exception(e, Describe()); }
    }

    private void Advance(float dt)
    {
        if (!mBegun)
        {
            mBegun = true;
            dt = 0f;                           // the first step shows the start, whatever the frame's length
        }
        if (mDelayLeft > 0f)
        {
            mDelayLeft -= dt;
            if (mDelayLeft > 0f) return;
            dt = -mDelayLeft;
            mDelayLeft = 0f;
        }
        EnsureCaptured();
        if (mDuration <= 0f) { Finish(); return; }

        mLoopTime += dt;
        if (mLoopTime >= mDuration)
        {
            long rounds = Math.Max(1L, (long)(mLoopTime / mDuration));
            long left = mLoops > 0 ? mLoops - 1 - mLoopIndex : long.MaxValue;
            // Round ends are announced one by one (a sequence fires its callbacks), but a long stall skips the excess.
            long announced = Math.Min(Math.Min(rounds, left), 64L);
            for (long r = 0; r < announced; r++)
            {
                OnRoundEnd(IsBackward(mLoopIndex + (int)r));
                if (!mActive) return;
            }
            if (rounds > left) { Finish(); return; }
            long index = mLoopIndex + rounds;
            if (mLoops <= 0 && index >= 1L << 30) index &= (1L << 30) - 1;   // endless: keep the parity, not the count
            mLoopIndex = (int)index;
            mLoopTime -= rounds * mDuration;
            if (mLoopTime < 0f || mLoopTime >= mDuration) mLoopTime = 0f;
        }
        Render();
    }

    private void Render()
    {
        float raw = mLoopTime / mDuration;
        if (IsBackward(mLoopIndex)) raw = 1f - raw;
        Apply(Easing.Evaluate(mEase, raw));
        if (!mActive) return;
        mOnUpdate?.Invoke();
    }

    private void Finish()
    {
        mFinishing = true;
        if (RunToEnd()) Deactivate(notify: true);
    }

    /// <summary>Applies the end value and runs OnUpdate and OnComplete; false when a callback killed the tween.</summary>
    private bool RunToEnd()
    {
        mLoopIndex = mLoops > 0 ? mLoops - 1 : 0;
        mLoopTime = mDuration;
        Apply(mLoopType == LoopType.Yoyo && mLoops > 0 && mLoops % 2 == 0 ? 0f : 1f);
        if (!mActive) return false;
        mOnUpdate?.Invoke();
        if (!mActive) return false;
        mComplete = true;
        mOnComplete?.Invoke();
        return mActive;
    }

    private void EnsureCaptured()
    {
        if (mCaptured) return;
        mCaptured = true;
        Capture();
    }

    private bool IsBackward(int round) => mLoopType == LoopType.Yoyo && (round & 1) == 1;

    private void Fault(Exception e)
    {
        EngineLog.Exception(e, Describe());
        Deactivate(notify: true);
    }

    private string Describe() => Target != null ? $"tween on {Target}" : $"tween ({GetType().Name})";
}
