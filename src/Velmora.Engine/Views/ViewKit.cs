namespace Velmora.Engine;

/// <summary>
/// Game events and screen navigation. <see cref="SendEvent"/> runs the <see cref="Graph"/>'s rules for the event,
/// then every listener. Views register themselves; they are shown and hidden by name.
/// </summary>
public static class ViewKit
{
    /// <summary>Frames the graph waits for the views it names before it initialises anyway.</summary>
    public const int InitializeWaitFrames = 30;

    private sealed class State
    {
        public readonly Dictionary<string, View> ByName = new(StringComparer.Ordinal);
        public readonly List<View> Views = new();
        public readonly List<Popup> Popups = new();
        public readonly List<Popup> Visible = new();
        public readonly List<View> Transitions = new();
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
        public Action<string>?[] Listeners = new Action<string>?[16];
        public int ListenerCount;
        public int BroadcastDepth;
        public bool ListenerHoles;
        public ViewGraph Graph = new();
        public int InitFrames;
        public Action? ViewChanged;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<string, View> sByName => sState.Value.ByName;
    private static List<View> sViews => sState.Value.Views;
    private static List<Popup> sPopups => sState.Value.Popups;
    private static List<Popup> sVisible => sState.Value.Visible;
    private static List<View> sTransitions => sState.Value.Transitions;
    private static HashSet<string> sNames => sState.Value.Names;
    private static ref Action<string>?[] sListeners => ref sState.Value.Listeners;
    private static ref int sListenerCount => ref sState.Value.ListenerCount;
    private static ref int sBroadcastDepth => ref sState.Value.BroadcastDepth;
    private static ref bool sListenerHoles => ref sState.Value.ListenerHoles;
    private static ref ViewGraph sGraph => ref sState.Value.Graph;
    private static ref int sInitFrames => ref sState.Value.InitFrames;

    /// <summary>The main navigation graph; assigning one makes it initialise at the next frames.</summary>
    public static ViewGraph Graph
    {
        get => sGraph;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sGraph = value;
            value.IsInitialized = false;
            sInitFrames = 0;
        }
    }

    /// <summary>Raised whenever a view or popup is shown or hidden.</summary>
    public static event Action? ViewChanged
    {
        add => sState.Value.ViewChanged += value;
        remove => sState.Value.ViewChanged -= value;
    }

    // ---------------------------------------------------------------- game events

    /// <summary>Broadcasts a game event: the graph's rules for it run first, then every listener in the order added.</summary>
    public static void SendEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var rules = sGraph.RulesFor(name);
        if (rules != null)
            for (int i = 0; i < rules.Count; i++) RunRule(rules[i]);

        sBroadcastDepth++;
        try
        {
            // Listeners added during the broadcast wait for the next one; removed ones are skipped at once.
            int n = sListenerCount;
            for (int i = 0; i < n; i++)
            {
                var l = sListeners[i];
                if (l == null) continue;
                try { l(name); }
                catch (Exception e) { EngineLog.Exception(e, $"game event \"{name}\" listener"); }
            }
        }
        finally
        {
            if (--sBroadcastDepth == 0 && sListenerHoles) CompactListeners();
        }
    }

    /// <summary>Adds a listener for every game event; adding one that is already there does nothing.</summary>
    public static void AddListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IndexOfListener(listener) >= 0) return;
        if (sListenerCount == sListeners.Length) Array.Resize(ref sListeners, sListeners.Length * 2);
        sListeners[sListenerCount++] = listener;
    }

    /// <summary>Removes a listener (safe during a broadcast).</summary>
    public static void RemoveListener(Action<string> listener)
    {
        if (listener == null) return;
        int i = IndexOfListener(listener);
        if (i < 0) return;
        sListeners[i] = null;
        sListenerHoles = true;
        if (sBroadcastDepth == 0) CompactListeners();
    }

    /// <summary>Number of listeners.</summary>
    public static int ListenerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sListenerCount; i++) if (sListeners[i] != null) n++;
            return n;
        }
    }

    private static int IndexOfListener(Action<string> l)
    {
        for (int i = 0; i < sListenerCount; i++)
            if (sListeners[i] != null && sListeners[i]!.Equals(l)) return i;
        return -1;
    }

    private static void CompactListeners()
    {
        int w = 0;
        for (int r = 0; r < sListenerCount; r++)
            if (sListeners[r] != null) sListeners[w++] = sListeners[r];
        Array.Clear(sListeners, w, sListenerCount - w);
        sListenerCount = w;
        sListenerHoles = false;
    }

    // ---------------------------------------------------------------- registry

    /// <summary>Makes a view known by its <see cref="View.ViewName"/> (views do this themselves; a later view of the same name wins).</summary>
    public static void Register(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.IsDestroyed) return;
        var name = view.ViewName;
        if (sByName.TryGetValue(name, out var old) && old != view)
        {
            if (!old.IsDestroyed) EngineLog.Warning($"Two views are named \"{name}\"; the later one wins.");
            Unregister(old);
        }
        sByName[name] = view;
        if (view is Popup p) { if (!sPopups.Contains(p)) sPopups.Add(p); }
        else if (!sViews.Contains(view)) sViews.Add(view);
    }

    internal static void Unregister(View view)
    {
        if (sByName.TryGetValue(view.ViewName, out var v) && v == view) sByName.Remove(view.ViewName);
        if (view is Popup p) sPopups.Remove(p); else sViews.Remove(view);
        sTransitions.Remove(view);
    }

    /// <summary>The registered view or popup of that name, or null.</summary>
    public static View? FindView(string name)
    {
        if (name != null && sByName.TryGetValue(name, out var v))
        {
            if (!v.IsDestroyed) return v;
            Unregister(v);
        }
        return null;
    }

    /// <summary>The first registered view of a type, or null.</summary>
    public static T? FindView<T>() where T : View
    {
        foreach (var v in sByName.Values)
            if (v is T t && !t.IsDestroyed) return t;
        return null;
    }

    private static View? Lookup(string name)
    {
        var v = FindView(name);
        if (v != null) return v;
        // A view built inactive never woke up: look for it in the scene.
        ScanScene();
        return FindView(name);
    }

    private static void ScanScene()
    {
        foreach (var v in Objects.FindObjectsOfType<View>(includeInactive: true))
            if (!sByName.TryGetValue(v.ViewName, out var known) || known != v) Register(v);
    }

    // ---------------------------------------------------------------- navigation

    /// <summary>Shows a view and hides the other views of its layer (a popup name shows the popup); false if unknown.</summary>
    public static bool ShowView(string name)
    {
        var v = Lookup(name);
        if (v == null) { EngineLog.Warning($"No view named \"{name}\"."); return false; }
        if (v is Popup) return ShowPopup(name);
        for (int i = sViews.Count - 1; i >= 0; i--)
        {
            if (i >= sViews.Count) continue;
            var other = sViews[i];
            if (other != v && !other.IsDestroyed && other.Layer == v.Layer && other.GameObject.ActiveSelf) other.GameObject.SetActive(false);
        }
        if (v.GameObject.ActiveSelf) MoveToEnd(sViews, v); else v.GameObject.SetActive(true);
        return true;
    }

    /// <summary>Hides a view or popup by name; false if unknown.</summary>
    public static bool HideView(string name)
    {
        var v = Lookup(name);
        if (v == null) { EngineLog.Warning($"No view named \"{name}\"."); return false; }
        v.GameObject.SetActive(false);
        return true;
    }

    /// <summary>Shows a popup on top of the others (drawn over its siblings); false if unknown.</summary>
    public static bool ShowPopup(string name)
    {
        if (Lookup(name) is not Popup p) { EngineLog.Warning($"No popup named \"{name}\"."); return false; }
        p.Transform.SetAsLastSibling();
        if (p.GameObject.ActiveSelf) { MoveToEnd(sPopups, p); RaiseChanged(); }
        else p.GameObject.SetActive(true);
        return true;
    }

    /// <summary>Hides a popup; false if unknown.</summary>
    public static bool HidePopup(string name)
    {
        if (Lookup(name) is not Popup p) { EngineLog.Warning($"No popup named \"{name}\"."); return false; }
        p.GameObject.SetActive(false);
        return true;
    }

    /// <summary>Hides every popup.</summary>
    public static void HideAllPopups()
    {
        for (int i = sPopups.Count - 1; i >= 0; i--)
        {
            if (i >= sPopups.Count) continue;
            var p = sPopups[i];
            if (!p.IsDestroyed && p.GameObject.ActiveSelf) p.GameObject.SetActive(false);
        }
    }

    /// <summary>True while the named popup is visible.</summary>
    public static bool IsPopupVisible(string name) => FindView(name) is Popup p && p.IsVisible;

    /// <summary>True while any popup is visible.</summary>
    public static bool AnyPopupVisible
    {
        get
        {
            for (int i = 0; i < sPopups.Count; i++)
                if (sPopups[i].IsVisible) return true;
            return false;
        }
    }

    /// <summary>The visible popups, the last shown last (the list is reused: read it before the next call).</summary>
    public static IReadOnlyList<Popup> VisiblePopups
    {
        get
        {
            sVisible.Clear();
            for (int i = 0; i < sPopups.Count; i++)
                if (sPopups[i].IsVisible) sVisible.Add(sPopups[i]);
            return sVisible;
        }
    }

    /// <summary>The visible view of the main layer (the last shown when several are), or null.</summary>
    public static View? CurrentView => GetCurrentView(View.MainLayer);

    /// <summary>The visible view of a layer (the last shown when several are), or null.</summary>
    public static View? GetCurrentView(string layer)
    {
        for (int i = sViews.Count - 1; i >= 0; i--)
        {
            var v = sViews[i];
            if (v.Layer == layer && v.IsVisible) return v;
        }
        return null;
    }

    /// <summary>For the back key: hides the last shown visible popup if it is marked <see cref="Popup.HideOnBack"/>; true if it did.</summary>
    public static bool HideLastPopupIfAllowed()
    {
        for (int i = sPopups.Count - 1; i >= 0; i--)
        {
            var p = sPopups[i];
            if (!p.IsVisible) continue;
            if (!p.HideOnBack) return false;
            p.GameObject.SetActive(false);
            return true;
        }
        return false;
    }

    /// <summary>Registers the views in the scene and initialises the graph now (every popup hidden, the start view shown).</summary>
    public static void Initialize()
    {
        ScanScene();
        HideAllPopups();
        if (!string.IsNullOrEmpty(sGraph.StartView)) ShowView(sGraph.StartView);
        sGraph.IsInitialized = true;
    }

    private static void RunRule(ViewRule rule)
    {
        var actions = rule.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            try
            {
                switch (a.Kind)
                {
                    case ViewActionKind.ShowView: ShowView(a.Name!); break;
                    case ViewActionKind.HideView: HideView(a.Name!); break;
                    case ViewActionKind.ShowPopup: ShowPopup(a.Name!); break;
                    case ViewActionKind.HidePopup: HidePopup(a.Name!); break;
                    case ViewActionKind.HideAllPopups: HideAllPopups(); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e, $"view rule for \"{rule.GameEvent}\""); }
        }
    }

    // ---------------------------------------------------------------- called by views and the loop

    internal static void OnShown(View v)
    {
        if (v is Popup p) MoveToEnd(sPopups, p); else MoveToEnd(sViews, v);
        RaiseChanged();
    }

    internal static void OnHidden(View v)
    {
        sTransitions.Remove(v);
        RaiseChanged();
    }

    internal static void BeginTransition(View v)
    {
        if (!sTransitions.Contains(v)) sTransitions.Add(v);
    }

    private static void RaiseChanged()
    {
        var h = sState.Value.ViewChanged;
        if (h == null) return;
        try { h(); }
        catch (Exception e) { EngineLog.Exception(e, "ViewChanged handler"); }
    }

    private static void MoveToEnd<T>(List<T> list, T item) where T : View
    {
        int i = list.IndexOf(item);
        if (i == list.Count - 1 && i >= 0) return;
        if (i >= 0) list.RemoveAt(i);
        list.Add(item);
    }

    /// <summary>Once per frame before Update: graph initialisation and show effects.</summary>
    internal static void Step(float unscaledDt)
    {
        if (!sGraph.IsInitialized) TryInitialize();
        for (int i = sTransitions.Count - 1; i >= 0; i--)
            if (!sTransitions[i].StepTransition(unscaledDt)) sTransitions.RemoveAt(i);
    }

    private static void TryInitialize()
    {
        ScanScene();
        sNames.Clear();
        sGraph.CollectNames(sNames);
        int missing = 0;
        foreach (var n in sNames) if (FindView(n) == null) missing++;
        if (missing > 0 && ++sInitFrames < InitializeWaitFrames) return;
        if (missing > 0)
        {
            var list = new List<string>();
            foreach (var n in sNames) if (FindView(n) == null) list.Add(n);
            EngineLog.Warning($"View graph initialised without: {string.Join(", ", list)}.");
        }
        Initialize();
    }

    internal static void Reset()
    {
        sByName.Clear();
        sViews.Clear();
        sPopups.Clear();
        sVisible.Clear();
        sTransitions.Clear();
        sNames.Clear();
        Array.Clear(sListeners);
        sListenerCount = 0;
        sBroadcastDepth = 0;
        sListenerHoles = false;
        sGraph = new ViewGraph();
        sInitFrames = 0;
        sState.Value.ViewChanged = null;
    }
}
