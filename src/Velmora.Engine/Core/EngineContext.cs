using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Everything the engine's static kits hold (loop, time, objects, routines, tweens, physics, views, audio, web,
/// preferences): one context per run. A game keeps the process's single context; a test enters a context of its own
/// with <see cref="Enter"/>, so tests can run side by side, each with its own loop and scene.
/// </summary>
public sealed class EngineContext
{
    private static readonly EngineContext sProcess = new();
    private static readonly AsyncLocal<EngineContext?> sAmbient = new();
    private static readonly object sSlotLock = new();
    private static int sSlotCount;
    // Set once the first scope is entered, so a game, which never enters one, pays no ambient lookup per access.
    private static volatile bool sScoped;

    private object?[] mSlots = new object?[64];
    private readonly object mLock = new();

    /// <summary>The context the calling code runs in: the entered one (it follows awaits and started work), else the process's.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => sScoped ? sAmbient.Value ?? Unscoped() : sProcess;
    }

    /// <summary>
    /// When set, code that reaches engine state outside an entered context fails instead of sharing the process's,
    /// so a test that would leak into its neighbours running beside it is found at once.
    /// </summary>
    public static bool RequireEntered
    {
        get => sRequireEntered;
        set
        {
            sRequireEntered = value;
            if (value) sScoped = true;
        }
    }

    private static volatile bool sRequireEntered;

    private static EngineContext Unscoped()
        => sRequireEntered ? throw new InvalidOperationException("engine state reached outside an entered engine context") : sProcess;

    /// <summary>The context entered on the calling flow, or null where none is (the process's context applies).</summary>
    public static EngineContext? Entered => sScoped ? sAmbient.Value : null;

    /// <summary>True for the process's own context.</summary>
    public bool IsProcessContext => ReferenceEquals(this, sProcess);

    /// <summary>Makes this context current for the calling flow and what it starts, until the scope is disposed.</summary>
    public Scope Enter()
    {
        if (IsProcessContext) throw new InvalidOperationException("the process's context is current by default and is never entered");
        sScoped = true;
        var previous = sAmbient.Value;
        sAmbient.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? mPrevious;

        internal Scope(EngineContext? previous) => mPrevious = previous;

        public void Dispose() => sAmbient.Value = mPrevious;
    }

    /// <summary>Runs work in this context, for a worker whose start does not carry the caller's context along.</summary>
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsProcessContext && sAmbient.Value == null)
        {
            work();
            return;
        }
        var previous = sAmbient.Value;
        sAmbient.Value = IsProcessContext ? null : this;
        try { work(); }
        finally { sAmbient.Value = previous; }
    }

    internal static int NewSlot()
    {
        lock (sSlotLock) return sSlotCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int slot, Func<T> create) where T : class
    {
        var slots = mSlots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } found) return Unsafe.As<T>(found);
        return Create(slot, create);
    }

    private T Create<T>(int slot, Func<T> create) where T : class
    {
        // Background work may reach a slot first; one instance wins, made under the lock.
        lock (mLock)
        {
            var slots = mSlots;
            if (slot >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
                mSlots = slots;
            }
            if (slots[slot] is { } found) return Unsafe.As<T>(found);
            var made = create();
            slots[slot] = made;
            return made;
        }
    }
}

/// <summary>One kit's state, held once per <see cref="EngineContext"/> and made on first use in each.</summary>
public sealed class ContextSlot<T> where T : class
{
    private readonly int mIndex = EngineContext.NewSlot();
    private readonly Func<T> mCreate;

    public ContextSlot(Func<T> create) => mCreate = create;

    /// <summary>This slot's value in the current context.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineContext.Current.Get(mIndex, mCreate);
    }
}
