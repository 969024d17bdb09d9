namespace Velmora.Engine;

/// <summary>
/// Tweens, pauses and callbacks played one after another (or side by side with <see cref="Join"/>) as one tween.
/// Its parts are laid out when it begins and cannot change after; tweens handed to it are driven by it alone
/// (their own pause and unscaled settings are ignored) and are found through the sequence, not by their targets.
/// Each part begins, and reads its start value, when the sequence reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Part
    {
        public Tween? Tween;
        public Action? Callback;
        public float Interval;
        public bool Joined;
        public float Start;
        public bool Done;       // callback fired or tween finished in this round
        public bool Rewound;    // brought back to its start in a backward round
    }

    private readonly List<Part> mParts = new();

    internal Sequence() : base(0f, null, Ease.Linear) { }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(new Part { Tween = Adopt(tween) });

    /// <summary>Adds a tween that starts together with the part added last.</summary>
    public Sequence Join(Tween tween) => Add(new Part { Tween = Adopt(tween), Joined = true });

    /// <summary>Adds a pause of this many seconds after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) => Add(new Part { Interval = seconds > 0f ? seconds : 0f });

    /// <summary>Adds a call after everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new Part { Callback = callback });
    }

    private Tween Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.mParent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.HasBegun || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not begun can join a sequence.");
        if (float.IsPositiveInfinity(tween.Span)) throw new InvalidOperationException("An endless tween cannot join a sequence.");
        tween.mParent = this;
        return tween;
    }

    private Sequence Add(Part part)
    {
        if (HasBegun) throw new InvalidOperationException("A sequence cannot change once it has begun.");
        mParts.Add(part);
        Layout();
        return this;
    }

    private void Layout()
    {
        float end = 0f, lastStart = 0f;
        foreach (var p in mParts)
        {
            p.Start = p.Joined ? lastStart : end;
            lastStart = p.Start;
            float span = p.Tween != null ? p.Tween.Span : p.Interval;
            end = MathF.Max(end, p.Start + span);
        }
        SetDuration(end);
    }

    private protected override void Capture()
    {
        Layout();
        ResetRound();
    }

    private protected override void Apply(float eased) => Goto(eased * Duration, InBackwardRound);

    private protected override void OnRoundEnd(bool wasBackward)
    {
        Goto(wasBackward ? 0f : Duration, wasBackward);
        ResetRound();
    }

    private protected override void OnDeactivated(bool notify)
    {
        for (int i = 0; i < mParts.Count; i++) mParts[i].Tween?.Deactivate(notify);
    }

    private void ResetRound()
    {
        for (int i = 0; i < mParts.Count; i++)
        {
            mParts[i].Done = false;
            mParts[i].Rewound = false;
        }
    }

    // Forward passes visit parts in order, so a tween appended after another on the same value starts where that one ended;
    // callbacks fire on forward passes only. Backward (yoyo) passes visit in reverse and put passed parts back to their start.
    private void Goto(float time, bool backward)
    {
        int n = mParts.Count;
        for (int k = 0; k < n; k++)
        {
            var p = mParts[backward ? n - 1 - k : k];
            float local = time - p.Start;
            if (p.Callback != null)
            {
                if (backward || local < 0f || p.Done) continue;
                p.Done = true;
                try { p.Callback(); }
                catch (Exception e) { EngineLog.Exception(e, "sequence callback"); }
            }
            else if (p.Tween != null)
            {
                if (backward)
                {
                    if (local >= p.Tween.Span) continue;
                    if (local < 0f)
                    {
                        if (p.Rewound) continue;
                        p.Rewound = true;
                        local = 0f;
                    }
                    p.Tween.SeekInSequence(local);
                }
                else
                {
                    if (local < 0f) continue;
                    if (local >= p.Tween.Span)
                    {
                        if (p.Done) continue;
                        p.Done = true;
                        p.Tween.FinishInSequence();
                    }
                    else p.Tween.SeekInSequence(local);
                }
            }
            if (!IsActive) return;
        }
    }
}
