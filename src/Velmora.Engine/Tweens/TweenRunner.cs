namespace Velmora.Engine;

/// <summary>
/// Steps every running tween once per frame, after routines. New tweens wait in a pending list and join at the start
/// of the next step, so a tween made in Update moves in the same frame and one made in a tween callback in the next.
/// Ended tweens are dropped after the walk; the lists are reused, so a steady frame allocates nothing.
/// </summary>
internal static class TweenRunner
{
    private sealed class State
    {
        public readonly List<Tween> Running = new(512);
        public readonly List<Tween> Pending = new(64);
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Tween> sRunning => sState.Value.Running;
    private static List<Tween> sPending => sState.Value.Pending;

    internal static void Add(Tween tween)
    {
        tween.mListed = true;
        sPending.Add(tween);
    }

    internal static void Step(float scaledDt, float unscaledDt)
    {
        for (int i = 0; i < sPending.Count; i++)
        {
            var t = sPending[i];
            if (t.IsActive && t.mParent == null) sRunning.Add(t);
            else t.Dropped();
        }
        sPending.Clear();

        int n = sRunning.Count;
        for (int i = 0; i < n && i < sRunning.Count; i++)
        {
            var t = sRunning[i];
            if (t.mParent != null) continue;
            t.Step(t.Unscaled ? unscaledDt : scaledDt);
        }

        int kept = 0;
        for (int i = 0; i < sRunning.Count; i++)
        {
            var t = sRunning[i];
            if (t.IsActive && t.mParent == null) sRunning[kept++] = t;
            else t.Dropped();
        }
        sRunning.RemoveRange(kept, sRunning.Count - kept);
    }

    /// <summary>Kills every active tween looked up by this target; returns how many.</summary>
    internal static int Kill(object target, bool complete)
    {
        // Completion callbacks may start new tweens on the same target; those are left alone.
        int pending = sPending.Count;
        return KillIn(sRunning, sRunning.Count, target, complete) + KillIn(sPending, pending, target, complete);
    }

    internal static bool IsTweening(object target) => Contains(sRunning, target) || Contains(sPending, target);

    internal static int KillAll()
    {
        int pending = sPending.Count;
        return KillIn(sRunning, sRunning.Count, null, false) + KillIn(sPending, pending, null, false);
    }

    /// <summary>Active tweens outside sequences.</summary>
    internal static int Count => CountIn(sRunning) + CountIn(sPending);

    internal static void Reset()
    {
        for (int i = 0; i < sRunning.Count; i++) sRunning[i].Deactivate(notify: false);
        for (int i = 0; i < sPending.Count; i++) sPending[i].Deactivate(notify: false);
        for (int i = 0; i < sRunning.Count; i++) sRunning[i].Dropped();
        for (int i = 0; i < sPending.Count; i++) sPending[i].Dropped();
        sRunning.Clear();
        sPending.Clear();
    }

    private static int KillIn(List<Tween> list, int n, object? target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.mParent != null) continue;
            if (target != null && !ReferenceEquals(t.Target, target)) continue;
            killed++;
            t.Kill(complete);
        }
        return killed;
    }

    private static bool Contains(List<Tween> list, object target)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && t.mParent == null && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    private static int CountIn(List<Tween> list)
    {
        int count = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActive && list[i].mParent == null) count++;
        return count;
    }
}
