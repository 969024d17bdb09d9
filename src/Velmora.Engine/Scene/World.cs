/*
 * Tracks live objects and components and moves each component through its lifecycle callbacks.
 * Sync is the centre: adding a component, reparenting, ending a build and destroying all lead to
 * it, and it compares the wanted state with mLive and acts only on a difference. Between
 * BeginBuild and EndBuild syncing is held back, and objects wait in a queue that the outermost
 * EndBuild flushes. Queueing an object for destruction disables its tree at once, while
 * FlushDestroyed removes it later. ComponentList keeps slots in place during a walk, so callbacks
 * may remove components.
 */
namespace Velmora.Engine;

/// <summary>The registry of live objects and components and the lifecycle rules that move them between states.</summary>
internal static class World
{
    private sealed class State
    {
        public readonly List<GameObject> Objects = new();
        public readonly ComponentList Fixed = new();
        public readonly ComponentList Update = new();
        public readonly ComponentList Late = new();
        /// <summary>
        /// Holds components from just before Awake until destruction, even while disabled; the
        /// three lists above hold only live ones that have the matching update method.
        /// </summary>
        public readonly ComponentList All = new();
        public readonly List<Component> PendingStart = new();
        public readonly List<GameObject> DestroyQueue = new();
        public readonly List<GameObject> BuildQueue = new();
        public int BuildDepth;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    internal static List<GameObject> LiveObjects => sState.Value.Objects;
    internal static ComponentList LiveFixed => sState.Value.Fixed;
    internal static ComponentList LiveUpdate => sState.Value.Update;
    internal static ComponentList LiveLate => sState.Value.Late;
    internal static ComponentList LiveAll => sState.Value.All;
    private static List<Component> sPendingStart => sState.Value.PendingStart;
    private static List<GameObject> sDestroyQueue => sState.Value.DestroyQueue;
    private static List<GameObject> sBuildQueue => sState.Value.BuildQueue;
    /// <summary>
    /// Returned by reference so that the ++ and -- below change the stored depth and not a copy.
    /// </summary>
    private static ref int sBuildDepth => ref sState.Value.BuildDepth;

    public static bool Building => sBuildDepth > 0;

    public static void Reset()
    {
        LiveObjects.Clear();
        LiveFixed.Clear(); LiveUpdate.Clear(); LiveLate.Clear(); LiveAll.Clear();
        sPendingStart.Clear();
        sDestroyQueue.Clear();
        sBuildQueue.Clear();
        sBuildDepth = 0;
    }

    public static void Register(GameObject go)
    {
        LiveObjects.Add(go);
        if (Building) sBuildQueue.Add(go);
    }

    public static void OnComponentAdded(Component c)
    {
        if (Building)
        {
            // The build scope syncs its objects at its end; an object made before the scope joins the queue here.
            if (sBuildQueue.Count == 0 || sBuildQueue[^1] != c.GameObject) sBuildQueue.Add(c.GameObject);
            return;
        }
        Sync(c);
    }

    public static void OnReparented(GameObject go)
    {
        if (Building) return;
        SyncTree(go);
    }

    public static void BeginBuild() => sBuildDepth++;

    public static void EndBuild()
    {
        // Builds nest: going from 2 to 1 returns here, and only 1 to 0 flushes. The depth is
        // already 0 during the flush, which Sync needs in order to act.
        if (--sBuildDepth > 0) return;
        // Flush in creation order so parents wake before children, as templates expect.
        for (int i = 0; i < sBuildQueue.Count; i++)
        {
            var go = sBuildQueue[i];
            // An object can be queued more than once, since only the last entry is checked on
            // adding; a repeated Sync finds nothing to change.
            for (int j = 0; j < go.mComponents.Count; j++) Sync(go.mComponents[j]);
        }
        sBuildQueue.Clear();
    }

    /// <summary>Brings every component of an object and its descendants in line with their activation.</summary>
    public static void SyncTree(GameObject go)
    {
        if (Building) return;
        for (int j = 0; j < go.mComponents.Count; j++) Sync(go.mComponents[j]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].GameObject);
    }

    /// <summary>Runs Awake, OnEnable or OnDisable as a component's effective state requires.</summary>
    public static void Sync(Component c)
    {
        if (Building || c.mDestroyed) return;
        var go = c.GameObject;
        bool active = go.ActiveInHierarchy;
        if (active && !c.mAwoken)
        {
            // Set before the call, so a Sync triggered from inside Awake cannot run Awake again.
            c.mAwoken = true;
            LiveAll.Add(c);
            Call(c, Lifecycle.Awake);
            // Awake may have destroyed or deactivated its own object, so both facts are read again
            // before enabling.
            if (c.mDestroyed || go.mDestroyed) return;
            active = go.ActiveInHierarchy;
        }
        // A disabled component on an active object therefore gets Awake but not OnEnable.
        bool want = active && c.Enabled && !c.mDestroyQueued;
        if (want == c.mLive) return;
        // Recorded before the callback, so a nested Sync compares against the new state.
        c.mLive = want;
        if (want)
        {
            if (c.mTraits.HasFixedUpdate) LiveFixed.Add(c);
            if (c.mTraits.HasUpdate) LiveUpdate.Add(c);
            if (c.mTraits.HasLateUpdate) LiveLate.Add(c);
            // Enabling twice before Start adds two entries; mStarted lets only the first one run.
            if (!c.mStarted) sPendingStart.Add(c);
            Call(c, Lifecycle.OnEnable);
        }
        else
        {
            if (c.mTraits.HasFixedUpdate) LiveFixed.Remove(c);
            if (c.mTraits.HasUpdate) LiveUpdate.Remove(c);
            if (c.mTraits.HasLateUpdate) LiveLate.Remove(c);
            c.StopAllRoutines();
            Call(c, Lifecycle.OnDisable);
        }
    }

    public static void RunPendingStarts()
    {
        // Count is read on each turn, so components enabled by a Start call are started in this
        // same pass.
        for (int i = 0; i < sPendingStart.Count; i++)
        {
            var c = sPendingStart[i];
            if (c.mStarted || !c.mLive) continue;
            c.mStarted = true;
            Call(c, Lifecycle.Start);
        }
        // Components disabled before their Start stay listed and are started in a later pass once
        // live again.
        sPendingStart.RemoveAll(c => c.mStarted || c.mDestroyed);
    }

    public static void QueueDestroy(GameObject go)
    {
        if (go.mDestroyQueued || go.mDestroyed) return;
        MarkQueued(go);
        sDestroyQueue.Add(go);
    }

    /// <summary>
    /// Marks the whole subtree; Sync then sees the flag and disables each live component now, ahead
    /// of the actual removal.
    /// </summary>
    private static void MarkQueued(GameObject go)
    {
        go.mDestroyQueued = true;
        foreach (var c in go.mComponents) { c.mDestroyQueued = true; Sync(c); }
        foreach (var child in go.Transform.Children) MarkQueued(child.GameObject);
    }

    /// <summary>
    /// Unlike the object overload, this one finishes within the call: OnDisable if live, then
    /// OnDestroy, with no entry in the destroy queue.
    /// </summary>
    public static void QueueDestroy(Component c)
    {
        if (c.mDestroyQueued || c.mDestroyed) return;
        c.mDestroyQueued = true;
        Sync(c);
        DestroyComponentNow(c);
    }

    /// <summary>Destroys now everything queued during the frame.</summary>
    public static void FlushDestroyed()
    {
        // Objects queued by an OnDestroy during this loop are reached too, because Count is read
        // again each time.
        for (int i = 0; i < sDestroyQueue.Count; i++) DestroyNow(sDestroyQueue[i]);
        sDestroyQueue.Clear();
    }

    /// <summary>
    /// Works depth first, so descendants are gone before the object's own components. Copies are
    /// walked because destroying a component removes it from mComponents and each child detaches
    /// itself from its parent.
    /// </summary>
    public static void DestroyNow(GameObject go)
    {
        if (go.mDestroyed) return;
        go.mDestroyQueued = true;
        var children = go.Transform.Children.ToArray();
        foreach (var child in children) DestroyNow(child.GameObject);
        foreach (var c in go.mComponents.ToArray()) { c.mDestroyQueued = true; Sync(c); DestroyComponentNow(c); }
        go.mDestroyed = true;
        go.Transform.SetParent(null, false);
        LiveObjects.Remove(go);
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.mDestroyed) return;
        // Set before OnDestroy, so a repeated destroy request from that callback returns early.
        c.mDestroyed = true;
        c.mLive = false;
        LiveAll.Remove(c);
        // A component that never woke gets no OnDestroy.
        if (c.mAwoken) Call(c, Lifecycle.OnDestroy);
        c.GameObject.mComponents.Remove(c);
    }

    private enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>One lifecycle call without a delegate, so activation does not allocate.</summary>
    private static void Call(Component c, Lifecycle which)
    {
        // An exception is logged and swallowed, so the caller's remaining state changes still
        // happen.
        try
        {
            switch (which)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.Start: c.Start(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
    }

    /// <summary>Runs one lifecycle call; an exception is logged and never stops the loop.</summary>
    public static void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
    }
}

/// <summary>An ordered list of components that tolerates removal while it is walked.</summary>
internal sealed class ComponentList
{
    private Component?[] mItems = new Component?[64];
    private int mCount;
    /// <summary>
    /// Number of null slots left by removals and not yet compacted.
    /// </summary>
    private int mHoles;
    private int mWalking;

    /// <summary>
    /// Includes holes while a walk is open, so the indexer can return null and a walker has to skip
    /// it.
    /// </summary>
    public int Count => mCount;
    public Component? this[int i] => mItems[i];

    public void Add(Component c)
    {
        if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        mItems[mCount++] = c;
    }

    public void Remove(Component c)
    {
        int i = Array.IndexOf(mItems, c, 0, mCount);
        if (i < 0) return;
        mItems[i] = null;
        mHoles++;
        // During a walk only a hole is left, so later items keep their index and none is skipped.
        if (mWalking == 0) Compact();
    }

    public void BeginWalk() => mWalking++;

    public void EndWalk()
    {
        // Walks nest; only the end of the outermost one compacts.
        if (--mWalking == 0 && mHoles > 0) Compact();
    }

    public void Clear()
    {
        Array.Clear(mItems, 0, mCount);
        mCount = mHoles = mWalking = 0;
    }

    private void Compact()
    {
        // Shifts survivors down in order: [A, null, C] with count 3 becomes [A, C] with count 2,
        // and the freed tail is cleared so it holds no stale references.
        int w = 0;
        for (int r = 0; r < mCount; r++)
            if (mItems[r] != null) mItems[w++] = mItems[r];
        Array.Clear(mItems, w, mCount - w);
        mCount = w;
        mHoles = 0;
    }
}
