namespace Velmora.Engine;

/// <summary>A scene load in progress. Progress stops at 0.9 while activation is held back.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, float loadSeconds)
    {
        Name = name;
        LoadSeconds = loadSeconds;
    }

    public string Name { get; }
    /// <summary>How long the load takes before it is ready to activate, in unscaled seconds.</summary>
    public float LoadSeconds { get; }
    internal float Elapsed;
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes by name, each built by code; loading one replaces every object not kept across loads.</summary>
public static class SceneManager
{
    private sealed class State
    {
        public readonly Dictionary<string, Action> Builders = new();
        public readonly List<SceneLoad> Loads = new();
        public string ActiveSceneName = "";
        public float SimulatedLoadSeconds = 0.1f;
        public Action<string>? SceneLoaded;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    private static Dictionary<string, Action> sBuilders => sState.Value.Builders;
    private static List<SceneLoad> sLoads => sState.Value.Loads;

    public static string ActiveSceneName { get => sState.Value.ActiveSceneName; private set => sState.Value.ActiveSceneName = value; }

    /// <summary>Seconds an asynchronous load takes before it can activate (a stand-in for reading scene data).</summary>
    public static float SimulatedLoadSeconds { get => sState.Value.SimulatedLoadSeconds; set => sState.Value.SimulatedLoadSeconds = value; }

    public static event Action<string>? SceneLoaded
    {
        add => sState.Value.SceneLoaded += value;
        remove => sState.Value.SceneLoaded -= value;
    }

    /// <summary>True when a pending load is ready and allowed in: the next frame's step switches scenes.</summary>
    public static bool ActivationPending
    {
        get
        {
            foreach (var load in sLoads)
                if (load.AllowActivation && load.Progress >= 0.9f) return true;
            return false;
        }
    }

    public static void Register(string name, Action build) => sBuilders[name] = build;

    public static bool IsRegistered(string name) => sBuilders.ContainsKey(name);

    /// <summary>Loads a scene at once: the old scene's objects are destroyed, then the new one is built.</summary>
    public static void Load(string name)
    {
        if (!sBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        foreach (var go in World.LiveObjects.ToArray())
            if (!go.mPersistent && go.Transform.Parent == null) World.DestroyNow(go);
        ActiveSceneName = name;
        using (Objects.Build()) build();
        sState.Value.SceneLoaded?.Invoke(name);
    }

    public static SceneLoad LoadAsync(string name)
    {
        if (!sBuilders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        var load = new SceneLoad(name, SimulatedLoadSeconds);
        sLoads.Add(load);
        return load;
    }

    /// <summary>Advances pending loads; called by the loop once per frame.</summary>
    internal static void Step(float unscaledDt)
    {
        for (int i = 0; i < sLoads.Count; i++)
        {
            var load = sLoads[i];
            load.Elapsed += unscaledDt;
            float ready = load.LoadSeconds <= 0 ? 1f : Math.Clamp(load.Elapsed / load.LoadSeconds, 0f, 1f);
            load.Progress = 0.9f * ready;
            if (ready < 1f || !load.AllowActivation) continue;
            sLoads.RemoveAt(i--);
            Load(load.Name);
            load.Progress = 1f;
            load.IsDone = true;
            load.RaiseCompleted();
        }
    }

    internal static void Reset()
    {
        sBuilders.Clear();
        sLoads.Clear();
        ActiveSceneName = "";
        SimulatedLoadSeconds = 0.1f;
        sState.Value.SceneLoaded = null;
    }
}
