/*
 * Keeps the registered fitters and layout groups in sItems and applies them from the deepest
 * object upwards on each Run. Add and Remove maintain that set, Run sorts it into sOrder by the
 * keys in sDepth and then works through this snapshot, and Reset empties it. The two arrays run in
 * parallel, so they must grow together.
 */
namespace Velmora.Engine;

/// <summary>
/// Runs every enabled <see cref="ContentSizeFitter"/> and <see cref="LayoutGroup"/>, deepest objects first so parents
/// see their children's fitted sizes; on one object the fitter runs before the group.
/// </summary>
internal static class UiLayoutPass
{
    private sealed class State
    {
        public readonly List<Component> Items = new();
        public Component[] Order = new Component[16];
        public int[] Depth = new int[16];
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static List<Component> sItems => sState.Value.Items;
    private static ref Component[] sOrder => ref sState.Value.Order;
    private static ref int[] sDepth => ref sState.Value.Depth;

    public static void Add(Component c)
    {
        if (!sItems.Contains(c)) sItems.Add(c);
    }

    public static void Remove(Component c) => sItems.Remove(c);

    public static void Run()
    {
        int n = sItems.Count;
        if (n == 0) return;
        // Nothing is copied over, because the loop below rewrites the first n entries before
        // reading them.
        if (sOrder.Length < n) { sOrder = new Component[n * 2]; sDepth = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var c = sItems[i];
            // Doubling the depth leaves room for the tie-break: at depth 3 a fitter gets 7 and a
            // group 6, both ahead of a fitter at depth 2 with 5.
            int key = Depth(c) * 2 + (c is LayoutGroup ? 0 : 1);
            int j = i;
            // Insertion sort, largest key first; the strict comparison keeps equal keys in
            // registration order.
            while (j > 0 && sDepth[j - 1] < key) { sOrder[j] = sOrder[j - 1]; sDepth[j] = sDepth[j - 1]; j--; }
            sOrder[j] = c;
            sDepth[j] = key;
        }
        for (int i = 0; i < n; i++)
        {
            var c = sOrder[i];
            sOrder[i] = null!;
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (c is ContentSizeFitter f) f.Apply();
                else if (c is LayoutGroup g) g.Apply();
            }
            catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
        }
    }

    private static int Depth(Component c)
    {
        int d = 0;
        for (var t = c.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    public static void Reset()
    {
        sItems.Clear();
        Array.Clear(sOrder);
    }
}
